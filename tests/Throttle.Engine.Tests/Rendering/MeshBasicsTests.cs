using System.Numerics;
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
}
