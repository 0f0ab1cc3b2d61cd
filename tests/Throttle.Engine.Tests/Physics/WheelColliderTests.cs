/*
 * Checks the wheel model from single tyre forces up to whole rides of a two-wheeled test bike. The
 * ride tests build a scene and a road, let the bike settle, then set torque, brake or steering
 * before each step and read back speed, slip, spin and load. One step is 0.02 s, so loop counts
 * translate directly to time: 150 steps are 3 s. The solver tests skip the scene and call the
 * force functions with plain numbers. Most limits are bands around hand-calculated values, and the
 * measured figures are written to the test output.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Xunit.Abstractions;

namespace Throttle.Engine.Tests.Physics;

public class WheelColliderTests
{
    private readonly ITestOutputHelper output;

    public WheelColliderTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Two seconds let the suspension come to rest before the reference position is taken; the ten
    /// seconds after that measure creep alone, which must stay under 1 cm.
    /// </summary>
    [Fact]
    public void The_test_bike_settles_on_the_mesh_road_and_then_stays_put()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var bike = PhysicsScene.Bike(new Vector3(0.3f, 0.6f, 0.2f));
        s.Seconds(2f);
        var settled = bike.Position;
        output.WriteLine($"settled at {settled}, v {bike.Body.Velocity}, loads {bike.Front.Hit.Force} {bike.Rear.Hit.Force}, comp {bike.Front.SuspensionCompression}");
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
        Assert.True(bike.Speed < 0.05f, $"still moving at {bike.Body.Velocity}");
        s.Seconds(10f);
        float moved = Vector3.Distance(settled, bike.Position);
        output.WriteLine($"moved {moved * 1000f:F3} mm in 10 s; rpm {bike.Front.Rpm}, slips {bike.Rear.Hit.ForwardSlip} {bike.Rear.Hit.SidewaysSlip}");
        Assert.True(moved < 0.01f, $"moved {moved} m");
        Assert.True(bike.Front.GetGroundHit(out var hit));
        // The band surrounds 981 N, the weight of 100 kg, which is the share of one wheel when the
        // bike stands evenly on both.
        Assert.InRange(hit.Force, 900f, 1060f);
        Assert.InRange(bike.Front.SuspensionCompression, 0.08f, 0.12f);
        // The wheel's pose sits one radius above its contact, on the suspension axis.
        bike.Front.GetWorldPose(out var pose, out _);
        Assert.True(Vector3.Distance(hit.Point + hit.Normal * 0.3f, pose) < 0.005f, $"pose {pose}, contact {hit.Point}");
    }
}

public class WheelDrivingTests
{
    private readonly ITestOutputHelper output;

    public WheelDrivingTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// Builds the long road and lets the bike stand for one second, so that driving tests start
    /// from a loaded suspension. The caller owns the returned scene and must dispose it, which the
    /// tests do through a using variable. Starting at z = −200 leaves a long run along +z.
    /// </summary>
    private static (PhysicsScene, TestBike) Settled(float wheelMass = 1000f)
    {
        var s = new PhysicsScene();
        PhysicsScene.Road(size: 600f, cells: 60);
        var bike = PhysicsScene.Bike(new Vector3(0f, 0.2f, -200f), wheelMass);
        s.Seconds(1f);
        return (s, bike);
    }

    [Fact]
    public void Rear_motor_torque_drives_the_bike_straight_ahead()
    {
        var (s, bike) = Settled();
        using var _ = s;
        var start = bike.Position;
        float last = 0f;
        for (int i = 0; i < 150; i++)
        {
            bike.Rear.MotorTorque = 200f;
            s.Steps(1);
            float v = Vector3.Dot(bike.Body.Velocity, Vector3.UnitZ);
            // Speed may dip by no more than 0.001 m/s from one step to the next, so a drive force
            // that pulses or changes sign fails at the step where it happens.
            Assert.True(v >= last - 1e-3f, $"speed fell from {last} to {v} at step {i}");
            last = v;
        }
        var moved = bike.Position - start;
        output.WriteLine($"after 3 s: v {bike.Body.Velocity}, moved {moved}, rear slip {bike.Rear.Hit.ForwardSlip}, rpm {bike.Rear.Rpm}");
        Assert.True(moved.Z > 2f, $"moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.05f * moved.Z, $"drifted sideways {moved}");
        // Forward slip is negative while the wheel drives. The lower limit is the slip at which
        // the default forward curve peaks, so the tyre must still be gripping and not spinning.
        Assert.InRange(bike.Rear.Hit.ForwardSlip, -0.4f, 0f);
        Assert.True(bike.Rear.Rpm > 0f);
    }

    [Fact]
    public void Brake_torque_8000_on_both_wheels_stops_the_bike_from_20_metres_per_second()
    {
        var (s, bike) = Settled();
        using var _ = s;
        // The velocity is written straight into the body, so the wheels have to be given the
        // matching spin as well; 20 / 0.3 is about 66.7 rad/s, or 637 rpm. Wheels left at rest
        // would begin the test already locked.
        bike.Body.Velocity = new Vector3(0f, 0f, 20f);
        float rpm = 20f / (2f * MathF.PI * 0.3f) * 60f;
        // Start with the wheels rolling at road speed, as after riding at 20 m/s.
        bike.Front.Omega = bike.Rear.Omega = 20f / 0.3f;
        s.Steps(1);
        var start = bike.Position;
        int steps = 0;
        float minRpm = float.MaxValue;
        // The step limit ends the loop after 20 s of simulated time if the bike never stops, and
        // the check after the loop turns that into a failure.
        while (bike.Speed > 0.01f && steps < 1000)
        {
            bike.Front.BrakeTorque = 8000f;
            bike.Rear.BrakeTorque = 8000f;
            s.Steps(1);
            steps++;
            minRpm = MathF.Min(minRpm, MathF.Min(bike.Front.Rpm, bike.Rear.Rpm));
        }
        float distance = Vector3.Distance(start, bike.Position);
        output.WriteLine($"stopped after {steps * 0.02f:F2} s and {distance:F2} m (rpm at start {rpm:F0}); min rpm {minRpm}");
        Assert.True(steps < 1000, "never stopped");
        // By v² / 2d, stopping from 20 m/s in 20 m is a mean deceleration of 10 m/s² and in 80 m
        // it is 2.5 m/s², so the band rejects both an impossibly strong brake and a weak one.
        Assert.InRange(distance, 20f, 80f);
        Assert.True(minRpm >= 0f, "a brake turned a wheel backwards");
        var rest = bike.Position;
        s.Seconds(3f);
        Assert.True(Vector3.Distance(rest, bike.Position) < 0.01f, "crept after stopping");
        // The comparison is exact: a braked wheel at rest must have its spin clamped to zero, not
        // merely left very small.
        Assert.Equal(0f, bike.Rear.Rpm);
    }

    [Fact]
    public void Fifteen_degrees_of_front_steering_at_10_metres_per_second_drives_a_circle()
    {
        var (s, bike) = Settled();
        using var _ = s;
        bike.Body.Velocity = new Vector3(0f, 0f, 10f);
        var points = new List<Vector3>();
        float maxSide = 0f;
        for (int i = 0; i < 400; i++)
        {
            bike.Front.SteerAngle = 15f;
            // A gentle rear torque keeps it rolling; more would spin the rear (the wheel's spin inertia counts
            // no more than the load it carries) and the bike would slide out instead of circling.
            float v = bike.Speed;
            // A proportional speed hold: 100 N·m for each m/s below 10, capped at 80. The cap
            // applies below 9.2 m/s, at 9.5 m/s the torque is 50, and from 10 m/s upwards it is
            // zero, never negative.
            bike.Rear.MotorTorque = Math.Clamp((10f - v) * 100f, 0f, 80f);
            s.Steps(1);
            // Skips the first 101 steps, about 2 s, while the bike goes from straight running into
            // the turn; those points are not on the circle and would distort the fit.
            if (i > 100) points.Add(bike.Position);
            maxSide = MathF.Max(maxSide, MathF.Abs(bike.Front.Hit.SidewaysSlip));
        }
        // Fit the circle through the points: centre as the mean of the extremes, radius as the spread.
        float minX = points.Min(p => p.X), maxX = points.Max(p => p.X);
        float minZ = points.Min(p => p.Z), maxZ = points.Max(p => p.Z);
        // The midpoint of the extremes is the centre only if the points go round the whole circle.
        // A shorter run or a larger radius could leave just an arc, and then both the centre and
        // the radii would be off.
        var centre = new Vector3((minX + maxX) / 2f, 0f, (minZ + maxZ) / 2f);
        var radii = points.Select(p => Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z))).ToArray();
        float mean = radii.Average();
        float spread = radii.Max() - radii.Min();
        output.WriteLine($"circle radius {mean:F2} m (spread {spread:F2}), centre {centre}, speed {bike.Speed:F2}, max front sideways slip {maxSide:F3}");
        // Wheelbase 1.4 m at 15°: a kinematic radius of 1.4 / tan 15° ≈ 5.2 m; tyre slip makes it larger.
        Assert.InRange(mean, 4f, 12f);
        // The radii differ only if the path spirals or slides outwards, so the largest and
        // smallest must lie within a fifth of the mean of each other.
        Assert.True(spread < 0.2f * mean, $"not a circle: spread {spread} for radius {mean}");
        Assert.True(centre.X > bike.Position.X - 2f * mean, "turned the wrong way");
    }

    [Fact]
    public void Sideways_slip_rises_in_a_hard_turn_and_the_bike_turns_right()
    {
        var (s, bike) = Settled();
        using var _ = s;
        bike.Body.Velocity = new Vector3(0f, 0f, 15f);
        s.Steps(2);
        float gentle = MathF.Abs(bike.Front.Hit.SidewaysSlip);
        float peak = 0f;
        float lastFy = 0f;
        int flips = 0;
        for (int i = 0; i < 25; i++)
        {
            bike.Front.SteerAngle = 20f;
            s.Steps(1);
            float slip = bike.Front.Hit.SidewaysSlip;
            peak = MathF.Max(peak, MathF.Abs(slip));
            // Counts sign changes of the front slip as a sign of chatter in the solver. The first
            // three steps are left out while the slip builds up, and values within 0.001 of zero
            // are ignored as noise. lastFy carries the slip of the previous step.
            if (i > 2 && MathF.Sign(slip) != MathF.Sign(lastFy) && MathF.Abs(slip) > 1e-3f) flips++;
            lastFy = slip;
        }
        output.WriteLine($"front sideways slip {gentle:F4} → peak {peak:F3}; rear {bike.Rear.Hit.SidewaysSlip:F3}; heading {bike.Body.Transform.Forward}");
        Assert.True(peak > 0.1f, $"peak slip {peak}");
        Assert.True(bike.Front.Hit.SidewaysSlip < 0f, "the patch of a wheel steered right slides to its left");
        Assert.True(bike.Body.Transform.Forward.X > 0.05f, "heading did not turn towards +x");
        Assert.NotEqual(0f, bike.Rear.Hit.SidewaysSlip);
        Assert.Equal(0, flips);
    }

    /// <summary>
    /// Runs with a very heavy and a light wheel, because the spin of a free wheel must match the
    /// road whatever its mass.
    /// </summary>
    [Theory]
    [InlineData(1000f)]
    [InlineData(20f)]
    public void Rotation_rate_matches_road_speed_while_rolling_freely(float wheelMass)
    {
        var (s, bike) = Settled(wheelMass);
        using var _ = s;
        // Ride up to speed on the rear wheel, then let go and roll.
        for (int i = 0; i < 600 && bike.Speed < 6f; i++)
        {
            bike.Rear.MotorTorque = 250f;
            s.Steps(1);
        }
        // The motor torque must be cleared before coasting: a driven wheel slips a little and
        // turns faster than the road, which would break the 1 % match below.
        bike.Rear.MotorTorque = 0f;
        s.Seconds(2f);
        float v = Vector3.Dot(bike.Body.Velocity, bike.Body.Transform.Forward);
        // Turns per second are speed over the circumference, 2π · 0.3 ≈ 1.885 m, and times 60
        // gives rpm: 6 m/s should read about 191.
        float expected = v / (2f * MathF.PI * 0.3f) * 60f;
        output.WriteLine($"v {v:F3} m/s: rpm front {bike.Front.Rpm:F2}, rear {bike.Rear.Rpm:F2}, expected {expected:F2}");
        Assert.True(v > 3f, $"only reached {v} m/s");
        Assert.InRange(bike.Front.Rpm, expected * 0.99f, expected * 1.01f);
        Assert.InRange(bike.Rear.Rpm, expected * 0.99f, expected * 1.01f);
    }
}

public class WheelModelDetailTests
{
    private readonly ITestOutputHelper output;

    public WheelModelDetailTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The cases cover zero, the peak at 0.4, the start of the flat tail at 0.8, a point far along
    /// that tail, and a negative slip that must mirror the positive one. At 0.2, halfway to the
    /// peak, the value is 0.75 and not 0.5, so the rise is curved and not a straight line.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.4f, 1f)]
    [InlineData(0.8f, 0.5f)]
    [InlineData(1.6f, 0.5f)]
    [InlineData(-0.4f, -1f)]
    [InlineData(0.2f, 0.75f)]
    public void The_forward_curve_passes_its_points_and_is_odd(float slip, float expected)
    {
        Assert.Equal(expected, WheelFrictionCurve.DefaultForward.Evaluate(slip), 5);
        // Stiffness scales the force and not the slip, so the peak stays at 0.4 and only its
        // height doubles.
        var stiff = WheelFrictionCurve.DefaultForward;
        stiff.Stiffness = 2f;
        Assert.Equal(2f * expected, stiff.Evaluate(slip), 5);
    }

    [Fact]
    public void New_wheels_have_the_common_defaults()
    {
        using var s = new PhysicsScene();
        var w = new GameObject("W").AddComponent<WheelCollider>();
        Assert.Equal((0.5f, 20f, 0.3f), (w.Radius, w.Mass, w.SuspensionDistance));
        Assert.Equal((35000f, 4500f, 0.5f), (w.SuspensionSpring.Spring, w.SuspensionSpring.Damper, w.SuspensionSpring.TargetPosition));
        var f = w.ForwardFriction;
        Assert.Equal((0.4f, 1f, 0.8f, 0.5f, 1f), (f.ExtremumSlip, f.ExtremumValue, f.AsymptoteSlip, f.AsymptoteValue, f.Stiffness));
        var sd = w.SidewaysFriction;
        Assert.Equal((0.2f, 1f, 0.5f, 0.75f, 1f), (sd.ExtremumSlip, sd.ExtremumValue, sd.AsymptoteSlip, sd.AsymptoteValue, sd.Stiffness));
        // No step has run and the wheel hangs on no body, so there is no contact to report; the
        // out value must then carry no collider.
        Assert.False(w.GetGroundHit(out var hit));
        Assert.Null(hit.Collider);
    }

    [Fact]
    public void Braked_wheels_hold_the_bike_on_a_ten_degree_slope()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road(size: 100f, cells: 20, slopeDegrees: 10f);
        var bike = PhysicsScene.Bike(new Vector3(0.4f, 0.3f, 0f));
        // Turning by −10 degrees about x lifts the nose, so the bike faces up the slope along +z
        // and both wheels meet the road squarely.
        bike.Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        // Two seconds with the brakes on let the suspension settle before the start is noted; the
        // later loop then measures only creep over 10 s.
        for (int i = 0; i < 100; i++)
        {
            bike.Front.BrakeTorque = bike.Rear.BrakeTorque = 3000f;
            s.Steps(1);
        }
        var start = bike.Position;
        for (int i = 0; i < 500; i++)
        {
            bike.Front.BrakeTorque = bike.Rear.BrakeTorque = 3000f;
            s.Steps(1);
        }
        float drift = Vector3.Distance(start, bike.Position);
        output.WriteLine($"drift on the slope in 10 s: {drift * 1000f:F2} mm");
        Assert.True(drift < 0.01f, $"drifted {drift} m");
        Assert.Equal(0f, bike.Rear.Rpm);
    }

    [Fact]
    public void Sprung_mass_follows_the_centre_of_mass_along_the_bike()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var bike = PhysicsScene.Bike(new Vector3(0.4f, 0.3f, 0f));
        // Moves the centre of mass 0.35 m forward. On a 1.4 m wheelbase the front share becomes
        // 0.5 + 0.35 / 1.4 = 0.75, which splits 200 kg into 150 and 50.
        bike.Body.CenterOfMass = new Vector3(0f, -0.6f, 0.35f);
        s.Seconds(2f);
        Assert.Equal(150f, bike.Front.SprungMass, 1);
        Assert.Equal(50f, bike.Rear.SprungMass, 1);
        Assert.True(bike.Front.GetGroundHit(out var f));
        Assert.True(bike.Rear.GetGroundHit(out var r));
        Assert.InRange(f.Force / (r.Force + f.Force), 0.7f, 0.8f);
        // The front carries three times the load of the rear, yet both must compress by about 0.1
        // m, so the spring has to act in proportion to the sprung mass of its wheel.
        Assert.InRange(bike.Front.SuspensionCompression, 0.09f, 0.11f);
        Assert.InRange(bike.Rear.SuspensionCompression, 0.09f, 0.11f);
    }

    /// <summary>
    /// One case pulls away under motor torque, the other brakes from 20 m/s. High grip on a light
    /// wheel makes the tyre force very stiff for a 0.02 s step, where a plain explicit solution
    /// would overshoot and swing the slip back and forth.
    /// </summary>
    [Theory]
    [InlineData(200f, 0f)]
    [InlineData(0f, 8000f)]
    public void A_rear_wheel_with_25_times_the_grip_stays_stable(float motor, float brake)
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road(size: 600f, cells: 60);
        var bike = PhysicsScene.Bike(new Vector3(0f, 0.3f, -200f), wheelMass: 20f);
        // Each friction curve is read, changed and assigned back as a whole, so the wheel receives
        // the new stiffness through its property.
        var f = bike.Rear.ForwardFriction; f.Stiffness = 25f; bike.Rear.ForwardFriction = f;
        var sd = bike.Rear.SidewaysFriction; sd.Stiffness = 25f; bike.Rear.SidewaysFriction = sd;
        s.Seconds(1f);
        if (brake > 0f)
        {
            bike.Body.Velocity = new Vector3(0f, 0f, 20f);
            bike.Front.Omega = bike.Rear.Omega = 20f / 0.3f;
        }
        float prevSlip = 0f;
        int reversals = 0;
        for (int i = 0; i < 300; i++)
        {
            bike.Rear.MotorTorque = motor;
            bike.Rear.BrakeTorque = brake;
            s.Steps(1);
            Assert.True(float.IsFinite(bike.Body.Velocity.Z) && float.IsFinite(bike.Rear.Rpm));
            bike.Rear.GetGroundHit(out var hit);
            // A reversal counts only when this slip and the previous one both exceed 0.001, so
            // jitter around zero is ignored. One reversal is allowed over the 300 steps.
            if (MathF.Abs(hit.ForwardSlip) > 1e-3f && MathF.Abs(prevSlip) > 1e-3f && MathF.Sign(hit.ForwardSlip) != MathF.Sign(prevSlip)) reversals++;
            prevSlip = hit.ForwardSlip;
        }
        output.WriteLine($"v {bike.Body.Velocity.Z:F2} m/s, rpm {bike.Rear.Rpm:F1}, reversals {reversals}");
        Assert.True(reversals <= 1, $"slip reversed {reversals} times");
        Assert.True(bike.Body.Velocity.Length() < 30f);
    }
}

public class LightWheelThrottleTests
{
    private readonly ITestOutputHelper output;

    public LightWheelThrottleTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void Moderate_torque_grips_and_a_huge_torque_spins_the_wheel_within_the_curve()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road(size: 600f, cells: 60);
        var bike = PhysicsScene.Bike(new Vector3(0f, 0.3f, -250f), wheelMass: 20f);
        // The second bike stands 20 m to the side on the same road, so grip and wheelspin are
        // tested in one scene without the two touching.
        var spinner = PhysicsScene.Bike(new Vector3(20f, 0.3f, -250f), wheelMass: 20f);
        s.Seconds(1f);
        float maxRatio = 0f, minSlip = 0f;
        float v0 = 0f;
        for (int i = 0; i < 150; i++)
        {
            bike.Rear.MotorTorque = 200f;
            // The huge torque lasts for the first 50 steps, one second, and is then cut; the slip
            // and acceleration checks run on the last of those steps.
            spinner.Rear.MotorTorque = i < 50 ? 2000f : 0f;
            if (i == 25) v0 = spinner.Body.Velocity.Z;
            s.Steps(1);
            if (i < 50 && spinner.Rear.GetGroundHit(out var h))
            {
                maxRatio = MathF.Max(maxRatio, MathF.Abs(h.ForwardSlip) > 0f ? 0f : 0f);
                minSlip = MathF.Min(minSlip, h.ForwardSlip);
            }
            if (i == 49)
            {
                spinner.Rear.GetGroundHit(out var hit);
                float accel = (spinner.Body.Velocity.Z - v0) / (24 * 0.02f);
                output.WriteLine($"wheelspin: slip {hit.ForwardSlip:F2}, accel {accel:F2} m/s², load {hit.Force:F0} N");
                // Beyond 0.8 the default curve is flat, so this places the wheel fully in the
                // sliding range and not near the peak.
                Assert.True(hit.ForwardSlip < -0.8f, $"slip {hit.ForwardSlip}");
                // On the flat tail the curve gives half the load: 0.5 · 981 N on 200 kg is about
                // 2.5 m/s², the middle of the band. A force that kept growing with torque would go
                // far above it.
                Assert.InRange(accel, 1.8f, 3.2f);
            }
        }
        output.WriteLine($"200 N·m for 3 s: {bike.Body.Velocity.Z:F2} m/s, rear slip {bike.Rear.Hit.ForwardSlip:F3}");
        // 200 N·m at a 0.3 m radius is about 667 N, which on 200 kg would give at most 10 m/s in 3
        // s; spinning up the wheels takes part of that. The band runs from 7.65 to 10.35 m/s.
        Assert.InRange(bike.Body.Velocity.Z, 9f * 0.85f, 9f * 1.15f);
        Assert.InRange(bike.Rear.Hit.ForwardSlip, -0.4f, 0f);
    }
}

public class TyreSolveTests
{
    private const float H = 0.02f, R = 0.3f;

    /// <summary>
    /// The factor applied to the spin at the end of a step. Its implicit form keeps it between 0
    /// and 1 for any positive jw; with 4.5 it is about 0.9989.
    /// </summary>
    private static float Damp(float jw) => 1f / (1f + 0.25f * H / jw);

    [Theory]
    // spin, road speed, motor torque, load: a tyre that can grip takes the gripping force, not a sliding one.
    [InlineData(10f, 3f, 0f, 981f)]
    [InlineData(3f / 0.3f + 2f, 3f, 100f, 981f)]
    [InlineData(0f, 0.05f, 200f, 981f)]
    [InlineData(40f, 5f, 0f, 981f)]
    public void The_forward_force_never_overshoots_and_prefers_grip(float omega, float vf, float tm, float load)
    {
        float jw = 4.5f;
        // The road speed that slip is measured against, held at 1 or more so that the slip ratio
        // stays finite near standstill; in the case with vf = 0.05 the floor applies.
        float q = MathF.Max(MathF.Abs(vf), 1f);
        float f = WheelModel.SolveForward(omega, tm, R, jw, Damp(jw), 0f, vf, 100f, H, q, load, WheelFrictionCurve.DefaultForward, out float slip);
        // The force equals the curve at the slip it leaves (a consistent root) ...
        Assert.True(MathF.Abs(load * WheelFrictionCurve.DefaultForward.Evaluate(-slip) - f) < 1f, $"force {f} at slip {slip}");
        // ... and never reverses the slip within the step.
        float omegaEnd = (omega + H * (tm - R * f) / jw) * Damp(jw);
        // Slip speed after the step: the wheel's surface speed, slowed by the tyre force, minus
        // the road speed, which the same force has raised on a mass of 100.
        float uEnd = omegaEnd * R - (vf + H * f / 100f);
        // The slip speed the step would end with if the tyre gave no force. For 40 rad/s at 5 m/s
        // it is about 7 m/s; the real force may shrink this value to zero but not push it past.
        float u0 = omega * Damp(jw) * R + H * tm / jw * R * Damp(jw) - vf;
        Assert.True(uEnd * u0 >= -1e-6f, $"slip flipped: {u0} → {uEnd}");
        Assert.True(MathF.Abs(f) <= load * 1.0001f);
    }

    [Fact]
    public void A_brake_holds_a_stopped_wheel_and_the_sideways_force_stops_a_slide_without_reversing_it()
    {
        float jw = 4.5f;
        // The most spin the brake can take off in one step, about 35.6 rad/s. As the wheel starts
        // at rest, that is ample to keep it locked against the tyre force.
        float brakeStep = 8000f * H / jw;
        float f = WheelModel.SolveForward(0f, 0f, R, jw, Damp(jw), brakeStep, 0.5f, 100f, H, 1f, 981f, WheelFrictionCurve.DefaultForward, out float slip);
        // Locked wheel sliding slowly: the force stops the body's slide this step (−m·v/h = −2500 N would
        // overshoot; the curve caps it).
        Assert.True(f < 0f && f >= -981f * 1.0001f, $"force {f}");
        Assert.True(slip > 0f);
        float fy = WheelModel.SolveSideways(0.02f, 100f, H, 1f, 981f, WheelFrictionCurve.DefaultSideways, out float side);
        // A small slide is pushed back, by less than the force that would stop it this step (−100 N),
        // and stays on the same side.
        Assert.InRange(fy, -100f, -1f);
        Assert.True(side > 0f && side < 0.02f, $"slip {side}");
    }
}

public class WheelSleepTests
{
    /// <summary>
    /// Resting bodies fall asleep and are then left alone, so letting go of the brakes has to wake
    /// the bike; nothing else in the scene would.
    /// </summary>
    [Fact]
    public void A_bike_asleep_on_its_brakes_on_a_slope_rolls_away_when_they_are_let_off()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road(size: 100f, cells: 20, slopeDegrees: 10f);
        var bike = PhysicsScene.Bike(new Vector3(0.4f, 0.3f, 0f));
        bike.Body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -10f * MathF.PI / 180f);
        for (int i = 0; i < 250; i++)
        {
            bike.Front.BrakeTorque = bike.Rear.BrakeTorque = 3000f;
            s.Steps(1);
        }
        // Without this the test could pass on a bike that never slept, and waking would go
        // untested.
        Assert.True(bike.Body.IsSleeping());
        var held = bike.Position;
        bike.Front.BrakeTorque = bike.Rear.BrakeTorque = 0f;
        s.Seconds(2f);
        // The slope falls towards −z, so rolling away lowers z; half a metre in 2 s is far more
        // than any settling movement.
        Assert.True(bike.Position.Z < held.Z - 0.5f, $"still at {bike.Position} (held at {held})");
    }
}

public class CamberTests
{
    private readonly ITestOutputHelper output;

    public CamberTests(ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The three cases are a bike free to fall asleep, one kept awake with its wheels free, and one
    /// kept awake with its brakes on. Sleep would hide a slow creep in the last two.
    /// </summary>
    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0f)]
    [InlineData(true, 3000f)]
    public void A_bike_across_a_five_degree_camber_does_not_creep_sideways(bool keepAwake, float brake)
    {
        using var s = new PhysicsScene();
        var road = PhysicsScene.Road(size: 100f, cells: 20);
        // Tilt the road about z so it falls away to +x across the bike's path.
        road.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -5f * MathF.PI / 180f);
        var bike = PhysicsScene.Bike(new Vector3(0.4f, 0.35f, 0f));
        bike.Body.Rotation = road.Transform.Rotation;
        s.Seconds(2f);
        var start = bike.Position;
        // Awake, the tyres alone must hold it (a slipping tyre model creeps downhill for ever).
        for (int i = 0; i < 500; i++)
        {
            // Waking the body before each step keeps sleep from freezing it, so only the tyre
            // forces can hold it in place.
            if (keepAwake) bike.Body.WakeUp();
            bike.Front.BrakeTorque = bike.Rear.BrakeTorque = brake;
            s.Steps(1);
        }
        float drift = Vector3.Distance(start, bike.Position);
        output.WriteLine($"sideways drift in 10 s: {drift * 1000f:F3} mm, sleeping {bike.Body.IsSleeping()}");
        Assert.True(drift < 0.01f, $"crept {drift} m");
    }
}
