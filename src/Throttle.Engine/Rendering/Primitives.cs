/*
 * Builds meshes vertex by vertex on the CPU, either bare or attached to a new game object. Each
 * shape method fills its own Builder with vertices, passes triangles through Tri together with an
 * outward direction, and ends with Build, which turns the lists into a Mesh. Vertices have to be
 * added before the triangles that index them, because Tri reads their positions. Nothing is
 * cached, so each call yields a separate mesh.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Plane, Quad, Cylinder }

/// <summary>
/// Simple meshes built in code, wound so that their outsides are the fronts, with normals and
/// texture coordinates: a unit cube, a sphere of diameter 1, a 10×10 plane, a unit quad facing −z,
/// a cylinder of height 2 and diameter 1.
/// </summary>
public static class Primitives
{
    /// <summary>
    /// The default arm serves Cylinder and also an undefined enum value, so this never throws for
    /// an unknown type.
    /// </summary>
    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(24, 16),
        PrimitiveType.Plane => Plane(10, 10, 10),
        PrimitiveType.Quad => Quad(),
        _ => Cylinder(24),
    };

    /// <summary>An object with a mesh filter and a renderer (and its own default material).</summary>
    public static GameObject CreateObject(PrimitiveType type, string? name = null, Transform? parent = null)
    {
        var go = new GameObject(name ?? type.ToString(), parent);
        go.AddComponent<MeshFilter>().SharedMesh = Create(type);
        // Assigned as shared, so the first read of the renderer's Material swaps it for a copy,
        // named for example "Cube Material (Instance)".
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(type + " Material");
        return go;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> T = new();
        public readonly List<int> I = new();

        /// <summary>
        /// Returns the new vertex's index for use in Tri. Equal positions are not merged, which
        /// lets corners keep separate normals.
        /// </summary>
        public int Add(Vector3 v, Vector3 n, Vector2 uv)
        {
            V.Add(v);
            N.Add(n);
            T.Add(uv);
            return V.Count - 1;
        }

        // Adds a triangle, flipped if needed so that its front faces the given outward direction.
        public void Tri(int a, int b, int c, Vector3 outward)
        {
            // The cross product gives the side the order a, b, c faces. In Quad the first triangle
            // yields (0, 0, 1) against outward (0, 0, -1), so the dot product is -1 and b and c
            // are swapped.
            var f = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (Vector3.Dot(f, outward) >= 0) { I.Add(a); I.Add(b); I.Add(c); }
            else { I.Add(a); I.Add(c); I.Add(b); }
        }

        public Mesh Build(string name)
        {
            var m = new Mesh(name) { Vertices = V.ToArray() };
            m.Triangles = I.ToArray();
            m.Normals = N.ToArray();
            m.UV = T.ToArray();
            return m;
        }
    }

    public static Mesh Cube(float size = 1f)
    {
        var b = new Builder();
        float h = size * 0.5f;
        Vector3[] normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in normals)
        {
            // The helper axis must not be parallel to n, or the cross product below would be zero
            // and the face would collapse; hence X for the top and bottom faces.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            // Four fresh corners per face keep the normals flat across edges: 24 vertices and 12
            // triangles in all.
            int a = b.Add((n - u - v) * h, n, new(0, 1)), c = b.Add((n + u - v) * h, n, new(1, 1));
            int d = b.Add((n + u + v) * h, n, new(1, 0)), e = b.Add((n - u + v) * h, n, new(0, 0));
            b.Tri(a, c, d, n);
            b.Tri(a, d, e, n);
        }
        return b.Build("Cube");
    }

    public static Mesh Sphere(int segments, int rings, float radius = 0.5f)
    {
        var b = new Builder();
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            // The last column repeats the first one's positions with u = 1, so the texture closes
            // without running backwards. With 24 segments and 16 rings that makes 25 × 17 = 425
            // vertices.
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                b.Add(n * radius, n, new(s / (float)segments, r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * row + s, c = a + row;
                // Normals of two opposite corners summed point out through the middle of the cell.
                var outward = b.N[a] + b.N[c + 1];
                // At the poles a whole ring shares one point, so the triangle with two corners
                // there has no area and is skipped: this one in the first ring, the next in the
                // last.
                if (r > 0) b.Tri(a, a + 1, c + 1, outward);
                if (r < rings - 1) b.Tri(a, c + 1, c, outward);
            }
        return b.Build("Sphere");
    }

    /// <summary>A flat grid on y = 0 facing up, size × size, with cells per side.</summary>
    public static Mesh Plane(float size, int cells, float uvRepeat = 1f)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3((x / (float)cells - 0.5f) * size, 0, (z / (float)cells - 0.5f) * size), Vector3.UnitY,
                    new Vector2(x / (float)cells, z / (float)cells) * uvRepeat);
        // Vertices lie row by row along x, so adding row steps one cell in z. Ten cells per side
        // give 11 × 11 = 121 vertices.
        int row = cells + 1;
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                int a = z * row + x;
                b.Tri(a, a + row, a + row + 1, Vector3.UnitY);
                b.Tri(a, a + row + 1, a + 1, Vector3.UnitY);
            }
        return b.Build("Plane");
    }

    public static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        // v is 1 at the bottom and 0 at the top, matching textures stored from the top row down.
        int a = b.Add(new(-0.5f, -0.5f, 0), n, new(0, 1)), c = b.Add(new(0.5f, -0.5f, 0), n, new(1, 1));
        int d = b.Add(new(0.5f, 0.5f, 0), n, new(1, 0)), e = b.Add(new(-0.5f, 0.5f, 0), n, new(0, 0));
        b.Tri(a, c, d, n);
        b.Tri(a, d, e, n);
        return b.Build("Quad");
    }

    public static Mesh Cylinder(int segments, float radius = 0.5f, float height = 2f)
    {
        var b = new Builder();
        float h = height * 0.5f;
        for (int s = 0; s <= segments; s++)
        {
            float ph = 2 * MathF.PI * s / segments;
            var n = new Vector3(MathF.Cos(ph), 0, MathF.Sin(ph));
            b.Add(n * radius + new Vector3(0, -h, 0), n, new(s / (float)segments, 1));
            b.Add(n * radius + new Vector3(0, h, 0), n, new(s / (float)segments, 0));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices come in pairs, bottom then top, so a + 1 is above a, and a + 2 and a +
            // 3 are the next pair.
            int a = 2 * s;
            var outward = b.N[a];
            b.Tri(a, a + 2, a + 3, outward);
            b.Tri(a, a + 3, a + 1, outward);
        }
        // The caps get their own vertices because their normals point along y, unlike those of the
        // side. Each is a fan around the centre c, with its rim starting at first.
        foreach (float y in new[] { -h, h })
        {
            var n = new Vector3(0, MathF.Sign(y), 0);
            int c = b.Add(new Vector3(0, y, 0), n, new(0.5f, 0.5f));
            int first = b.V.Count;
            for (int s = 0; s <= segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                b.Add(new Vector3(MathF.Cos(ph) * radius, y, MathF.Sin(ph) * radius), n, new(0.5f + 0.5f * MathF.Cos(ph), 0.5f + 0.5f * MathF.Sin(ph)));
            }
            for (int s = 0; s < segments; s++) b.Tri(c, first + s, first + s + 1, n);
        }
        return b.Build("Cylinder");
    }
}
