/*
 * Checks the path of linked waypoints that a WaypointsModule holds: how many there are, how they
 * link, where they lie, and what the queries by distance, index, part or position answer. Tests
 * that need a real spline use SampledFormer, which sets the module up and rebuilds its former; the
 * rest make a module straight from points with the PathFixture helpers or SetPoints. Settings are
 * assigned first and waypoints read only after SplineFixture.Rebuild. AssertChain holds the rules
 * common to open and closed paths. The last class checks the arrows that the path draws into a
 * camera's view.
 */
using System.Numerics;
using Throttle.Splines.Paths;
using Throttle.Splines;
using static Throttle.Splines.Tests.Paths.PathFixture;

namespace Throttle.Splines.Tests.Paths;

public class WaypointsModuleTests
{
    private static SplineFormer SampledFormer(SplineFixture fx, bool splineLoop, int number, bool moduleLoop = false)
    {
        // The ring names its first point again as the fifth node, so its chain ends where it
        // starts; the road ends at z = 30, away from its start.
        var f = splineLoop
            ? SplineFixture.Former("Ring", true, new Vector3(0, 0, 0), new Vector3(20, 0, 0), new Vector3(20, 0, 20), new Vector3(0, 0, 20), new Vector3(0, 0, 0))
            : SplineFixture.Former("Road", false, new Vector3(0, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 30));
        var m = f.WaypointsModule!;
        m.Enabled = true;
        m.WaypointsNumber = number;
        m.Loop = moduleLoop;
        SplineFixture.Rebuild(f);
        return f;
    }

    /// <summary>
    /// Walks the chain while adding up straight distances, so numbering, links, distances and total
    /// length are checked against each other. With four corners 10 apart the positions must be 0,
    /// 10, 20 and 30; the length is 30 when open and 40 when closed.
    /// </summary>
    private static void AssertChain(WaypointsModule m, bool closed)
    {
        var w = m.Waypoints;
        float running = 0f;
        for (int i = 0; i < w.Count; i++)
        {
            Assert.Equal(i, w[i].Number);
            Assert.Equal(running, w[i].DistancePosition, 3);
            Assert.Same(i + 1 < w.Count ? w[i + 1] : closed ? w[0] : null, w[i].Next);
            Assert.Same(i > 0 ? w[i - 1] : closed ? w[^1] : null, w[i].Previous);
            // On a closed path the last Next is waypoint 0, so the closing segment enters the sum
            // after the last DistancePosition was compared; it counts only towards PathLength.
            if (w[i].Next != null) running += Vector3.Distance(w[i].Position, w[i].Next!.Position);
        }
        Assert.Equal(running, m.PathLength, 3);
    }

