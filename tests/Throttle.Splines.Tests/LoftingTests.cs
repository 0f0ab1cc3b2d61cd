/*
 * Checks the meshes a former produces by repeating a segment mesh along its spline, and when it
 * produces them. Most tests build a former from a chain of points, set options on its first
 * lofting group and call SplineFixture.Loft or Rebuild, then measure the vertices of the group's
 * ResultMesh. The later classes cover clearing and waking, where the order of activation, set-up
 * and frames decides whether a loft happens. Expected positions on a straight road come from a
 * closed formula in Smooth.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class LoftingTests
{
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    private static SplineFormer Straight(float length = 10f) =>
        SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, length));

    /// <summary>
    /// Height of the cubic from 0 to 1 that is flat at both ends. A two-node road has its end
    /// tangents on the nodes, so a parameter t lies at length times this value: on 10 units, t =
    /// 0.1 gives z = 0.28 and t = 0.5 gives z = 5.
    /// </summary>
    private static float Smooth(float t) => 3 * t * t - 2 * t * t * t;

    [Fact]
    public void Ten_boxes_lie_end_to_end_with_shorter_end_boxes()
    {
        using var fx = new SplineFixture();
        var f = Straight();
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, 10);
        var mesh = g.MeshFilter!.SharedMesh!;
        Assert.Same(g.ResultMesh, mesh);
        // Ten copies of a box with 24 vertices and 36 indices.
        Assert.Equal(240, mesh.VertexCount);
        Assert.Equal(360, mesh.Triangles.Length);
        float[] lengths = new float[10];
        for (int box = 0; box < 10; box++)
        {
            // Copies are stored one after another in road order, so box n owns the 24 vertices
            // from n * 24 onwards.
            var v = mesh.Vertices.AsSpan(box * 24, 24).ToArray();
            float zMin = v.Min(p => p.Z), zMax = v.Max(p => p.Z);
            Assert.Equal(10 * Smooth(box / 10f), zMin, 3);
            Assert.Equal(10 * Smooth((box + 1) / 10f), zMax, 3);
            Assert.Equal(-0.5f, v.Min(p => p.X), 4);
            Assert.Equal(0.5f, v.Max(p => p.Y), 4);
            lengths[box] = zMax - zMin;
        }
        // The easing squeezes the ends: the first box spans 0 to 0.28, while the fifth spans 3.52
        // to 5.
        Assert.True(lengths[0] < lengths[4] && lengths[9] < lengths[5]);
        // Each box carries the source's texture coordinates; nothing grows along the road.
        for (int box = 0; box < 10; box++)
            Assert.Equal(SplineFormer.DummyBox.UV, mesh.UV.AsSpan(box * 24, 24).ToArray());
    }

    /// <summary>
    /// The segment number counts for the whole spline and the group takes its share: half of 10 is
    /// 5. Zero, negative numbers and shares below one segment all still give one.
    /// </summary>
    [Theory]
    // start, end, segments number, expected active segments
    [InlineData(0.25f, 0.75f, 10, 5)]
    [InlineData(0f, 1f, 0, 1)]
    [InlineData(0f, 1f, -3, 1)]
    [InlineData(0f, 0.01f, 10, 1)]
    public void Active_segment_count(float start, float end, int number, int expected)
    {
        using var fx = new SplineFixture();
        var f = Straight();
        f.FirstGroup.StartPosition = start;
        f.FirstGroup.EndPosition = end;
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, number);
        Assert.Equal(expected, g.ActiveSegmentsNumber);
        Assert.Equal(expected * 24, g.ResultMesh!.VertexCount);
        var v = g.ResultMesh.Vertices;
        // However few segments remain, they are stretched to cover the interval exactly. For 0.25
        // to 0.75 that is z from 1.5625 to 8.4375.
        Assert.Equal(10 * Smooth(start), v.Min(p => p.Z), 3);
        Assert.Equal(10 * Smooth(end), v.Max(p => p.Z), 3);
    }

    [Fact]
    public void Large_segment_mesh_caps_the_count_to_the_vertex_limit()
    {
        using var fx = new SplineFixture();
        var f = Straight(100);
        var g = SplineFixture.Loft(f, SplineFixture.Strip(50, 60), 100); // 3,000 vertices
        // 21 copies of 3,000 vertices make 63,000; the 100 requested would need 300,000.
        Assert.Equal(21, g.ActiveSegmentsNumber);
        Assert.Equal(63000, g.ResultMesh!.VertexCount);
    }

    /// <summary>
    /// Equal start and end positions leave nothing to loft. A full rebuild passes over such a
    /// group, so the old mesh keeps its identity and version, whereas asking for that group
    /// directly through RebuildMesh throws.
    /// </summary>
    [Fact]
    public void Empty_interval_makes_the_group_invalid_and_leaves_its_outputs()
    {
        using var fx = new SplineFixture();
        var f = Straight();
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, 4);
        var before = g.MeshFilter!.SharedMesh;
        int version = before!.Version;
        g.StartPosition = 0.6f;
        g.EndPosition = 0.6f;
        SplineFixture.Rebuild(f);
        Assert.Same(before, g.MeshFilter.SharedMesh);
        Assert.Equal(version, before.Version);
        Assert.Throws<ArgumentException>(() => f.RebuildMesh(g));
    }

    [Fact]
    public void Start_and_end_pieces_replace_the_first_and_last_segment()
    {
        using var fx = new SplineFixture();
        var f = Straight();
        var g = f.FirstGroup;
        g.StartPiece = SplineFixture.Strip(2, 2);
        g.EndPiece = SplineFixture.Strip(3, 2);
        SplineFixture.Loft(f, SplineFormer.DummyBox, 3);
        // The 2 by 2 start strip, one box in the middle and the 3 by 2 end strip.
        Assert.Equal(4 + 24 + 6, g.ResultMesh!.VertexCount);

        SplineFixture.Loft(f, SplineFormer.DummyBox, 1);
        // With a single segment both pieces claim the same place, and the end piece wins.
        Assert.Equal(6, g.ResultMesh!.VertexCount);
    }

    [Fact]
    public void Loft_angle_and_additional_angle_roll_the_cross_section()
    {
        using var fx = new SplineFixture();
        var f = Straight();
        f.LoftAngle = 90f;
        // A strip of width 2 reaches from x = -1 to 1, so a quarter turn must leave x at zero and
        // carry the full extent of 1 onto y.
        var g = SplineFixture.Loft(f, SplineFixture.Strip(2, 2, width: 2f), 1);
        var v = g.ResultMesh!.Vertices;
        // The strip's x extent is turned onto y.
        Assert.Equal(1f, v.Max(p => MathF.Abs(p.Y)), 3);
        Assert.Equal(0f, v.Max(p => MathF.Abs(p.X)), 3);

        f.LoftAngle = 0f;
        // The extra angle belongs to the end node and is blended in along the piece, from no roll
        // at z = 0 to 30 degrees at z = 10.
        f.Nodes[1].AdditionalLoftAngle = 30f;
        SplineFixture.Rebuild(f);
        v = g.ResultMesh!.Vertices;
        // Row at the start: no roll; row at the end: 30 degrees.
        var startRight = v.Where(p => p.Z < 1e-3f).MaxBy(p => p.X);
        var endRight = v.Where(p => p.Z > 9.999f).MaxBy(p => p.X);
        AssertNear(new Vector3(1, 0, 0), startRight);
        float a = 30f * Mathf.Deg2Rad;
        Assert.Equal(MathF.Cos(a), endRight.X, 3);
        // Only the size of the tilt is checked, 0.5 for 30 degrees; the absolute value leaves the
        // turning direction open.
        Assert.Equal(MathF.Sin(a), MathF.Abs(endRight.Y), 3);
    }

    [Fact]
    public void Segment_scale_widens_across_and_not_along()
    {
        using var fx = new SplineFixture();
        var f = Straight();
        // The box is 0.5 wide on each side, so a factor of 2 gives 1. Length is set by the spline,
        // so a z factor of 7 still ends at 10.
        f.SegmentScale = new Vector3(2, 1, 1);
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, 1);
        var v = g.ResultMesh!.Vertices;
        Assert.Equal(1f, v.Max(p => p.X), 3);
        Assert.Equal(10f, v.Max(p => p.Z), 3);
        f.SegmentScale = new Vector3(1, 1, 7);
        SplineFixture.Rebuild(f);
        Assert.Equal(10f, g.ResultMesh!.Vertices.Max(p => p.Z), 3);
        Assert.Equal(0.5f, g.ResultMesh!.Vertices.Max(p => p.X), 3);
    }

    [Fact]
    public void Bent_tangents_have_a_zero_fourth_component_and_normals_turn()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 20), new Vector3(20, 0, 20));
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, 8);
        // The fourth component is zero here, not the usual handedness sign of plus or minus one,
        // so a shader that multiplies by it gets a zero bitangent.
        Assert.All(g.ResultMesh!.Tangents, t => Assert.Equal(0f, t.W));
        Assert.All(g.ResultMesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // With both switches off the source directions are not carried over, and zero vectors
        // stand in their place.
        g.ProcessOriginNormals = false;
        g.ProcessOriginTangents = false;
        SplineFixture.Rebuild(f);
        Assert.All(g.ResultMesh.Normals, n => Assert.Equal(Vector3.Zero, n));
        Assert.All(g.ResultMesh.Tangents, t => Assert.Equal(Vector4.Zero, t));
    }

    [Fact]
    public void Roller_coaster_fix_switches_the_up_hint_on_steep_pieces_and_flips_later_ones()
    {
        using var fx = new SplineFixture();
        // flat, then a steep climb, then flat again at the top, then a steep fall and flat.
        var pts = new[]
        {
            Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 10, 11), new Vector3(0, 10, 21),
            new Vector3(0, 10, 31), new Vector3(0, 0, 32), new Vector3(0, 0, 42),
        };
        var off = SplineFixture.Former("Off", false, pts);
        var gOff = SplineFixture.Loft(off, SplineFixture.Strip(2, 2, width: 2f), 30);
        // Without the fix, steep pieces leave the flip state untouched.
        Assert.False(off._flipNext);

        var on = SplineFixture.Former("On", false, pts);
        // The climb, 10 up over 1 forward, turns the flip on for the pieces after it; the fall
        // turns it off again. An odd number of steep pieces would therefore leave it set.
        on.RollerCoasterFix = true;
        var gOn = SplineFixture.Loft(on, SplineFixture.Strip(2, 2, width: 2f), 30);
        Assert.False(on._flipNext); // the steep fall cleared it again
        var a = gOff.ResultMesh!.Vertices;
        var b = gOn.ResultMesh!.Vertices;
        Assert.Equal(a.Length, b.Length);
        // On the flat top (piece 3) the cross-section is turned half around: x mirrored.
        int differing = 0, mirrored = 0;
        // Both roads share points, strip and segment count, so the same index is the same source
        // vertex in each.
        for (int i = 0; i < a.Length; i++)
        {
            if (Vector3.Distance(a[i], b[i]) > 1e-3f) differing++;
            // A mirrored pair has x values that cancel. Requiring more than 0.5 rules out vertices
            // near the centre line, where the sum is close to zero without any mirroring.
            if (a[i].Y > 9.99f && b[i].Y > 9.99f && MathF.Abs(a[i].X + b[i].X) < 1e-3f && MathF.Abs(a[i].X) > 0.5f) mirrored++;
        }
        Assert.True(differing > 0);
        Assert.True(mirrored > 0);
    }

    [Fact]
    public void Clear_releases_result_meshes_and_the_next_repair_makes_new_ones()
    {
        using var fx = new SplineFixture();
        var f = Straight();
        var g = SplineFixture.Loft(f, SplineFormer.DummyBox, 2);
        var first = g.ResultMesh!;
        // Clearing empties the mesh the former made itself and detaches it from the filter, so
        // anything else still holding that mesh sees zero vertices. The next rebuild cannot reuse
        // it and creates another, here with 2 * 24 vertices.
        f.Clear();
        Assert.Null(g.ResultMesh);
        Assert.Null(g.MeshFilter!.SharedMesh);
        Assert.Equal(0, first.VertexCount);
        f.TryToRebuildMesh();
        Assert.NotSame(first, g.ResultMesh);
        Assert.Equal(48, g.ResultMesh!.VertexCount);
    }

    [Fact]
    public void Dummy_box_layout()
    {
        var box = SplineFormer.DummyBox;
        // The box is built once and shared, so editing it would alter it for every user.
        Assert.Same(box, SplineFormer.DummyBox);
        Assert.Equal(24, box.VertexCount);
        // Pins the winding of the first face along with sample texture coordinates and normals;
        // the box is one unit wide and centred, hence extents of 0.5.
        Assert.Equal(new[] { 3, 1, 0, 3, 2, 1 }, box.Triangles[..6]);
        Assert.Equal(new Vector2(1, 1), box.UV[4]);
        Assert.Equal(new Vector3(-1, 0, 0), box.Normals[5]);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), box.Bounds.Extents);
    }
}

public class ClearTests
{
    /// <summary>
    /// A mesh assigned from outside may be used elsewhere, so clearing on wake has to let go of it
    /// without emptying it, unlike a mesh the former made.
    /// </summary>
    [Fact]
    public void Creation_detaches_a_content_mesh_without_emptying_it()
    {
        using var fx = new SplineFixture();
        var shared = SplineFixture.Strip(3, 3);
        var go = new GameObject("Road");
        var filter = go.AddComponent<MeshFilter>();
        filter.SharedMesh = shared;
        // The object is switched off so that adding the former does not wake it before the filter
        // and segment mesh are in place.
        go.SetActive(false);
        var f = go.AddComponent<SplineFormer>();
        f.FirstGroup.MeshFilter = filter;
        f.FirstGroup.SegmentMesh = shared;
        go.SetActive(true); // wakes the former: clear, repair, rebuild
        // The source keeps its 9 vertices, and the filter now holds a separate result with one
        // copy of it.
        Assert.Equal(9, shared.VertexCount);
        Assert.NotSame(shared, filter.SharedMesh);
        Assert.Equal(9, filter.SharedMesh!.VertexCount);
    }
}

/// <summary>When a former lofts: once when it wakes set up, again only when something changed.</summary>
public class WakeTests
{
    /// <summary>
    /// Set-up happens while the object is inactive, so the first loft comes with activation and
    /// needs no frame.
    /// </summary>
    [Fact]
    public void A_former_set_up_before_it_wakes_lofts_once_and_again_after_being_switched_off_and_moved()
    {
        using var fx = new SplineFixture();
        var go = new GameObject("Road");
        go.SetActive(false);
        var f = go.AddComponent<SplineFormer>();
        SplineFixture.SetChain(f, [Vector3.Zero, new Vector3(0, 0, 20)]);
        f.FirstGroup.SegmentMesh = SplineFixture.Strip(3, 3);
        f.FirstGroup.MeshFilter = go.AddComponent<MeshFilter>();
        f.SegmentsNumber = 8;
        go.SetActive(true);
        var mesh = f.FirstGroup.MeshFilter.SharedMesh!;
        // The version is the evidence: it must stand still over idle frames and differ after the
        // move.
        int woke = mesh.Version;
        fx.Frame(3);
        Assert.Same(mesh, f.FirstGroup.MeshFilter.SharedMesh);
        Assert.Equal(woke, mesh.Version);

        go.SetActive(false);
        // The node moves while the former is inactive and no invalidation is called, so the change
        // must be found after it wakes again.
        f.Nodes[1].Transform.Position = new Vector3(5, 0, 20);
        go.SetActive(true);
        fx.Frame();
        Assert.NotEqual(woke, f.FirstGroup.MeshFilter.SharedMesh!.Version);
        // The end node now sits at x = 5, which the old straight mesh could not reach.
        Assert.True(f.FirstGroup.MeshFilter.SharedMesh.Bounds.Max.X > 4f);
    }

    /// <summary>
    /// This former wakes before it has a mesh or filter, so activation lofts nothing into the
    /// filter; the settings are picked up by the frame instead. More than 9 vertices means that
    /// more than one copy was laid.
    /// </summary>
    [Fact]
    public void A_former_added_to_a_live_object_lofts_what_it_is_given_at_its_first_frame()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 20));
        f.FirstGroup.SegmentMesh = SplineFixture.Strip(3, 3);
        f.FirstGroup.MeshFilter = f.GameObject.AddComponent<MeshFilter>();
        f.SegmentsNumber = 8;
        fx.Frame();
        Assert.True(f.FirstGroup.MeshFilter.SharedMesh!.VertexCount > 9);
    }
}
