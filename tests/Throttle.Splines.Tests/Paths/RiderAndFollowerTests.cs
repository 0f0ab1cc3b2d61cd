/*
 * Checks the components that use a waypoint path: WaypointRider, which moves along it at a given
 * speed; PathIntersectionDataChecker, which finds the path point nearest to itself; and Follower,
 * which keeps a set path distance from a checker. The paths are laid by hand, so a rider's
 * expected position follows from speed × frames × Dt. A rider's place is a current waypoint, a
 * next waypoint and the fraction of the way between them. The scene is created first, then the
 * former, then the component that uses it, and frames are run to move things.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines.Paths;
using Throttle.Splines;
using static Throttle.Splines.Tests.Paths.PathFixture;

namespace Throttle.Splines.Tests.Paths;

public class RiderAndFollowerTests
{
    /// <summary>
    /// A speed written as x / Dt moves the rider x units per frame.
    /// </summary>
    private const float Dt = 1f / 60f;

    /// <summary>
    /// The order matters: assigning the former finds the rider's place on the path at once, from
    /// the position the object has by then, before any frame runs.
    /// </summary>
    private static WaypointRider Rider(SplineFormer f, Vector3 at, float speed)
    {
        var go = new GameObject("Rider");
        go.Transform.Position = at;
        var r = go.AddComponent<WaypointRider>();
        r.Speed = speed;
        r.SplineFormer = f;
        return r;
    }

    /// <summary>
    /// Sixty frames of 1/60 s at speed 2 make 2 units, half of the first 4-unit segment, so the
    /// fraction is 0.5 and the current waypoint is still 0.
    /// </summary>
    [Fact]
    public void Rider_travels_its_speed_along_a_segment()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(4, 4f));
        var r = Rider(f, Vector3.Zero, 2f);
        Assert.Same(f.WaypointsModule!.Waypoints[1], r.NextWaypoint);
        s.Frames(60);
        Assert.Equal(0.5f, r.PartToNextNode, 3);
        AssertNear(new Vector3(0, 0, 2), r.Transform.Position, 1e-3f);
        Assert.Same(f.WaypointsModule.Waypoints[0], r.CurrentWaypoint);
    }

    [Fact]
    public void Rider_crosses_several_segments_in_one_frame_carrying_the_excess_fraction_unscaled()
    {
        using var s = new PathScene(Dt);
        // Segments of 1, 0.5 and 2: a step of 1.25 units is 1.25 of the first segment; the 0.25 left over
        // is a quarter of the next one, not a quarter of a unit.
        var f = PathScene.HandLaidFormer("Road", false, new(0, 0, 0), new(0, 0, 1), new(0, 0, 1.5f), new(0, 0, 3.5f));
        var r = Rider(f, Vector3.Zero, 1.25f / Dt);
        s.Frames(1);
        Assert.Same(f.WaypointsModule!.Waypoints[1], r.CurrentWaypoint);
        // A quarter of the 0.5-unit segment is 0.125, hence 1.125; carrying the distance over
        // would give 1.25.
        AssertNear(new Vector3(0, 0, 1.125f), r.Transform.Position, 1e-3f);

        using var s2 = new PathScene(Dt);
        var fine = PathScene.HandLaidFormer("Fine", false, Line(11, 0.1f));
        // A step of 0.3 covers three segments of 0.1. The rider finishes at the far end of the
        // third, so its current waypoint is still 2 although it stands at waypoint 3.
        var quick = Rider(fine, Vector3.Zero, 0.3f / Dt);
        s2.Frames(1);
        Assert.Equal(2, quick.CurrentWaypoint!.Number);
        AssertNear(new Vector3(0, 0, 0.3f), quick.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// Forty frames at speed 3 bring the rider to z = 2. Reversing swaps its two waypoints, so a
    /// fraction p has to become 1 − p for the place to be kept. The same frame then moves it 3/60 =
    /// 0.05 back, to 1.95, and 20 more frames take off another unit.
    /// </summary>
    [Fact]
    public void Rider_reversing_mid_segment_turns_round_where_it_stands()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(4, 4f));
        var w = f.WaypointsModule!.Waypoints;
        var r = Rider(f, Vector3.Zero, 3f);
        s.Frames(40);
        AssertNear(new Vector3(0, 0, 2), r.Transform.Position, 1e-3f);
        r.Speed = -3f;
        s.Frames(1);
        Assert.Same(w[1], r.CurrentWaypoint);
        Assert.Same(w[0], r.NextWaypoint);
        AssertNear(new Vector3(0, 0, 1.95f), r.Transform.Position, 1e-3f);
        s.Frames(20);
        AssertNear(new Vector3(0, 0, 0.95f), r.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// Halfway along, the fraction reads 0.5 from either end, so the position is what tells: it
    /// must not shift when the rider turns on stopping, nor when it turns again on starting. Twenty
    /// frames at speed 3 then add exactly 1 unit.
    /// </summary>
    [Fact]
    public void Rider_stopping_to_zero_stays_where_it_is()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(4, 4f));
        var w = f.WaypointsModule!.Waypoints;
        var r = Rider(f, Vector3.Zero, 3f);
        s.Frames(40);
        r.Speed = 0f;
        s.Frames(10);
        // Zero travels towards Previous: the rider now measures from the waypoint ahead of it.
        Assert.Same(w[1], r.CurrentWaypoint);
        Assert.Same(w[0], r.NextWaypoint);
        Assert.Equal(0.5f, r.PartToNextNode, 3);
        AssertNear(new Vector3(0, 0, 2), r.Transform.Position, 1e-3f);
        r.Speed = 3f;
        s.Frames(20);
        AssertNear(new Vector3(0, 0, 3), r.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// At speed 30 a frame covers 0.5 units, so the 8 units take about 16 of the 30 frames and the
    /// rest show that the rider waits. A parked rider has no next waypoint and a fraction of 1.
    /// </summary>
    [Fact]
    public void Rider_parks_at_the_open_end_and_leaves_it_only_when_reversed()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(3, 4f));
        var w = f.WaypointsModule!.Waypoints;
        var r = Rider(f, Vector3.Zero, 30f);
        s.Frames(30);
        Assert.Same(w[2], r.CurrentWaypoint);
        Assert.Null(r.NextWaypoint);
        Assert.Equal(1f, r.PartToNextNode);
        var parked = r.Transform.Position;
        // The range admits a rider that parks up to one 0.5-unit step short of the end at 8, with
        // some slack.
        Assert.InRange(parked.Z, 7.4f, 8.001f);
        s.Frames(5);
        Assert.Equal(parked, r.Transform.Position);

        r.Speed = -30f;
        s.Frames(1);
        // It turns round on the end waypoint and rides back from there, without skipping the last segment.
        Assert.Same(w[2], r.CurrentWaypoint);
        Assert.Same(w[1], r.NextWaypoint);
        // Measured from the end waypoint, wherever exactly the rider was parked: 8 − 0.5.
        AssertNear(new Vector3(0, 0, 7.5f), r.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// At zero speed the rider faces the previous waypoint, here 0, although it stands on waypoint
    /// 1. The first waypoint of an open path has no previous one, so a rider there has no target
    /// until its speed turns positive; it must then pick waypoint 1, and 15 frames at speed 4 make
    /// 1 unit.
    /// </summary>
    [Fact]
    public void Rider_with_zero_speed_never_moves_and_faces_previous()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(4, 4f));
        var r = Rider(f, new Vector3(0, 0, 4), 0f);
        s.Frames(30);
        AssertNear(new Vector3(0, 0, 4), r.Transform.Position);
        Assert.Same(f.WaypointsModule!.Waypoints[0], r.NextWaypoint);

        // One standing on the first waypoint of an open path, facing nowhere, rides off from it when started.
        var first = Rider(f, Vector3.Zero, 0f);
        s.Frames(5);
        first.Speed = 4f;
        s.Frames(15);
        Assert.Same(f.WaypointsModule.Waypoints[1], first.NextWaypoint);
        AssertNear(new Vector3(0, 0, 1), first.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The ring is 40 round, so 240 frames at speed 10 end where they began and 15 more add 2.5.
    /// The tolerance is looser because rounding adds up over many small steps.
    /// </summary>
    [Fact]
    public void Rider_circles_a_closed_path_and_finds_its_place_when_given_a_former()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Ring", true, Square);
        var r = Rider(f, Vector3.Zero, 10f);
        s.Frames(240);
        AssertNear(Vector3.Zero, r.Transform.Position, 2e-3f);
        s.Frames(15);
        AssertNear(new Vector3(2.5f, 0, 0), r.Transform.Position, 2e-3f);

        var other = PathScene.HandLaidFormer("Other", false, Line(4, 4f));
        var lone = new GameObject("Lone").AddComponent<WaypointRider>();
        lone.Transform.Position = new Vector3(0.3f, 0, 6);
        lone.Speed = 1f;
        lone.SplineFormer = other;
        // z = 6 lies halfway between waypoints 1 and 2, at 4 and 8. Assigning the former sets this
        // place but leaves the object at x = 0.3; the next frame puts it on the path.
        Assert.Equal(0.5f, lone.PartToNextNode, 4);
        Assert.Same(other.WaypointsModule!.Waypoints[1], lone.CurrentWaypoint);
        AssertNear(new Vector3(0.3f, 0, 6), lone.Transform.Position);
        // Its first frame carries on from that place rather than taking the fresh start for a reversal.
        s.Frames(1);
        AssertNear(new Vector3(0, 0, 6 + Dt), lone.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// A segment of length zero uses up no distance, and a closed path of such segments has no end,
    /// so a rider that looped until its step was spent would hang. A step of 1e30 / 60 units on a
    /// ring of 40 would also take far too many rounds to walk one by one.
    /// </summary>
    [Fact]
    public void Rider_passes_empty_segments_and_huge_steps_without_hanging()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Dot", true, Vector3.One, Vector3.One, Vector3.One);
        var r = Rider(f, Vector3.Zero, 5f);
        s.Frames(10);
        AssertNear(Vector3.One, r.Transform.Position);

        var ring = PathScene.HandLaidFormer("Ring", true, Square);
        var fast = Rider(ring, Vector3.Zero, 1e30f);
        s.Frames(3);
        Assert.NotNull(fast.CurrentWaypoint);
        Assert.InRange(fast.PartToNextNode, 0f, 1f);

        var gap = PathScene.HandLaidFormer("Gap", false, new(0, 0, 0), new(0, 0, 4), new(0, 0, 4), new(0, 0, 8));
        var r2 = Rider(gap, Vector3.Zero, 4f / (20 * Dt));
        // A fifth of a unit a frame: the first segment takes 20 frames, the empty one is passed in a
        // single frame (standing on the double waypoint), then 8 frames more along the last segment.
        s.Frames(30);
        AssertNear(new Vector3(0, 0, 5.8f), r2.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// Covers speeds whose step is too coarse for a float to resolve along the path, and infinity
    /// and NaN, which give no usable step at all. The exact place is arbitrary then; what must hold
    /// is that the rider has a current waypoint, a fraction from 0 to 1 and a finite position
    /// within the path's extent.
    /// </summary>
    [Theory]
    [InlineData(3, 1.6e18f)]
    [InlineData(3, 1.4e18f)]
    [InlineData(5, 1.6e18f)]
    [InlineData(6, 3e38f)]
    [InlineData(7, 1e12f)]
    [InlineData(12, 2.5e20f)]
    [InlineData(3, float.PositiveInfinity)]
    [InlineData(5, float.NaN)]
    public void Rider_on_a_closed_path_of_any_count_stays_on_it_at_absurd_speeds(int count, float speed)
    {
        using var s = new PathScene(Dt);
        // Waypoints 12 apart round a circle: a count that is not a power of two leaves a float remainder
        // when whole rounds are taken off the fraction.
        var points = Enumerable.Range(0, count).Select(i =>
        {
            float a = 2f * MathF.PI * i / count;
            // A chord between neighbours spans 2r·sin(π/n), so this radius makes every side 12;
            // for six points the radius is 12 as well.
            float radius = 6f / MathF.Sin(MathF.PI / count);
            return new Vector3(radius * MathF.Cos(a), 0, radius * MathF.Sin(a));
        }).ToArray();
        var f = PathScene.HandLaidFormer("Ring", true, points);
        var r = Rider(f, points[0], 1f);
        // Ordinary frames come first, so that the extreme speed meets a rider already under way.
        s.Frames(2);
        r.Speed = speed;
        // The sides of the polygon lie inside the circle through its corners, so no point of the
        // path is farther from the origin than a corner; the margin allows for rounding.
        var extent = points.Select(p => p.Length()).Max() + 1e-3f;
        for (int frame = 0; frame < 4; frame++)
        {
            s.Frames(1);
            Assert.NotNull(r.CurrentWaypoint);
            Assert.InRange(r.PartToNextNode, 0f, 1f);
            var p = r.Transform.Position;
            Assert.True(Vec3.IsFinite(p) && p.Length() <= extent, $"frame {frame}: the rider is at {p}");
        }
    }

    /// <summary>
    /// A disabled module gives the rider no place: both waypoints stay null, and ten frames at
    /// speed 5 leave the object where it was put, off the path.
    /// </summary>
    [Fact]
    public void Rider_without_a_usable_path_stays_idle()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(4, 4f));
        f.WaypointsModule!.Enabled = false;
        var r = Rider(f, new Vector3(1, 0, 1), 5f);
        s.Frames(10);
        Assert.Null(r.CurrentWaypoint);
        Assert.Null(r.NextWaypoint);
        AssertNear(new Vector3(1, 0, 1), r.Transform.Position);
    }

    /// <summary>
    /// The checker at (−1, 0, 2) is nearest to (0, 0, 2) on the closing side, 75 + 23 = 98 along a
    /// ring of 100. A shift of 5 gives 103, which wraps to 3. A shift of −10 gives 88, which is 13
    /// into the closing side, at z = 25 − 13 = 12.
    /// </summary>
    [Fact]
    public void Follower_keeps_a_path_distance_from_the_checker_wrapping_past_the_start()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Ring", true, new(0, 0, 0), new(25, 0, 0), new(25, 0, 25), new(0, 0, 25));
        Assert.Equal(100f, f.WaypointsModule!.PathLength, 3);
        var checker = new GameObject("Checker").AddComponent<PathIntersectionDataChecker>();
        checker._splineFormer = f;
        checker.Transform.Position = new Vector3(-1, 0, 2);
        var follower = new GameObject("Follower").AddComponent<Follower>();
        follower._splineFormer = f;
        follower._target = checker;
        follower._shift = 5f;
        s.Frames(2);
        Assert.Equal(98f, f.WaypointsModule.GetDistanceAtPoint(checker.ClosestPoint), 3);
        AssertNear(new Vector3(3, 0, 0), follower.Transform.Position, 1e-3f);

        follower._shift = -10f;
        s.Frames(1);
        AssertNear(new Vector3(0, 0, 12), follower.Transform.Position, 1e-3f);
    }

    /// <summary>
    /// The camera looks straight down from (0, 20, 10), so the middle of the screen points at (0,
    /// 0, 10) on the ground. Within a frame the checker queries the path before it moves, so
    /// ClosestPoint lags its position by one frame.
    /// </summary>
    [Fact]
    public void Checker_draws_its_line_to_the_path_and_follows_the_pointer_over_the_ground()
    {
        using var s = new PathScene(Dt);
        var f = PathScene.HandLaidFormer("Road", false, Line(4));
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 20, 10);
        // The usual up axis is parallel to a view straight down and would leave the roll
        // undefined, so +z serves as up.
        cam.Transform.Rotation = Throttle.Engine.Mathematics.Quat.LookRotation(new Vector3(0, -1, 0), new Vector3(0, 0, 1));
        var material = new Material("Line template", ShaderKind.Unlit);
        var checker = new GameObject("Checker").AddComponent<PathIntersectionDataChecker>();
        checker._splineFormer = f;
        checker._lineMaterial = material;
        checker.Transform.Position = new Vector3(4, 0, 15);

        var screen = Runtime.Current.Get<RenderWorld>();
        s.Input.SetMouse(new Vector2(screen.ScreenWidth / 2f, screen.ScreenHeight / 2f));
        s.Frames(1);
        // First frame: the answer is for where it stood, then it moved under the pointer.
        AssertNear(new Vector3(0, 0, 15), checker.ClosestPoint);
        var line = checker.Line;
        Assert.Same(line, checker.Line);
        Assert.Same(line, checker.GetComponent<LineRenderer>());
        // The line is in the checker's own space, so its end is the vector to the path: (0, 0, 15)
        // − (4, 0, 15) = (−4, 0, 0). Its material is a separate instance, which keeps changes to
        // it away from the template.
        Assert.False(line.UseWorldSpace);
        Assert.Equal(0.1f, line.StartWidth);
        Assert.NotSame(material, line.SharedMaterial);
        Assert.Equal(2, line.PositionCount);
        AssertNear(new Vector3(-4, 0, 0), line.GetPosition(1));
        AssertNear(new Vector3(0, 0, 10), checker.Transform.Position, 1e-3f);

        s.Frames(1);
        AssertNear(new Vector3(0, 0, 10), checker.ClosestPoint, 1e-3f);
        Assert.Contains("ClosestWaypoint:1", checker.Data.ToString());
    }

    /// <summary>
    /// The ground is the plane y = 0. From height 5, falling 1 per step, the ray needs 5 steps,
    /// which takes z from 1 to 6. A rising ray would meet the plane at −5, behind its start, and a
    /// level one never meets it.
    /// </summary>
    [Fact]
    public void Ground_ray_misses_when_parallel_or_pointing_away()
    {
        Assert.True(PathIntersectionDataChecker.RaycastGround(new(new Vector3(1, 5, 1), new Vector3(0, -1, 1)), out var hit));
        AssertNear(new Vector3(1, 0, 6), hit);
        Assert.False(PathIntersectionDataChecker.RaycastGround(new(new Vector3(1, 5, 1), new Vector3(0, 1, 1)), out _));
        Assert.False(PathIntersectionDataChecker.RaycastGround(new(new Vector3(1, 5, 1), new Vector3(1, 0, 0)), out _));
    }
}
