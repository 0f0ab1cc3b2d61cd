using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Tests.Rendering;

public class MeshBasicsTests
{
    private static Mesh Quad()
    {
        var m = new Mesh
        {
            Vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 0, 1), new(1, 0, 2)],
        };
        m.Triangles = [0, 2, 1, 1, 2, 3];
        return m;
    }

    [Fact]
    public void Changes_bump_the_version_and_bounds_follow_the_vertices()
    {
        var m = Quad();
        int v = m.Version;
        Assert.Equal(new Vector3(0.5f, 0, 1), m.Bounds.Center);
        Assert.Equal(new Vector3(0.5f, 0, 1), m.Bounds.Extents);
        m.Vertices = [new(-1, -1, -1), new(1, 1, 1), new(0, 0, 0), new(0, 0, 0)];
        Assert.True(m.Version > v);
        Assert.Equal(Vector3.Zero, m.Bounds.Center);
        m.Clear();
        Assert.Empty(m.Vertices);
        Assert.Empty(m.Triangles);
    }

    [Fact]
    public void Normals_of_a_floor_wound_as_front_point_up()
    {
        var m = Quad();
        m.RecalculateNormals();
        foreach (var n in m.Normals) Assert.True(Vector3.Distance(Vector3.UnitY, n) < 1e-5f, n.ToString());
    }

    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 9 })]
    [InlineData(new[] { 0, -1, 2 })]
    public void Bad_triangle_lists_are_refused(int[] tris)
    {
        var m = Quad();
        Assert.Throws<ArgumentException>(() => m.Triangles = tris);
    }

    [Theory]
    [InlineData(0)] // plain coordinates
    [InlineData(1)] // +0 and −0 on a flat axis
    [InlineData(4)] // the same, in the other order
    [InlineData(2)] // a NaN coordinate
    [InlineData(3)] // one vertex, and an odd count
    public void Bounds_are_the_IEEE_minimum_and_maximum_of_the_vertices(int kind)
    {
        var rng = new Random(kind == 4 ? 8 : 7 + kind);
        var v = new Vector3[kind == 3 ? 1 : 1001];
        for (int i = 0; i < v.Length; i++)
            v[i] = new Vector3(rng.NextSingle() * 10f - 5f, rng.NextSingle() * 3f + 1f, -rng.NextSingle() * 2f - 1f);
        if (kind == 1 || kind == 4)
        {
            // A flat road: every y is a zero of either sign, where the least is −0 and the largest +0. Kind 4
            // lists them in the opposite order, as a processor min or max returns one operand on equal zeros.
            for (int i = 0; i < v.Length; i++) v[i] = new Vector3(v[i].X, rng.Next(2) == 0 ? 0f : -0f, v[i].Z);
            if (kind == 4) Array.Reverse(v);
        }
        if (kind == 2) v[321] = new Vector3(1f, float.NaN, 2f);
        var mesh = new Mesh { Vertices = v };

        Vector3 lo = v[0], hi = v[0];
        foreach (var p in v)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        var expected = Bounds.FromMinMax(lo, hi);
        Assert.Equal(Bits(expected.Center), Bits(mesh.Bounds.Center));
        Assert.Equal(Bits(expected.Extents), Bits(mesh.Bounds.Extents));
        if (kind == 2) Assert.True(float.IsNaN(mesh.Bounds.Center.Y));
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
