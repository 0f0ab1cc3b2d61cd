/*
 * Lets RoadAutopilot ride a bike along a path and checks that it keeps close, slows for bends and
 * stops at the end. A test spawns a settled bike and hands the pilot a path, either by setting
 * bike and SetPath itself or through RoadAutopilot.Ride, then steps the bed. Progress, Offset and
 * Finished tell how the ride goes, while one test reads the input axis that the pilot writes.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Splines;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Bike;

public class RoadAutopilotTests
{
    private readonly ITestOutputHelper output;

    public RoadAutopilotTests(ITestOutputHelper output) => this.output = output;

    /// <summary>Straight 80 m, a bend of radius 35 m through 120 degrees, then straight 120 m.</summary>
    internal static List<Vector3> BendyRoad()
    {
        var pts = new List<Vector3>();
        for (float z = 0; z <= 80; z += 2) pts.Add(new Vector3(0, 0, z));
        const float r = 35f;
        var centre = new Vector3(r, 0, 80);
        float end = 120f * MathF.PI / 180f;
        // Steps of 0.05 rad on a 35 m radius are 1.75 m, close to the 2 m of the straights. Angle
        // 0 is left out because it is the point (0, 0, 80) that the first straight already added.
        for (float a = 0.05f; a <= end; a += 0.05f)
            pts.Add(centre + new Vector3(-r * MathF.Cos(a), 0, r * MathF.Sin(a)));
        var last = pts[^1];
        // The tangent of the arc at its end, (0.87, 0, -0.5), so the last straight leads partly
        // back toward the start.
        var dir = new Vector3(MathF.Sin(end), 0, MathF.Cos(end));
        for (float s = 2; s <= 120; s += 2) pts.Add(last + dir * s);
        return pts;
    }

    [Theory]
    [InlineData(ControlMode.simple)]
    [InlineData(ControlMode.touch)]
    public void Rides_a_bend_close_to_the_path_and_stops_at_its_end(ControlMode mode)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled(b => b.controlMode = mode);
        var pilot = bike.GameObject.AddComponent<RoadAutopilot>();
        pilot.bike = bike;
        pilot.SetPath(BendyRoad());
        float worst = 0f, fastest = 0f, slowestInBend = float.MaxValue;
        // Waits for the bike to slow down as well as for Finished, since the speed is checked
        // afterwards; 3000 frames is the cap.
        for (int i = 0; i < 60 * 50 && !(pilot.Finished && bike.speed < 2f); i++)
        {
            bed.Frames(1);
            // The first 10 m are left out, so settling onto the path does not count as leaving it.
            if (pilot.Progress > 10f) worst = MathF.Max(worst, pilot.Offset);
            fastest = MathF.Max(fastest, bike.speed);
            // The arc covers roughly 80 m to 153 m of the path, so this window lies well inside
            // the bend.
            if (pilot.Progress > 100f && pilot.Progress < 140f) slowestInBend = MathF.Min(slowestInBend, bike.speed);
        }
        output.WriteLine($"{mode}: progress {pilot.Progress:F1}/{pilot.PathLength:F1}, worst offset {worst:F4} m, mode {bike.controlMode}, axis {bed.Runtime.Input.GetAxis("Horizontal")}, top {fastest:F0}, bend {slowestInBend:F0}, crash {bike.crash}");
        Assert.True(pilot.Finished, $"stopped at {pilot.Progress:F1} of {pilot.PathLength:F1}");
        Assert.True(worst < 2.5f, $"left the path by {worst:F2} m");
        Assert.False(bike.crash);
        Assert.True(fastest > 40f, $"top speed {fastest}");
        // The bend (35 m at 4.5 m/s²) is taken slower than the straights.
        Assert.True(slowestInBend < fastest - 10f, $"bend {slowestInBend} vs top {fastest}");
        Assert.True(bike.speed < 5f, $"still at {bike.speed} at the end");
    }

    [Fact]
    public void Releases_the_axes_it_wrote_when_removed()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        var pilot = bike.GameObject.AddComponent<RoadAutopilot>();
        pilot.bike = bike;
        pilot.SetPath(BendyRoad());
        bed.Seconds(1f);
        // Shows that the pilot did write the axis; without this the zero below would prove
        // nothing.
        Assert.True(bed.Runtime.Input.GetAxis("Vertical") > 0f);
        // No frame runs between this and the check, so the axis has to be released by the
        // disabling itself.
        pilot.Enabled = false;
        Assert.Equal(0f, bed.Runtime.Input.GetAxis("Vertical"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Follows_a_road_builder_spline_sampled_or_its_waypoint_path(bool waypoints)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        // An S through two bends, on the flat test road.
        var former = new GameObject("Road").AddComponent<SplineFormer>();
        // Straight lines between these nodes add up to about 283 m, which the length range of 270
        // to 330 m brackets.
        var nodes = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 60), new Vector3(40, 0, 120), new Vector3(0, 0, 190), new Vector3(0, 0, 260) };
        while (former.Nodes.Count < nodes.Length) former.AddNodeImmediately(null);
        for (int i = 0; i < nodes.Length; i++) former.Nodes[i].Transform.Position = nodes[i];
        former.RecalculateValues();
        var pilot = RoadAutopilot.Ride(bike, former)!;
        // Ride has already given the pilot the spline; SetPath then replaces it, once the
        // waypoints have been worked out.
        if (waypoints)
        {
            former.WaypointsModule!.Enabled = true;
            former.WaypointsModule.WaypointsNumber = 100;
            former.WaypointsModule.RecalculateWaypoints(former);
            pilot.SetPath(former.WaypointsModule);
        }
        float worst = 0f;
        // The condition also collects the worst offset, as it is evaluated while the ride goes on.
        Assert.True(bed.Host.RunUntil(() =>
        {
            if (pilot.Progress > 10f) worst = MathF.Max(worst, pilot.Offset);
            return pilot.Finished;
        }, 60 * 50 * 2), $"at {pilot.Progress:F0} of {pilot.PathLength:F0} m");
        output.WriteLine($"waypoints {waypoints}: length {pilot.PathLength:F0} m, worst offset {worst:F2} m");
        Assert.InRange(pilot.PathLength, 270f, 330f);
        Assert.True(worst < 2.5f, $"left the path by {worst:F2} m");
        Assert.False(bike.crash);
    }
}
