using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    public MeshFilter? Filter => filter != null && filter.IsAlive ? filter : filter = GetComponent<MeshFilter>();

    public Mesh? DrawnMesh => Filter?.MeshOrNull;

    public override Bounds WorldBounds
    {
        get
        {
            var m = DrawnMesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : TransformBounds(m.Bounds, Transform.LocalToWorldMatrix);
        }
    }

    internal override bool HasSomethingToDraw => DrawnMesh is { TriangleCount: > 0 };
}