    /// <summary>
    /// The accepted range is 2 to 100: 1 and -7 rise to 2, 150 drops to 100, and 37 passes
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(150, 100)]
    [InlineData(-7, 2)]
    [InlineData(37, 37)]
    public void WaypointsNumber_is_clamped_and_written_back(int asked, int expected)
    {
        using var fx = new SplineFixture();
        var f = SampledFormer(fx, splineLoop: false, asked);
        Assert.Equal(expected, f.WaypointsModule!.WaypointsNumber);
        Assert.Equal(expected, f.WaypointsModule.Waypoints.Count);
        AssertChain(f.WaypointsModule, closed: false);
        // Open path: the samples run from the spline's start to its end.
        AssertNear(f.GetSplinePoints(2)[0], f.WaypointsModule.Waypoints[0].Position);
        AssertNear(f.GetSplinePoints(2)[1], f.WaypointsModule.Waypoints[^1].Position);
    }

    [Fact]
    public void Looped_spline_keeps_its_count_and_waypoint_objects_across_rebuilds()
    {
        using var fx = new SplineFixture();
        var f = SampledFormer(fx, splineLoop: true, 10);
        var m = f.WaypointsModule!;
        Assert.Equal(10, m.Waypoints.Count);
        // Copied to an array because the rebuilds below change the module's own list, which would
        // then be compared with itself.
        var before = m.Waypoints.ToArray();
        AssertChain(m, closed: true);
        Assert.True(m.PathLength > m.Waypoints[^1].DistancePosition + 1f, "the closing segment is part of the length");

        // Moving a node changes positions and distances, yet the sequence of waypoints must still
        // equal the snapshot.
        f.Nodes[1].Transform.Position += new Vector3(5, 0, 0);
        SplineFixture.Rebuild(f);
        Assert.Equal(10, m.Waypoints.Count);
        Assert.Equal(before, m.Waypoints.ToArray());
        AssertChain(m, closed: true);

        // Going from 10 to 4 must keep the first four and link them anew: waypoint 3 now has to
        // lead to waypoint 0 instead of waypoint 4.
        m.WaypointsNumber = 4;
        SplineFixture.Rebuild(f);
        Assert.Equal(before.Take(4), m.Waypoints);
        AssertChain(m, closed: true);
    }

    [Fact]
    public void Module_loop_closes_an_open_spline_with_a_straight_segment()
    {
        using var fx = new SplineFixture();
        var f = SampledFormer(fx, splineLoop: false, 5, moduleLoop: true);
        var m = f.WaypointsModule!;
        // The former itself was built with Loop off, so the module's own Loop is enough to make
        // the path count as looped.
        Assert.True(m.IsLooped);
        Assert.Equal(5, m.Waypoints.Count);
        AssertChain(m, closed: true);
        // Six samples were taken and the end of the spline dropped.
        var samples = f.GetSplinePoints(6);
        for (int i = 0; i < 5; i++) AssertNear(samples[i], m.Waypoints[i].Position);
        Assert.DoesNotContain(m.Waypoints, w => Vector3.Distance(w.Position, samples[5]) < 1e-3f);
        // Half way along the closing segment lies on the straight line back to the start.
        float closing = Vector3.Distance(m.Waypoints[^1].Position, m.Waypoints[0].Position);
        AssertNear((m.Waypoints[^1].Position + m.Waypoints[0].Position) * 0.5f,
            m.GetPointAtDistance(m.Waypoints[^1].DistancePosition + closing / 2));
    }

    [Fact]
    public void Disabled_module_empties_the_path_and_answers_as_empty()
    {
        using var fx = new SplineFixture();
        var f = SampledFormer(fx, splineLoop: false, 6);
        var m = f.WaypointsModule!;
        Assert.Equal(6, m.Waypoints.Count);
        m.Enabled = false;
        // The rebuild comes before the checks because the list is expected to be empty only after
        // it.
        SplineFixture.Rebuild(f);
        Assert.Empty(m.Waypoints);
        Assert.Equal(Vector3.Zero, m.GetPointAtDistance(3f));
        Assert.Null(m.GetClosestWaypoint(Vector3.One));
        // The window 0 to 5 covered all six waypoints before the module was disabled, so null here
        // comes from the empty path and not from a bad window.
        Assert.Null(m.GetClosestWaypoint(Vector3.One, 0, 5));
        Assert.Equal(default, m.GetWaypointsAtDistance(1f));
        Assert.Equal(default, m.GetPathIntersectionData(Vector3.One, default(PathIntersectionData)));
    }

    /// <summary>
    /// Wrapping adds or removes whole lengths: 45 - 40 = 5 and -81 + 120 = 39, while 40 itself is
    /// the start again. The last case is a rounding trap: 40 - 1e-7 rounds to 40 in a float, so one
    /// addition would give the length instead of 0.
    /// </summary>
    [Theory]
    // open line 0..30 along z
    [InlineData(false, -5f, 0f)]
    [InlineData(false, 35f, 30f)]
    [InlineData(false, 12.5f, 12.5f)]
    // closed square of length 40: wraps both ways
    [InlineData(true, 45f, 5f)]
    [InlineData(true, -1f, 39f)]
    [InlineData(true, -81f, 39f)]
    [InlineData(true, 40f, 0f)]
    [InlineData(true, -1e-7f, 0f)]
    public void NormalizeDistancePosition_clamps_open_and_wraps_closed(bool closed, float d, float expected)
    {
        var m = closed ? Module(true, Square) : Module(false, Line(4));
        Assert.Equal(expected, m.NormalizeDistancePosition(d), 4);
    }

    /// <summary>
    /// On four closed waypoints -9 + 12 = 3 and 6 - 4 = 2. The C# remainder of -9 by 4 is -1, so a
    /// bare % would leave the range.
    /// </summary>
    [Theory]
    [InlineData(false, -1, 0)]
    [InlineData(false, 4, 3)]
    [InlineData(true, -1, 3)]
    [InlineData(true, 4, 0)]
    [InlineData(true, -9, 3)]
    [InlineData(true, 6, 2)]
    public void NormalizeWaypointIndex_clamps_open_and_wraps_closed(bool closed, int i, int expected)
    {
        var m = closed ? Module(true, Square) : Module(false, Line(4));
        Assert.Equal(expected, m.NormalizeWaypointIndex(i));
    }

    [Fact]
    public void Points_and_pairs_past_either_end_of_an_open_path_stop_at_the_ends()
    {
        var m = Module(false, Line(4));
        AssertNear(new Vector3(0, 0, 0), m.GetPointAtDistance(-5));
        AssertNear(new Vector3(0, 0, 30), m.GetPointAtDistance(m.PathLength + 5));
        AssertNear(new Vector3(0, 0, 17), m.GetPointAtDistance(17));
        // At the very end the last waypoint is Behind and nothing is InFront. A distance exactly
        // on a waypoint counts that waypoint as Behind, which is also why part 0 gives the pair 0
        // and 1.
        var end = m.GetWaypointsAtDistance(m.PathLength);
        Assert.Same(m.Waypoints[3], end.Behind);
        Assert.Null(end.InFront);
        var start = m.GetWaypointsAtPart(0f);
        Assert.Same(m.Waypoints[0], start.Behind);
        Assert.Same(m.Waypoints[1], start.InFront);
        // Half of the length 30 is 15, which lies between waypoint 1 at 10 and waypoint 2 at 20.
        Assert.Equal("{1;2}", m.GetWaypointsAtPart(0.5f).ToString());
    }

    /// <summary>
    /// The values 35 and 39.5 fall on the closing segment. For 35 the same point must come back for
    /// 75 and for -45.
    /// </summary>
    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(35f)]
    [InlineData(39.5f)]
    public void Closed_path_repeats_itself_past_its_length(float x)
    {
        var m = Module(true, Square);
        Assert.Equal(40f, m.PathLength, 4);
        AssertNear(m.GetPointAtDistance(x), m.GetPointAtDistance(m.PathLength + x));
        AssertNear(m.GetPointAtDistance(x), m.GetPointAtDistance(x - 2 * m.PathLength));
    }

    [Fact]
    public void A_distance_a_hair_before_the_start_of_a_closed_path_is_the_start()
    {
        var m = Module(true, Square);
        AssertNear(Vector3.Zero, m.GetPointAtDistance(-1e-7f), 1e-3f);
        // The pair tells the start from the end: had the distance become 40 rather than 0, the
        // closing pair would be found and InFront would be waypoint 0.
        Assert.Same(m.Waypoints[1], m.GetWaypointsAtDistance(-1e-7f).InFront);
    }

    [Fact]
    public void Closing_pair_of_a_closed_path_runs_straight_back_to_the_start()
    {
        var m = Module(true, Square);
        var pair = m.GetWaypointsAtDistance(35f);
        Assert.Same(m.Waypoints[3], pair.Behind);
        Assert.Same(m.Waypoints[0], pair.InFront);
        // Distance 35 is halfway between waypoint 3 at 30 and the start at 40, hence halfway
        // between their positions.
        AssertNear(new Vector3(0, 0, 5), m.GetPointAtDistance(35f));
    }

    [Fact]
    public void Coincident_waypoints_give_their_common_point()
    {
        // The first segment has no length, so an unguarded interpolation would divide 0 by 0 and
        // give NaN.
        var m = Module(false, new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 10));
        AssertNear(Vector3.Zero, m.GetPointAtDistance(0f));
        // Here the whole closed path has length 0, and a float remainder by 0 is NaN, so wrapping
        // the distance 7 needs its own case.
        var all = Module(true, Vector3.One, Vector3.One, Vector3.One);
        Assert.Equal(0f, all.PathLength);
        AssertNear(Vector3.One, all.GetPointAtDistance(7f));
    }

    [Theory]
    // query at the start: on an open path the window −1..1 scans 0 and 1, on a closed one n−1, 0, 1
    [InlineData(false, 0f, 0f, 9f, -1, 1, 0)]
    [InlineData(true, 0f, 0f, 9f, -1, 1, 3)]
    [InlineData(false, 0f, 0f, 9f, 3, 9, 3)]
    [InlineData(true, 10f, 0f, 10f, 2, 2, 2)]
    [InlineData(true, 10f, 0f, 10f, 5, 7, 2)]
    public void Windowed_closest_search_clamps_or_wraps(bool closed, float x, float y, float z, int min, int max, int expected)
    {
        // The open layout puts the point nearest to the first query last, outside the window -1 to
        // 1, so index 0 must win over index 1 although index 3 is closer.
        var pts = closed ? Square : new[] { new Vector3(0, 0, 0), new Vector3(5, 0, 0), new Vector3(10, 0, 0), new Vector3(0, 0, 10) };
        var m = Module(closed, pts);
        Assert.Equal(expected, m.GetClosestWaypoint(new Vector3(x, y, z), min, max)!.Number);
    }

    [Fact]
    public void Closest_search_prefers_the_first_scanned_on_a_tie_and_refuses_an_empty_window()
    {
        var m = Module(true, Square);
        // The centre is equally far from all four corners, so scan order decides: -1 to 1 visits
        // 3, 0, 1 and gives 3, while 2 to 4 visits 2, 3, 0 and gives 2.
        var middle = new Vector3(5, 0, 5);
        Assert.Equal(0, m.GetClosestWaypoint(middle)!.Number);
        Assert.Equal(3, m.GetClosestWaypoint(middle, -1, 1)!.Number);
        Assert.Equal(2, m.GetClosestWaypoint(middle, 2, 4)!.Number);
        Assert.Null(m.GetClosestWaypoint(middle, 2, 1));
    }

    [Fact]
    public void Shift_moves_every_waypoint_to_the_right_of_travel()
    {
        var m = new WaypointsModule { Shift = new Vector3(1, 0, 0) };
        // Travel +z, then +x: right of +z is +x, right of +x is −z; the last uses its predecessor's direction.
        m.SetPoints([new(0, 0, 0), new(0, 0, 10), new(10, 0, 10)], loop: false);
        AssertNear(new Vector3(1, 0, 0), m.Waypoints[0].Position);
        // A middle waypoint is shifted by the direction of the segment leaving it, here +x, so z
        // drops from 10 to 9.
        AssertNear(new Vector3(0, 0, 9), m.Waypoints[1].Position);
        AssertNear(new Vector3(10, 0, 9), m.Waypoints[2].Position);
        // Distances are measured on the shifted chain.
        Assert.Equal(Vector3.Distance(new(1, 0, 0), new(0, 0, 9)) + 10f, m.PathLength, 3);

        // Shift is read in the frame of travel: y lifts by 2, and z moves 1 forward, which is +x
        // on this path.
        var up = new WaypointsModule { Shift = new Vector3(0, 2, 1) };
        up.SetPoints([new(0, 0, 0), new(10, 0, 0)], loop: false);
        AssertNear(new Vector3(1, 2, 0), up.Waypoints[0].Position);
        AssertNear(new Vector3(11, 2, 0), up.Waypoints[1].Position);
    }

    [Fact]
    public void Pair_closest_and_text_form()
    {
        var m = Module(false, Line(5));
        var pair = new WaypointPair(m.Waypoints[3], m.Waypoints[4]);
        Assert.Equal("{3;4}", pair.ToString());
        Assert.Equal("{null;0}", new WaypointPair(null, m.Waypoints[0]).ToString());
        Assert.Equal("{null;null}", default(WaypointPair).ToString());
        Assert.Equal(10f, pair.DistanceBetween, 4);
        // At z = 34 the distances are 4 and 6, so Behind wins. At z = 35 both are 5, and the tie
        // goes to InFront.
        Assert.Same(m.Waypoints[3], pair.GetClosest(new Vector3(0, 0, 34)));
        Assert.Same(m.Waypoints[4], pair.GetClosest(new Vector3(0, 0, 35)));
        // With one side missing the other is returned whatever its distance.
        Assert.Same(m.Waypoints[0], new WaypointPair(null, m.Waypoints[0]).GetClosest(Vector3.Zero));
        Assert.Same(m.Waypoints[1], new WaypointPair(m.Waypoints[1], null).GetClosest(Vector3.Zero));
        Assert.Null(default(WaypointPair).GetClosest(Vector3.Zero));
    }
}

