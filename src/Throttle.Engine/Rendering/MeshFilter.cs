using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>Holds the mesh of an object, for its renderer and mesh collider.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;
    private bool owned;

    /// <summary>The mesh as assigned (shared with whoever else uses it).</summary>
    public Mesh? SharedMesh
    {
        get => mesh;
        set
        {
            mesh = value;
            owned = false;
        }
    }

    /// <summary>This filter's own mesh: a shared one is copied on first read; null gets a new empty mesh.</summary>
    public Mesh Mesh
    {
        get
        {
            if (mesh == null)
            {
                mesh = new Mesh();
                owned = true;
            }
            else if (!owned)
            {
                mesh = mesh.Copy();
                owned = true;
            }
            return mesh;
        }
        set
        {
            mesh = value;
            owned = true;
        }
    }

    /// <summary>The mesh without copying (null when none).</summary>
    public Mesh? MeshOrNull => mesh;
}
