/*
 * Rides the bike through its real input path: the tests set throttle, steering or the nitro key on
 * the test bed, advance it frame by frame, and read speed, gear, engine revs and pose from the
 * bike. Most start from a bike that has settled on its wheels, so the drop onto the road does not
 * disturb the figures. Two helpers bring it to a speed or hold it there, and both work through the
 * throttle. The limits are ranges rather than exact values, since the results come out of a
 * physics simulation, and the measured figures are written to the test output.
 */
using System.Numerics;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Game.Bike;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Bike;

/// <summary>Riding the test bike on the flat mesh road with the default tuning.</summary>
public class BikeRideTests
{
    private readonly ITestOutputHelper output;

    public BikeRideTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Speed along the bike's own forward axis in metres per second, negative when it rolls
    /// backwards. The bike's speed field stays positive in reverse, so direction has to be read
    /// from here.
    /// </summary>
    private static float Forward(BikeControl b) => Vector3.Dot(b.myRigidbody!.Velocity, b.Transform.Forward);

    /// <summary>Full throttle until the speed is reached; returns the time taken, or −1.</summary>
    private static float RideUpTo(BikeTestBed bed, BikeControl bike, float speed, float maxSeconds)
    {
        // The throttle is still open when this returns, so the caller has to set it again before
        // doing anything else.
        bed.Throttle(1f);
        int steps = (int)(maxSeconds / BikeTestBed.Step);
        for (int i = 1; i <= steps; i++)
        {
            bed.Frames(1);
            if (bike.speed >= speed) return i * BikeTestBed.Step;
        }
        return -1f;
    }

    /// <summary>Holds a speed with a simple throttle controller for the given time.</summary>
    private static void Hold(BikeTestBed bed, BikeControl bike, float speed, float seconds, Action? each = null)
    {
        int steps = (int)(seconds / BikeTestBed.Step);
        // At the wanted speed 60 the throttle is 60 / 466 ≈ 0.13; each 10 of missing speed adds
        // 0.03. The clamp keeps it at 0.02 or more even when the bike is much too fast.
        for (int i = 0; i < steps; i++)
        {
            // The governor holds the rear wheel below 5500 rpm × throttle (speed 466 × throttle), so a
            // throttle near speed / 466 holds the speed. Never a closed throttle: that is engine braking.
            bed.Throttle(Math.Clamp(speed / 466f + (speed - bike.speed) * 0.003f, 0.02f, 1f));
            bed.Frames(1);
            // Runs after the frame, so the callback samples the state which that frame produced.
            each?.Invoke();
        }
    }

    [Fact]
    public void Full_throttle_on_automatic_passes_100_within_10_s_shifting_up_and_slows_when_released()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        var gears = new List<int> { bike.currentGear };
        bed.Throttle(1f);
        float reached = -1f;
        for (int i = 1; i <= 500 && reached < 0f; i++)
        {
            bed.Frames(1);
            // Only changes are recorded, which makes the list the order of shifts rather than one
            // entry per frame.
            if (gears[^1] != bike.currentGear) gears.Add(bike.currentGear);
            if (bike.speed >= 100f) reached = i * BikeTestBed.Step;
        }
        output.WriteLine($"0-100: {reached:F2} s, gears {string.Join(",", gears)}");
        Assert.InRange(reached, 0.5f, 10f);
        Assert.True(Forward(bike) > 0f);
        // Up through the gears one at a time.
        Assert.Equal(0, gears[0]);
        // A sequence 0, 1, 2, 3 passes; a skipped gear (0, 2) or a shift back down (2, 1) fails.
        for (int k = 1; k < gears.Count; k++) Assert.Equal(gears[k - 1] + 1, gears[k]);
        Assert.True(bike.currentGear >= 3, $"gear {bike.currentGear}");

