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

    /// <summary>
    /// A simpler mesh drawn in place of the filter's once the eye is farther than <see cref="FarDistance"/> from the
    /// object (a level of detail for things that are small on screen from afar); null: always the full mesh.
    /// </summary>
    public Mesh? FarMesh { get; set; }

    /// <summary>
    /// Distance from the full mesh's box in the world beyond which <see cref="FarMesh"/> is drawn: for a small object
    /// about its distance, for a large one (a tile of props) the distance to its nearest part.
    /// </summary>
    public float FarDistance { get; set; }

    /// <summary>
    /// The far mesh is cut into as many tiles as the full one, tile for tile the same part of it (runs of the same
    /// stretch of a road), and drawing picks each tile by its own distance rather than the whole by the object's.
    /// </summary>
    public bool FarByTile { get; set; }

    /// <summary>The mesh to draw for an eye at the given point (the full one when the pick is made tile by tile).</summary>
    public Mesh? MeshSeenFrom(Vector3 eye)
    {
        var m = DrawnMesh;
        if (m == null || FarMesh == null || FarByTile) return m;
        return WorldBounds.SqrDistance(eye) > FarDistance * FarDistance ? FarMesh : m;
    }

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