public class PathOverlayTests
{
    [Fact]
    public void Path_is_drawn_as_arrows_with_twenty_degree_heads_only_when_asked()
    {
        using var fx = new SplineFixture(playing: false);
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        var m = f.WaypointsModule!;
        m.Enabled = true;
        m.WaypointsNumber = 2;
        SplineFixture.Rebuild(f);
        var cam = new Throttle.Engine.Core.GameObject("Camera").AddComponent<Throttle.Engine.Rendering.Camera>();
        // LastView is read only after a frame has run, and it is fetched again after the second
        // frame to see the effect of DrawPath.
        fx.Frame();
        var green = cam.LastView!.Gizmos.Where(g => g.Color == Throttle.Engine.Mathematics.Color.Green).ToList();
        Assert.Empty(green);

        m.DrawPath = true;
        fx.Frame();
        green = cam.LastView!.Gizmos.Where(g => g.Color == Throttle.Engine.Mathematics.Color.Green).ToList();
        // One line is the shaft and two are the strokes of the arrow head.
        Assert.Equal(3, green.Count);
        Assert.Contains(green, g => Vector3.Distance(g.A, Vector3.Zero) < 1e-4f && Vector3.Distance(g.B, new Vector3(0, 0, 10)) < 1e-4f);
        // Each head stroke is 0.25 long and leaves the tip 20 degrees off the way back: s is about
        // 0.0855 and c about 0.2349, so the strokes end near x = ±0.0855, z = 9.765.
        float s = MathF.Sin(20f * MathF.PI / 180f) * 0.25f, c = MathF.Cos(20f * MathF.PI / 180f) * 0.25f;
        foreach (var head in new[] { new Vector3(-s, 0, 10 - c), new Vector3(s, 0, 10 - c) })
            Assert.Contains(green, g => Vector3.Distance(g.A, new Vector3(0, 0, 10)) < 1e-4f && Vector3.Distance(g.B, head) < 1e-4f);
    }
}