        bed.Throttle(0f);
        float before = bike.speed;
        bed.Seconds(3f);
        // The drop of 5 proves real slowing, and the next check that the bike still rolls forwards
        // and has not been thrown into reverse.
        Assert.True(bike.speed < before - 5f, $"{before} -> {bike.speed}");
        Assert.True(Forward(bike) > 0f);
    }

    [Theory]
    [InlineData(30f, 0.25f)]
    [InlineData(60f, 0.45f)]
    public void A_closed_throttle_slows_the_bike_gently(float kmh, float mostG)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        float want = kmh * 0.75f; // km/h on the bike's speed scale
        Hold(bed, bike, want, 10f);
        // Confirms the 0.75 conversion as well as the hold: for 30 km/h the target is 22.5 on the
        // bike's scale, and the real speed must come out within 3 km/h.
        Assert.InRange(Forward(bike) * 3.6f, kmh - 3f, kmh + 3f);
        bed.Throttle(0f);
        // Measuring starts a little after the throttle closes, so the change from drive to engine
        // braking is left out of the figure.
        bed.Seconds(0.3f);
        float v0 = Forward(bike);
        bed.Seconds(1f);
        // Speed lost over exactly one second is the mean deceleration, and dividing by 9.81 turns
        // it into g. The limit of 0.25 g therefore allows a loss of about 2.45 m/s.
        float g = (v0 - Forward(bike)) / 9.81f;
        output.WriteLine($"engine braking from {v0 * 3.6f:0} km/h: {g:0.00} g");
        // It slows, as an engine does, but nothing like a rider's brake (the engine braking once locked both
        // wheels: 1.7 g from 30 km/h, stopped in half a second).
        Assert.InRange(g, 0.03f, mostG);
    }

    [Theory]
    [InlineData("street", BikeTestBed.RoadFriction)]
    [InlineData("grass", 0.9f)]
    public void Full_throttle_from_rest_keeps_the_engine_with_the_road_speed_and_the_gears_with_it(string surface, float friction)
    {
        using var bed = new BikeTestBed(withRoad: false);
        var ground = BikeTestBed.MakeRoad();
        // Tag and friction are both set before the bike spawns, so it settles on the surface under
        // test.
        ground.Tag = surface;
        ground.GetComponent<Throttle.Engine.Physics.MeshCollider>()!.Friction = friction;
        var bike = bed.SpawnSettled();
        var rear = bike.wheels![1]!.collider!;
        float radius = rear.Radius, worst = 0f;
        // −1 means 15 km/h has not been reached yet; if it never is, the range check on the gear
        // fails.
        int gearAt15 = -1;
        bed.Throttle(1f);
        for (int i = 0; i < 150; i++)
        {
            bed.Frames(1);
            // Dividing by the wheel's circumference gives turns per second, × 60 turns per minute,
            // × the gear ratio engine revs. With radius 0.3 and ratio 9, 10 m/s gives 10 / 1.885 ×
            // 60 × 9 ≈ 2865 rpm.
            float ms = Forward(bike), kmh = ms * 3.6f;
            // The engine as fast as the rear wheel rolling on the ground would turn it, through the gear.
            float rolling = ms / (2f * MathF.PI * radius) * 60f * bike.bikeSetting!.gears[bike.currentGear];
            // Near standstill the rolling speed is close to zero and the quotient would blow up,
            // so samples at 10 km/h or less are skipped.
            if (kmh > 10f) worst = MathF.Max(worst, bike.motorRPM / rolling);
            if (gearAt15 < 0 && kmh >= 15f) gearAt15 = bike.currentGear;
        }
        float end = Forward(bike) * 3.6f;
        output.WriteLine($"{surface}: gear {gearAt15} at 15 km/h, {end:0} km/h after 3 s, engine at most {worst:0.00} × the rolling speed");
        // A spinning wheel sent the revs to the limiter and the automatic gearbox to top gear at walking pace.
        Assert.InRange(gearAt15, 1, 2);
        Assert.True(worst < 1.6f, $"the rear wheel spun: engine at {worst:0.00} × the rolling speed");
        Assert.True(end > 30f, $"only {end:0} km/h after 3 s");
    }

    [Fact]
    public void A_bike_at_rest_stands_still_then_pulls_away_when_the_throttle_opens()
    {
        using var bed = new BikeTestBed(frameTime: 1f / 60f);
        var bike = bed.SpawnSettled();
        var at = bike.Transform.Position;
        float yaw = bike.Transform.EulerAngles.Y;
        float fastest = 0f;
        for (int i = 0; i < 600; i++)
        {
            bed.Frames(1);
            // Uses the full velocity, so bouncing on the springs counts as movement too.
            fastest = MathF.Max(fastest, bike.myRigidbody!.Velocity.Length());
        }
        output.WriteLine($"10 s at rest: moved {Vector3.Distance(at, bike.Transform.Position) * 1000f:0.00} mm, fastest {fastest * 1000f:0.00} mm/s");
        Assert.True(Vector3.Distance(at, bike.Transform.Position) < 0.005f);
        // The distance check alone would miss a bike that shakes about one spot; the highest speed
        // of the 600 frames catches it.
        Assert.True(fastest < 0.01f, $"jitters at {fastest} m/s");
        Assert.InRange(Mathf.DeltaAngle(yaw, bike.Transform.EulerAngles.Y), -0.1f, 0.1f);
        // Guards against standing still by being stuck: the same bike must still respond to the
        // throttle.
        Assert.True(RideUpTo(bed, bike, 20f, 3f) > 0f, $"only {bike.speed} after 3 s of throttle");
    }

    [Fact]
    public void Throttle_back_stops_the_bike_then_reverses_it_up_to_speed_60()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        Assert.True(RideUpTo(bed, bike, 40f, 10f) > 0f);
        bed.Throttle(-1f);
        bool stopped = false;
        // The loop ends at the first frame below speed 1, before reverse has built up, so the run
        // that follows starts from near rest.
        for (int i = 0; i < 500 && !stopped; i++)
        {
            bed.Frames(1);
            stopped = bike.speed < 1f;
        }
        Assert.True(stopped);

        float top = 0f, last = 0f;
        for (int i = 0; i < 750; i++)
        {
            bed.Frames(1);
            // The speed field has no sign, so only frames that move backwards may count towards
            // the reverse top speed.
            if (Forward(bike) < 0f) top = MathF.Max(top, bike.speed);
            // The last 50 of the 750 frames each add a fiftieth of their speed, which makes the
            // sum their mean.
            if (i >= 700) last += bike.speed / 50f;
        }
        output.WriteLine($"reverse top speed {top:F1}, last second {last:F1}");
        // Gear 0 doubles as reverse; its default ratio is negative (−10).
        Assert.Equal(0, bike.currentGear);
        Assert.True(bike.Backward);
        Assert.True(Forward(bike) < 0f);
        // Drive stops at 60; the spinning rear wheel carries it a little beyond before the 2000 brake bites.
        Assert.InRange(top, 58f, 80f);
        Assert.InRange(last, 50f, 75f);
    }

    [Fact]
    public void Steering_at_60_turns_with_the_body_upright_and_the_visible_body_leaning()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        // Gently, so the rear is rolling rather than spinning when the steering starts.
        Hold(bed, bike, 60f, 8f);
        // The turn is only meaningful near speed 60, so a failed hold is reported here and not as
        // a steering error.
        Assert.InRange(bike.speed, 55f, 65f);
        float heading = bike.Transform.EulerAngles.Y, turned = 0f;
        bed.Steer(1f);
        float maxRoll = 0f;
        Hold(bed, bike, 60f, 2f, () =>
        {
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Mathf.DeltaAngle(0f, bike.Transform.EulerAngles.Z)));
            float h = bike.Transform.EulerAngles.Y;
            // The heading jumps at 360, so small signed differences are summed: from 350 to 10
            // adds 20, not −340.
            turned += Mathf.DeltaAngle(heading, h);
            heading = h;
        });
        output.WriteLine($"turned {turned:F1} degrees in 2 s, body roll max {maxRoll:F2}, lean {bike.MotorRotation:F1}");
        Assert.True(turned > 20f, $"turned {turned}");
        // The physics body has to stay upright while steering; the lean checked below belongs to
        // the visible body alone.
        Assert.True(maxRoll < 2f, $"roll {maxRoll}");
        // Steering right leans the visible body into the turn (negative roll here) by about 15 × 1.5 × 0.6.
        Assert.InRange(bike.MotorRotation, -30f, -5f);
        float bodyRoll = Mathf.DeltaAngle(0f, bike.bikeSetting!.MainBody!.EulerAngles.Z);
        Assert.InRange(bodyRoll, -30f, -5f);
    }

    [Fact]
    public void Nitro_above_50_raises_a_wheelie_that_falls_back_when_the_reserve_is_spent()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        Assert.True(RideUpTo(bed, bike, 60f, 10f) > 0f);
        // Together with the speed above 50 this sets the stage for the wheelie before the key goes
        // down. The key then stays pressed for the whole loop.
        Assert.True(bike.currentGear >= 2);
        bed.InputSource.Press(KeyCode.LeftShift);
        float peak = 0f;
        bool spent = false;
        // NaN marks a timer that has not started, which keeps it apart from a timer standing at
        // zero.
        float afterSpent = float.NaN;
        for (int i = 0; i < 800; i++)
        {
            bed.Frames(1);
            peak = MathF.Max(peak, bike.Wheelie);
            // Two stages follow each other: first the reserve reaches exactly 0, then, on a later
            // frame, the nitro switches off and the timer starts. One second after that the loop
            // ends, which gives the wheelie time to fall.
            if (!spent && bike.powerShift == 0f) spent = true;
            else if (spent && float.IsNaN(afterSpent) && !bike.shifting) afterSpent = 0f;
            if (!float.IsNaN(afterSpent)) afterSpent += BikeTestBed.Step;
            if (afterSpent > 1f) break;
        }
        output.WriteLine($"wheelie peak {peak:F1}, reserve spent {spent}, speed {bike.speed:F0}");
        Assert.True(spent);
        Assert.True(peak > 10f, $"peak {peak}");
        Assert.False(bike.shifmotor);
        Assert.Equal(0f, bike.Wheelie);
    }

    [Fact]
    public void Feel_with_the_default_tuning()
    {
        // 0 to 100 and the stop from 100.
        float t100, stopDistance;
        // Each measurement gets a bed of its own, so nothing left from one run reaches the next.
        using (var bed = new BikeTestBed())
        {
            var bike = bed.SpawnSettled();
            // A run that never reaches 100 gives −1, which the range check at the end rejects.
            t100 = RideUpTo(bed, bike, 100f, 30f);
            var start = bike.Transform.Position;
            bed.Throttle(-1f);
            int n = 0;
            while (bike.speed >= 1f && n++ < 2000) bed.Frames(1);
            stopDistance = Vector3.Distance(start, bike.Transform.Position);
        }

        // Turning circle at 60, full steering.
        float radius;
        using (var bed = new BikeTestBed())
        {
            var bike = bed.SpawnSettled();
            Hold(bed, bike, 60f, 8f);
            bed.Steer(1f);
            // Two seconds of steering pass before measuring, so the entry into the turn does not
            // distort the circle.
            Hold(bed, bike, 60f, 2f);
            float h0 = bike.Transform.EulerAngles.Y;
            float dist = 0f;
            var last = bike.Transform.Position;
            float turned = 0f, hPrev = h0;
            Hold(bed, bike, 60f, 3f, () =>
            {
                var p = bike.Transform.Position;
                // Height is dropped, so movement on the springs does not lengthen the path.
                dist += Vector3.Distance(new Vector3(p.X, 0, p.Z), new Vector3(last.X, 0, last.Z));
                last = p;
                float h = bike.Transform.EulerAngles.Y;
                turned += Mathf.DeltaAngle(hPrev, h);
                hPrev = h;
            });
            // Arc length divided by the angle in radians gives the radius: 60 m through 90 degrees
            // is 60 / 1.571 ≈ 38 m.
            radius = dist / (MathF.Abs(turned) * Mathf.Deg2Rad);
        }

        // Top speed in each gear, held there with full throttle.
        var tops = new float[6];
        for (int g = 1; g <= 5; g++)
        {
            using var bed = new BikeTestBed();
            var bike = bed.Spawn(at: new Vector3(0f, 0.42f, -1900f));
            bed.Seconds(2f);
            bed.Throttle(1f);
            int n = 0;
            while (bike.currentGear < g && n++ < 3000) bed.Frames(1);
            // The automatic gearbox does the shifting up to gear g and is switched off only there,
            // so the bike stays in that gear for the rest of the run.
            bike.bikeSetting!.automaticGear = false;
            float best = 0f, window = 0f;
            for (int i = 0; i < 1500; i++)
            {
                bed.Frames(1);
                best = MathF.Max(best, bike.speed);
                if (i % 100 == 99)
                {
                    // Every 100 frames the best speed is compared with the best at the previous
                    // check, and a gain below 0.3 counts as top speed. From 199.8 to 200.0, for
                    // example, the run stops.
                    if (best - window < 0.3f) break;
                    window = best;
                }
            }
            tops[g] = best;
        }

        output.WriteLine($"0-100 {t100:F2} s; stop from 100 {stopDistance:F1} m; turning radius at 60 {radius:F1} m");
        output.WriteLine("top speed by gear: " + string.Join(", ", Enumerable.Range(1, 5).Select(g => $"{g}: {tops[g]:F0}")));

        Assert.InRange(t100, 2f, 10f);
        Assert.InRange(stopDistance, 15f, 90f);
        Assert.InRange(radius, 20f, 120f);
        // With the governor on the wheel (not the engine) every gear can reach the forward limit of 220.
        for (int g = 1; g <= 5; g++) Assert.InRange(tops[g], 150f, 235f);
    }
}
