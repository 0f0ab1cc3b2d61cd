/*
 * Drops or crashes bikes in a simulated field and checks that BikeRecovery returns them to the
 * road line. Field builds the scene; a test then puts a bike with the recovery component into it,
 * steps the bed and reads position, velocity and wheel contact. Recovery is set off by the spawn
 * pose alone, by a direct PutBack call during a slide, or by a crash into a wall with a rider
 * aboard. Two further tests check the opposite: a sinking bike and one standing still must stay
 * where they are.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;
using Throttle.Splines;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Bike;

/// <summary>
/// Fallen bikes put back on the road: a 100 m square of road ("street") in a field of grass, the road's line along
/// +z through the middle. Each pose must end upright on the line behind where the bike lay, heading along the
/// road, at rest with both wheels down, within the time, and never be thrown into the air.
/// </summary>
public class RecoveryTests(ITestOutputHelper output)
{
    public enum Pose { OnItsSidePastUpright, UpsideDown, OnItsEnd, StuckOffTheRoadAt90, ResetWhileSliding }

    /// <summary>
    /// The caller owns the returned bed and must dispose it, as the tests do with their using
    /// declarations.
    /// </summary>
    internal static BikeTestBed Field(out SplineFormer road)
    {
        var bed = new BikeTestBed(withRoad: false);
        // The first argument is half the side, so 50 gives the 100 m square and a bike at x = 70
        // lies on the grass.
        BikeTestBed.MakeRoad(50f, 10f);
        var grass = BikeTestBed.MakeRoad(400f, 50f);
        grass.Name = "Land";
        grass.Tag = "grass";
        // Two centimetres lower, so that the street is the upper surface where the two overlap.
        grass.Transform.Position = new Vector3(0f, -0.02f, 0f);
        var go = new GameObject("Road") { Tag = "street" };
        road = go.AddComponent<SplineFormer>();
        road.Loop = false;
        // The line lies on x = 0, so a bike's distance from it is simply |x| and its way along the
        // road is z.
        var nodes = new[] { new Vector3(0, 0, -40), new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(0, 0, 200) };
        while (road.Nodes.Count < nodes.Length) road.AddNodeImmediately(null);
        for (int i = 0; i < nodes.Length; i++) road.Nodes[i].Transform.Position = nodes[i];
        // Runs after the nodes have been moved, so that the spline is worked out from their final
        // positions.
        road.RecalculateValues();
        return bed;
    }

    [Theory]
    [InlineData(Pose.OnItsSidePastUpright, 3f)]
    [InlineData(Pose.UpsideDown, 3f)]
    [InlineData(Pose.OnItsEnd, 3f)]
    [InlineData(Pose.StuckOffTheRoadAt90, 3f)]
    [InlineData(Pose.ResetWhileSliding, 0.5f)]
    public void A_fallen_bike_ends_upright_on_the_road_at_rest(Pose pose, float within)
    {
        using var bed = Field(out var road);
        // All poses share z = 20, so one expected z range serves them all. The default arm is
        // ResetWhileSliding.
        var (at, rotation) = pose switch
        {
            Pose.OnItsSidePastUpright => (new Vector3(4f, 0.3f, 20f), Quat.Euler(0f, 30f, 100f)),
            Pose.UpsideDown => (new Vector3(-3f, 0.8f, 20f), Quat.Euler(0f, 0f, 180f)),
            Pose.OnItsEnd => (new Vector3(2f, 0.8f, 20f), Quat.Euler(90f, 0f, 0f)),
            Pose.StuckOffTheRoadAt90 => (new Vector3(70f, 0.42f, 20f), Quat.Euler(0f, 90f, 0f)),
            _ => (new Vector3(1f, 0.42f, 20f), Quat.Euler(0f, 60f, 0f)),
        };
        var bike = bed.Spawn(b => b.GameObject.AddComponent<BikeRecovery>(), at, rotation);
        var body = bike.myRigidbody!;
        // The other poses leave the recovery to the component. Here the bike first settles, then
        // slides at about 15.6 m/s while turning, and PutBack must stop both motions.
        if (pose == Pose.ResetWhileSliding)
        {
            bed.Seconds(1f);
            body.Velocity = new Vector3(12f, 0f, 10f);
            body.AngularVelocity = new Vector3(0f, 2f, 0f);
            bed.Frames(1);
            BikeRecovery.PutBack(bike, 0f);
        }

        // Watch from now: time until upright with both wheels on the ground and still, and how high it ever got.
        float t = 0f, done = -1f, highest = 0f, fastestUp = 0f;
        // Taken after the slide has been set up, so its settling second does not count against the
        // limit.
        double start = bed.Runtime.TimeState.Time;
        bool placed = false;
        // Runs two seconds past the limit, so a late recovery is reported with its time and a bike
        // that moves off again is noticed.
        while (t < within + 2f)
        {
            bed.Frames(1);
            t = (float)(bed.Runtime.TimeState.Time - start);
            var p = bike.Transform.Position;
            bool onLine = MathF.Abs(p.X) < 0.3f;
            // Stays true once set; 0.97 allows a lean of about 14 degrees. Height and rise count
            // only from here, since two poses start at 0.8 m, above the 0.6 m limit.
            placed |= onLine && Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.97f;
            if (placed)
            {
                highest = MathF.Max(highest, p.Y);
                fastestUp = MathF.Max(fastestUp, body.Velocity.Y);
            }
            bool down = bike.wheels!.All(w => w!.collider!.IsGrounded);
            // Keeps the first moment that meets all conditions. If none does, done stays -1 and
            // fails the range check below.
            if (done < 0f && placed && down && body.Velocity.Length() < 0.1f) done = t;
        }
        var end = bike.Transform.Position;
        // A signed difference, so a heading of 359 degrees reads as -1 and passes.
        float heading = Mathf.DeltaAngle(0f, bike.Transform.EulerAngles.Y);
        output.WriteLine($"{pose}: upright on the road, both wheels down and still after {done:0.00} s; at {end}, heading {heading:0.0}°, " +
                         $"highest {highest:0.00} m, fastest rise {fastestUp:0.00} m/s, {body.Velocity.Length() * 3.6f:0.00} km/h");
        Assert.InRange(done, 0f, within);
        Assert.InRange(end.X, -0.3f, 0.3f);
        // The nearest point of the line, a few metres back toward the road's start.
        Assert.InRange(end.Z, 20f - BikeRecovery.BackOff - 1f, 20f - BikeRecovery.BackOff + 1f);
        Assert.InRange(heading, -3f, 3f);
        Assert.True(highest < 0.6f, $"rose to {highest:0.00} m");
        Assert.True(fastestUp < 0.5f, $"thrown up at {fastestUp:0.00} m/s");
        Assert.True(body.Velocity.Length() < 0.1f, $"still moving at {body.Velocity.Length():0.00} m/s");
        Assert.True(body.AngularVelocity.Length() < 0.05f, "still turning");
    }

    [Fact]
    public void After_a_fall_the_rider_is_back_on_a_bike_standing_on_the_road_line()
    {
        using var bed = Field(out _);
        var go = CrashTests.RiddenTemplate().Spawn(new Vector3(3f, 0.42f, 20f), Quaternion.Identity);
        go.AddComponent<BikeRecovery>();
        var bike = go.GetComponent<BikeControl>()!;
        bed.Seconds(1f);
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 4f, 1f);
        wall.Transform.Position = bike.Transform.Position + new Vector3(0f, 1.6f, 5f);
        // 81 / 2.7 is 30 m/s, straight at the wall, whose near face is 4.5 m ahead of the bike's
        // position.
        bike.myRigidbody!.Velocity = new Vector3(0f, 0f, 81f / 2.7f);
        // This wait must come first: crash is false before the impact, so the next wait would end
        // at once.
        Assert.True(bed.Host.RunUntil(() => bike.crash, 150), "the bike reached the wall");
        Assert.True(bed.Host.RunUntil(() => !bike.crash, 400), "the rider came back");
        bed.Seconds(0.5f);
        var p = bike.Transform.Position;
        output.WriteLine($"after the fall: at {p}, up {bike.Transform.Up}, {bike.myRigidbody.Velocity.Length():0.000} m/s");
        Assert.InRange(p.X, -0.3f, 0.3f);
        // The wall still stands near z = 25, so the bike has to come back on the near side of it.
        Assert.True(p.Z < 22f, $"not behind where it fell: {p.Z}");
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.97f);
        Assert.True(bike.myRigidbody.Velocity.Length() < 0.1f);
        Assert.True(bike.wheels!.All(w => w!.collider!.IsGrounded));
    }

    [Fact]
    public void A_bike_sinking_in_the_water_is_not_put_back()
    {
        using var bed = Field(out _);
        // Tilted by 120 degrees and far from the road, a pose that would otherwise call for
        // recovery.
        var bike = bed.Spawn(b => b.GameObject.AddComponent<BikeRecovery>(), new Vector3(70f, 0.42f, 20f), Quat.Euler(0f, 0f, 120f));
        bike.GameObject.AddComponent<Throttle.Game.Flow.Sinking>();
        bed.Frames(1);
        BikeRecovery.PutBack(bike, 0f);
        // Longer than the 3 s allowed to the fallen poses, so recovery by the component is ruled
        // out as well as the direct call.
        bed.Seconds(4f);
        Assert.True(bike.Transform.Position.X > 60f, $"brought back to {bike.Transform.Position}");
    }

    [Fact]
    public void A_bike_standing_still_on_the_road_is_left_alone()
    {
        using var bed = Field(out _);
        // Stands 5 m off the line and 40 degrees across it, so a wrong recovery would show in both
        // x and heading.
        var bike = bed.Spawn(b => b.GameObject.AddComponent<BikeRecovery>(), new Vector3(5f, 0.42f, 10f), Quat.Euler(0f, 40f, 0f));
        bed.Seconds(6f);
        var p = bike.Transform.Position;
        Assert.InRange(p.X, 4.9f, 5.1f);
        Assert.InRange(Mathf.DeltaAngle(40f, bike.Transform.EulerAngles.Y), -1f, 1f);
    }
}
