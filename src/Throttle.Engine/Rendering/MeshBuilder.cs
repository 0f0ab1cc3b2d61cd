using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Builds a vertex-coloured mesh from shapes: turned profiles (lathe), tubes, ellipsoids, boxes and rings. Each
/// triangle is wound so that its front faces away from the shape (the outward direction is given per triangle),
/// so shapes come out right whatever order their points are made in.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> v = new();
    private readonly List<Color> c = new();
    private readonly List<int> t = new();

    public int VertexCount => v.Count;

    public int TriangleCount => t.Count / 3;

    public Mesh Build(string name)
    {
        var mesh = new Mesh(name) { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        mesh.Colors = c.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private int Add(Vector3 p, Color col)
    {
        v.Add(p);
        c.Add(col);
        return v.Count - 1;
    }

    private void Tri(int a, int b, int d, Vector3 outward)
    {
        var f = Vector3.Cross(v[b] - v[a], v[d] - v[a]);
        if (Vector3.Dot(f, outward) >= 0f) t.AddRange(new[] { a, b, d });
        else t.AddRange(new[] { a, d, b });
    }

    private static (Vector3 u, Vector3 w) Basis(Vector3 axis)
    {
        var side = MathF.Abs(axis.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var u = Vector3.Normalize(Vector3.Cross(axis, side));
        return (u, Vector3.Cross(u, axis));
    }

    /// <summary>
    /// A profile turned about an axis: each point is (radius, distance along the axis from the origin), in the order
    /// that keeps the outside on the right (up the axis along an outer wall, inward across a top). The ends are
    /// closed when their radius is above zero. <paramref name="squash"/> scales the cross-section across (x) and up (y)
    /// of the axis's own frame, for oval sections.
    /// </summary>
    public void Lathe(Vector3 origin, Vector3 axis, IReadOnlyList<Vector2> profile, int segments, Color col, Vector2? squash = null,
        bool closeEnds = true)
    {
        var ax = Vector3.Normalize(axis);
        var (u, w) = Basis(ax);
        var sq = squash ?? Vector2.One;
        int start = v.Count;
        foreach (var p in profile)
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.PI * 2f / segments;
            Add(origin + ax * p.Y + (u * MathF.Cos(a) * sq.X + w * MathF.Sin(a) * sq.Y) * p.X, col);
        }
        for (int r = 0; r + 1 < profile.Count; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = start + r * segments + s, b = start + r * segments + (s + 1) % segments;
            int d = a + segments, e = b + segments;
            // The outside lies to the right of the profile's direction in the (radius, along) plane.
            float am = (s + 0.5f) * MathF.PI * 2f / segments;
            var radial = u * MathF.Cos(am) + w * MathF.Sin(am);
            var outward = radial * (profile[r + 1].Y - profile[r].Y) - ax * (profile[r + 1].X - profile[r].X);
            if (profile[r].X > 1e-5f) Tri(a, b, e, outward);
            if (profile[r + 1].X > 1e-5f) Tri(a, e, d, outward);
        }
        if (!closeEnds) return;
        for (int end = 0; end < 2; end++)
        {
            int r = end == 0 ? 0 : profile.Count - 1;
            if (profile[r].X <= 1e-5f) continue;
            int centre = Add(origin + ax * profile[r].Y, col);
            var outward = end == 0 ? -ax : ax;
            if (profile.Count > 1 && profile[^1].Y < profile[0].Y) outward = -outward;
            for (int s = 0; s < segments; s++)
                Tri(centre, start + r * segments + s, start + r * segments + (s + 1) % segments, outward);
        }
    }

    /// <summary>A tube from a to b, radius ra at a and rb at b, closed at both ends.</summary>
    public void Tube(Vector3 a, Vector3 b, float ra, float rb, int segments, Color col)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return;
        Lathe(a, d / len, new[] { new Vector2(ra, 0), new Vector2(rb, len) }, segments, col);
    }

    /// <summary>A tube through several points, of one radius, closed at its ends.</summary>
    public void Pipe(IReadOnlyList<Vector3> points, float radius, int segments, Color col)
    {
        for (int i = 0; i + 1 < points.Count; i++) Tube(points[i], points[i + 1], radius, radius, segments, col);
        // Balls at the bends hide the joins.
        for (int i = 1; i + 1 < points.Count; i++) Ellipsoid(points[i], new Vector3(radius), segments, Math.Max(3, segments / 2), col);
    }

    /// <summary>An ellipsoid with the given radii, optionally turned.</summary>
    public void Ellipsoid(Vector3 centre, Vector3 radii, int segments, int rings, Color col, Quaternion? rotation = null, Color? topColor = null)
    {
        var rot = rotation ?? Quaternion.Identity;
        int start = v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float th = MathF.PI * r / rings;
            for (int s = 0; s < segments; s++)
            {
                float ph = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                Add(centre + Vector3.Transform(n * radii, rot), topColor.HasValue && n.Y > 0.2f ? topColor.Value : col);
            }
        }
        for (int r = 0; r < rings; r++)
        for (int s = 0; s < segments; s++)
        {
            int a = start + r * segments + s, b = start + r * segments + (s + 1) % segments;
            int d = a + segments, e = b + segments;
            var outward = (v[a] + v[e]) * 0.5f - centre;
            if (r > 0) Tri(a, b, e, outward);
            if (r < rings - 1) Tri(a, e, d, outward);
        }
    }

    /// <summary>A box of the given size around its centre, optionally turned; <paramref name="taper"/> narrows its top (x and z).</summary>
    public void Box(Vector3 centre, Vector3 size, Color col, Quaternion? rotation = null, float taper = 1f)
    {
        var rot = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z)
        {
            float k = y > 0 ? taper : 1f;
            return centre + Vector3.Transform(new Vector3(x * h.X * k, y * h.Y, z * h.Z * k), rot);
        }
        var p = new[] { P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1) };
        int[][] faces = { new[] { 0, 1, 5, 4 }, new[] { 1, 2, 6, 5 }, new[] { 2, 3, 7, 6 }, new[] { 3, 0, 4, 7 }, new[] { 4, 5, 6, 7 }, new[] { 3, 2, 1, 0 } };
        foreach (var f in faces)
        {
            var mid = (p[f[0]] + p[f[1]] + p[f[2]] + p[f[3]]) * 0.25f;
            var outward = mid - centre;
            int a = Add(p[f[0]], col), b = Add(p[f[1]], col), d = Add(p[f[2]], col), e = Add(p[f[3]], col);
            Tri(a, b, d, outward);
            Tri(a, d, e, outward);
        }
    }

    /// <summary>A ring (torus) about an axis: ring radius R, tube radius r.</summary>
    public void Torus(Vector3 centre, Vector3 axis, float ringRadius, float tubeRadius, int segments, int sides, Color col)
    {
        var ax = Vector3.Normalize(axis);
        var (u, w) = Basis(ax);
        int start = v.Count;
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.PI * 2f / segments;
            var radial = u * MathF.Cos(a) + w * MathF.Sin(a);
            for (int k = 0; k < sides; k++)
            {
                float b = k * MathF.PI * 2f / sides;
                Add(centre + radial * (ringRadius + MathF.Cos(b) * tubeRadius) + ax * (MathF.Sin(b) * tubeRadius), col);
            }
        }
        for (int s = 0; s < segments; s++)
        {
            var radial = (v[start + s * sides] - centre);
            radial -= ax * Vector3.Dot(radial, ax);
            var ringPoint = centre + Vector3.Normalize(radial) * ringRadius;
            for (int k = 0; k < sides; k++)
            {
                int a = start + s * sides + k, b = start + s * sides + (k + 1) % sides;
                int d = start + ((s + 1) % segments) * sides + k, e = start + ((s + 1) % segments) * sides + (k + 1) % sides;
                var outward = (v[a] + v[e]) * 0.5f - ringPoint;
                Tri(a, b, e, outward);
                Tri(a, e, d, outward);
            }
        }
    }
}
