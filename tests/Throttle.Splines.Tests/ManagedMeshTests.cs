/*
 * Checks the plain array mesh used while lofting, without a fixture, running former or engine
 * objects except where one is copied. Points builds small meshes whose arrays the tests then
 * overwrite, and the methods under test combine them, recompute normals, or weld and smooth two
 * neighbours. WeldAndSmooth and RecalculateNormals change their arguments in place, so the
 * assertions read the same instances again.
 */
using System.Numerics;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class ManagedMeshTests
{
    /// <summary>
    /// Normals, texture coordinates and tangents match the vertices in length. Triangles start
    /// empty and vertexCount is not set, so a test needing either has to supply it.
    /// </summary>
    private static SplineFormer.ManagedMesh Points(params Vector3[] v) => new()
    {
        vertices = v,
        normals = v.Select(_ => Vector3.UnitY).ToArray(),
        triangles = [],
        uv = new Vector2[v.Length],
        tangents = new Vector4[v.Length],
    };

    [Fact]
    public void Combine_concatenates_and_offsets_triangle_indices()
    {
        var a = Points(new Vector3[4]);
        a.triangles = [0, 1, 2, 2, 3, 0];
        var b = Points(new Vector3[6]);
        b.triangles = [0, 1, 2, 3, 4, 5, 5, 4, 3, 2, 1, 0];
        var c = SplineFormer.ManagedMesh.Combine([a, b]);
        Assert.Equal(10, c.vertices!.Length);
        Assert.Equal(18, c.triangles!.Length);
        // The first mesh has 4 vertices and 6 indices, so the second one's indices start at slot 6
        // and are raised by 4: 0 to 5 become 4 to 9.
        Assert.Equal(new[] { 4, 5, 6, 7, 8, 9 }, c.triangles[6..12]);
        // Count and bounds are not filled in by combining; use the length of the vertex array
        // instead.
        Assert.Equal(0, c.vertexCount);
        Assert.Equal(default, c.bounds);

        // No input gives empty arrays, not null, so callers can read lengths without a check.
        var empty = SplineFormer.ManagedMesh.Combine([]);
        Assert.Empty(empty.vertices!);
        Assert.Empty(empty.triangles!);
        Assert.Empty(empty.uv!);
        Assert.Empty(empty.normals!);
        Assert.Empty(empty.tangents!);
    }

    /// <summary>
    /// The normal is the normalised cross product of (b - a) and (c - a): z cross x gives +y, and
    /// swapping the two corners gives -y. Three points on a line have no normal and must give zero,
    /// not NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 1f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 0f, 1f, 1f, 1f, 2f, 2f, 2f, 0f, 0f, 0f)]
    public void Normals_are_per_triangle(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz,
        float nx, float ny, float nz)
    {
        var m = Points(new(ax, ay, az), new(bx, by, bz), new(cx, cy, cz));
        m.triangles = [0, 1, 2];
        m.RecalculateNormals();
        Assert.All(m.normals!, n => Assert.Equal(new Vector3(nx, ny, nz), n));
    }

    [Fact]
    public void Shared_vertex_keeps_the_last_triangles_normal()
    {
        var m = Points(Vector3.Zero, new(0, 0, 1), new(1, 0, 0), new(0, 1, 0));
        // The first triangle faces +y and the second +x. They share vertices 0 and 1, which the
        // second overwrites without averaging; vertex 2 belongs only to the first and keeps +y.
        m.triangles = [0, 1, 2, 0, 3, 1];
        m.RecalculateNormals();
        Assert.Equal(new Vector3(0, 1, 0), m.normals![2]);
        Assert.Equal(m.normals[3], m.normals[0]);
        Assert.NotEqual(new Vector3(0, 1, 0), m.normals[0]);
    }

    /// <summary>
    /// The comparison is strict, so a gap equal to the welding distance stays open. The second mesh
    /// moves onto the first, which is never shifted.
    /// </summary>
    [Theory]
    // offset of B's vertex, moved?
    [InlineData(0.005f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0.02f, false)]
    public void Weld_snaps_only_vertices_closer_than_the_distance(float offset, bool moved)
    {
        var group = new SplineFormer.LoftingGroup { Weld = true, WeldingDistance = 0.01f };
        var a = Points(Vector3.Zero);
        var b = Points(new Vector3(0, offset, 0));
        SplineFormer.WeldAndSmooth(group, a, b);
        Assert.Equal(moved ? Vector3.Zero : new Vector3(0, offset, 0), b.vertices![0]);
        Assert.Equal(Vector3.Zero, a.vertices![0]);
    }

    [Fact]
    public void Smoothing_averages_same_side_normals_and_moves_nothing()
    {
        // With welding off, the distance still decides which vertices are paired; the gaps of
        // 0.001 are within it.
        var group = new SplineFormer.LoftingGroup { Weld = false, SmoothNormals = true, WeldingDistance = 0.01f };
        var a = Points(Vector3.Zero, new Vector3(5, 0, 0), new Vector3(9, 0, 0));
        var b = Points(new Vector3(0.001f, 0, 0), new Vector3(5.001f, 0, 0), new Vector3(9.001f, 0, 0));
        a.normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY];
        // The dot products with the first mesh's +y are 0.8, -1 and 0. Only the positive one
        // counts as the same side.
        b.normals = [new Vector3(0.6f, 0.8f, 0), -Vector3.UnitY, Vector3.UnitX];
        SplineFormer.WeldAndSmooth(group, a, b);
        Assert.Equal(new Vector3(0.001f, 0, 0), b.vertices![0]);
        // Halfway along the arc from (0, 1, 0) to (0.6, 0.8, 0).
        float half = MathF.Acos(0.8f) / 2;
        Assert.Equal(MathF.Sin(half), a.normals[0].X, 5);
        Assert.Equal(MathF.Cos(half), a.normals[0].Y, 5);
        // Both sides receive the identical normal, so shading shows no seam.
        Assert.Equal(a.normals[0], b.normals[0]);
        // Opposite and perpendicular normals face different half-spaces: unchanged.
        Assert.Equal(Vector3.UnitY, a.normals[1]);
        Assert.Equal(-Vector3.UnitY, b.normals[1]);
        Assert.Equal(Vector3.UnitY, a.normals[2]);
        Assert.Equal(Vector3.UnitX, b.normals[2]);
    }

    [Fact]
    public void Copy_from_a_mesh_and_clear()
    {
        var mesh = SplineFixture.Strip(3, 2);
        var m = new SplineFormer.ManagedMesh(mesh);
        Assert.Equal(6, m.vertexCount);
        Assert.Equal(mesh.Vertices, m.vertices);
        // The vertices are copied, so changing the managed mesh leaves the source mesh intact.
        Assert.NotSame(mesh.Vertices, m.vertices);
        Assert.Equal(mesh.Bounds, m.bounds);
        Assert.Empty(new SplineFormer.ManagedMesh(new Throttle.Engine.Rendering.Mesh()).tangents!);
        // Clearing drops the arrays and the count but keeps the bounds, so they must not be read
        // as a sign that data is present.
        m.Clear();
        Assert.Equal(0, m.vertexCount);
        Assert.Null(m.vertices);
        Assert.Equal(mesh.Bounds, m.bounds);
        // A null source is accepted and leaves the arrays null, whereas an empty mesh gives empty
        // ones.
        Assert.Null(new SplineFormer.ManagedMesh(null).vertices);
    }
}
