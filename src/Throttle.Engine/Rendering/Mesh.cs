using System.Numerics;
using System.Runtime.Intrinsics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Triangle geometry shared by drawing and collision. Every change bumps <see cref="Version"/>, so the
/// GPU copy and a mesh collider can tell cheaply whether they must rebuild.
/// </summary>
public class Mesh
{
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector3[] normals = [];
    private Vector4[] tangents = [];
    private Vector2[] uv = [];
    private Color[] colors = [];

    public Mesh() { }

    public Mesh(string name) => Name = name ?? "";

    public string Name { get; set; } = "";

    /// <summary>Grows on every change to the geometry or its attributes.</summary>
    public int Version { get; private set; }

    /// <summary>A hint that the mesh is rewritten often (the GPU copy is kept in a dynamic buffer).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>
    /// Triangles per tile when drawing cuts the mesh into tiles that are culled one by one (a road or a sky of which a
    /// view sees a part); 0 leaves the choice to the drawing, which tiles only large meshes.
    /// </summary>
    public int TileTriangles { get; set; }

    /// <summary>
    /// Tiles are runs of consecutive triangles, drawn in the mesh's order (a mesh laid out along a path, or one whose
    /// layers are drawn over each other without depth), instead of squares on the ground plane.
    /// </summary>
    public bool TilesInOrder { get; set; }

    /// <summary>Vertex positions in the mesh's own space. Assigning a new array does not touch the triangles.</summary>
    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            vertices = value ?? [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>Three vertex indices per triangle; every index must address an existing vertex.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            var t = value ?? [];
            Check.That(t.Length % 3 == 0, nameof(value), "The triangle list must hold three indices per triangle.");
            for (int i = 0; i < t.Length; i++)
            {
                if ((uint)t[i] >= (uint)vertices.Length)
                    throw Check.Invalid(nameof(value), $"Triangle index {t[i]} at {i} is outside the {vertices.Length} vertices.");
            }
            triangles = t;
            Changed();
        }
    }

    public Vector3[] Normals
    {
        get => normals;
        set { normals = value ?? []; Changed(); }
    }

    public Vector4[] Tangents
    {
        get => tangents;
        set { tangents = value ?? []; Changed(); }
    }

    public Vector2[] UV
    {
        get => uv;
        set { uv = value ?? []; Changed(); }
    }

    /// <summary>Per-vertex colours, rgba in 0..1.</summary>
    public Color[] Colors
    {
        get => colors;
        set { colors = value ?? []; Changed(); }
    }

    public int VertexCount => vertices.Length;

    public int TriangleCount => triangles.Length / 3;

    /// <summary>The box around the vertices, as of the last <see cref="RecalculateBounds"/>.</summary>
    public Bounds Bounds { get; set; }

    /// <summary>Call after editing the arrays in place, so that users of the mesh see the change.</summary>
    public void MarkChanged() => Changed();

    public void RecalculateBounds()
    {
        if (vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Bounds = Bounds.FromMinMax(Extremes(vertices, out Vector3 hi), hi);
    }

    /// <summary>
    /// The least and largest coordinates, as IEEE 754 minimum and maximum give them (NaN wins, −0 is below
    /// +0). The plain processor min and max are much cheaper but return one of the operands on NaN and on
    /// equal zeros; their answer is the same whenever no NaN occurs and no extreme is a zero, and the exact
    /// loop runs otherwise.
    /// </summary>
    private static Vector3 Extremes(Vector3[] v, out Vector3 hi)
    {
        Vector128<float> lo4 = v[0].AsVector128Unsafe(), hi4 = lo4, nan = Vector128<float>.Zero;
        for (int i = 1; i < v.Length; i++)
        {
            Vector128<float> p = v[i].AsVector128Unsafe();
            lo4 = Vector128.MinNative(lo4, p);
            hi4 = Vector128.MaxNative(hi4, p);
            nan |= ~Vector128.Equals(p, p);
        }
        Vector3 lo = lo4.AsVector3();
        hi = hi4.AsVector3();
        bool clean = (nan.AsVector3() == Vector3.Zero) && lo.X != 0f && lo.Y != 0f && lo.Z != 0f && hi.X != 0f && hi.Y != 0f
            && hi.Z != 0f && !float.IsNaN(lo.X + lo.Y + lo.Z + hi.X + hi.Y + hi.Z);
        if (clean) return lo;
        lo = v[0];
        hi = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            lo = Vector3.Min(lo, v[i]);
            hi = Vector3.Max(hi, v[i]);
        }
        return lo;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The front of a triangle is the side from which a, b, c run clockwise in the game's
            // left-handed frame, which is the direction of (b-a)x(c-a).
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face;
            n[b] += face;
            n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float len = n[i].Length();
            n[i] = len > 1e-12f ? n[i] / len : Vector3.Zero;
        }
        normals = n;
        Changed();
    }

    /// <summary>Removes all geometry and attributes.</summary>
    public void Clear()
    {
        vertices = [];
        triangles = [];
        normals = [];
        tangents = [];
        uv = [];
        colors = [];
        Bounds = default;
        Changed();
    }

    /// <summary>A deep copy (new arrays) with a fresh version.</summary>
    public Mesh Copy() => new(Name)
    {
        vertices = (Vector3[])vertices.Clone(),
        triangles = (int[])triangles.Clone(),
        normals = (Vector3[])normals.Clone(),
        tangents = (Vector4[])tangents.Clone(),
        uv = (Vector2[])uv.Clone(),
        colors = (Color[])colors.Clone(),
        Bounds = Bounds,
        IsDynamic = IsDynamic,
        TileTriangles = TileTriangles,
        TilesInOrder = TilesInOrder,
        Version = 1,
    };

    private void Changed() => Version++;
}
