/*
 * Checks the two update steps of the bike by calling them directly: the frame step, which turns
 * the handlebar and leans the visible body, and the upright step, which computes the wheelie and
 * the roll correction. A test bed without a road spawns the bike, and the tests then write inputs
 * such as speed and steering straight into its fields, so no engine or tyre forces have to produce
 * them. Two helpers advance the steps, one with frame steps alone and one with both in turn.
 * Results are read from the bike's values and from the rotation of its visible body.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

/// <summary>The frame step (handlebar, lean) and the upright step (wheelie, upright hold).</summary>
public class BikeLeanTests
{
    private static void Frames(BikeControl bike, int n)
    {
        for (int i = 0; i < n; i++) bike.FrameStep();
    }

    /// <summary>
    /// Runs the upright step first, because the frame step then draws the wheelie it has just
    /// computed. Each round counts 0.02 s, so 50 rounds make one second.
    /// </summary>
    private static void Steps(BikeControl bike, int n)
    {
        for (int i = 0; i < n; i++)
        {
            bike.UprightStep(0.02f);
            bike.FrameStep();
        }
    }

    /// <summary>
    /// The lean is steer2 × 1.5 × the speed share, and the share stops growing at speed 100. At
    /// speed 50 with full steering that is −30 × 1.5 × 0.5 = −22.5; at 300 with half steering the
    /// other way it is 15 × 1.5 × 1 = 22.5.
    /// </summary>
    [Theory]
    [InlineData(50f, 1f, -30f, -22.5f)]
    [InlineData(100f, 1f, -30f, -45f)]
    [InlineData(300f, -0.5f, 15f, 22.5f)]
    [InlineData(0f, 1f, -30f, 0f)]
    public void Lean_settles_on_handlebar_times_turn_times_speed_share(float speed, float steer, float steer2, float lean)
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn();
        bed.Frames(1);
        bike.speed = speed;
        bike.steer = steer;
        // Handlebar and lean move towards their targets over many frames, so the exact values can
        // only be compared after a long run.
        Frames(bike, 400);
        Assert.Equal(steer2, bike.steer2, 1e-3f);
        // The lean keeps its sign here, while the angle read back from the body lies in 0 to 360,
        // so the next check wraps it: −22.5 becomes 337.5.
        Assert.Equal(lean, bike.MotorRotation, 1e-3f);
        // The visible body carries the lean (the root here is level).
        Assert.Equal(Mathf.Repeat(lean, 360f), Quat.ToEuler(bike.bikeSetting!.MainBody!.LocalRotation).Z, 0.05f);
    }

    [Fact]
    public void Handlebar_turns_with_the_front_wheel_steering_angle_from_its_rest_rotation()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn();
        bed.Frames(1);
        // The angle is written to the collider itself, so the check covers only the path from
        // collider to handlebar, not the steering input.
        bike.wheels![0]!.collider!.SteerAngle = 20f;
        bike.FrameStep();
        var expected = bike.SteerRotation * Quat.Euler(0f, 20f, 0f);
        Assert.True(Quat.Angle(expected, bike.bikeSetting!.bikeSteer!.LocalRotation) < 0.01f);
    }

    [Theory]
    [InlineData(100f, 180f)]
    [InlineData(260f, 180f)]
    [InlineData(80f, 0f)]
    [InlineData(300f, 0f)]
    public void Upright_hold_turns_the_body_to_roll_0_or_upside_down_to_180(float roll, float held)
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn(at: new Vector3(0f, 100f, 0f), rotation: Quat.Euler(0f, 30f, roll));
        bike.UprightStep(0.02f);
        Assert.Equal(held, bike.flipRotate);
        // The correction is the held angle minus the present roll: 180 − 100 = 80 in the first
        // case. In the last it is 0 − 300 = −300, which is the same rotation as +60.
        Assert.True(Quat.Angle(Quat.Euler(0f, 0f, held - roll), bike.deltaRotation2) < 0.01f);
        bed.Frames(3);
        float z = bike.Transform.EulerAngles.Z;
        // A roll just below 0 reads as nearly 360, so the difference is taken the short way round.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(z, held)) < 1f, $"roll {z}");
        Assert.Equal(30f, bike.Transform.EulerAngles.Y, 1f);
    }

    [Fact]
    public void Nitro_wheelie_rises_15_degrees_a_second_at_speed_100_clamps_at_40_and_drops_in_half_a_second()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn();
        bed.Frames(1);
        bike.speed = 100f;
        bike.shifting = true;
        Steps(bike, 50);
        Assert.Equal(15f, bike.Wheelie, 1e-3f);
        // Three more seconds at 15 degrees a second would reach 60, so these steps run well into
        // the clamp.
        Steps(bike, 150);
        // The upper bound of 40.3 leaves room for a single step's rise (15 × 0.02 = 0.3) beyond
        // the limit.
        Assert.InRange(bike.Wheelie, 40f, 40f + 30f * 0.02f / 2f);
        var pitch = Quat.ToEuler(bike.bikeSetting!.MainBody!.LocalRotation).X;
        Assert.Equal(360f - bike.Wheelie, pitch, 0.05f); // nose up

        bike.shifting = false;
        Steps(bike, 25);
        // Falling from about 40 to 2.5 or less in 25 steps means at least 75 degrees a second,
        // five times the rate of the rise.
        Assert.InRange(bike.Wheelie, 0.1f, 2.5f);
        Steps(bike, 2);
        Assert.Equal(0f, bike.Wheelie);
    }

    [Fact]
    public void Crash_shows_the_body_straight_and_resets_the_wheelie()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn();
        bed.Frames(1);
        bike.speed = 80f;
        bike.steer = 1f;
        bike.shifting = true;
        Steps(bike, 20);
        // Lean and wheelie must both be showing before the crash, or the straight body afterwards
        // would prove nothing.
        Assert.NotEqual(Quaternion.Identity, bike.bikeSetting!.MainBody!.LocalRotation);
        Assert.True(bike.Wheelie > 0f);
        bike.crash = true;
        bike.UprightStep(0.02f);
        bike.FrameStep();
        Assert.Equal(Quaternion.Identity, bike.bikeSetting.MainBody.LocalRotation);
        Assert.Equal(0f, bike.Wheelie);
        // Lean values still follow the steering.
        float before = bike.MotorRotation;
        // After only 20 steps the lean is still on its way to its negative target, so one more
        // frame must lower it even in a crash.
        bike.FrameStep();
        Assert.True(bike.MotorRotation < before);
    }

    [Fact]
    public void Missing_main_body_stops_the_frame_step_after_the_handlebar()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn();
        bed.Frames(1);
        var main = bike.bikeSetting!.MainBody;
        bike.bikeSetting.MainBody = null;
        bike.steer = 1f;
        // Speed, steering and wheelie are all non-zero, so a frame step that got as far as the
        // body would change deltaRotation1.
        bike.speed = 50f;
        bike.Wheelie = 10f;
        bike.wheels![0]!.collider!.SteerAngle = 10f;
        var d1 = bike.deltaRotation1;
        var shown = main!.LocalRotation;
        bike.FrameStep();
        Assert.True(bike.steer2 < 0f);
        Assert.True(Quat.Angle(bike.SteerRotation * Quat.Euler(0, 10f, 0), bike.bikeSetting.bikeSteer!.LocalRotation) < 0.01f);
        Assert.Equal(d1, bike.deltaRotation1);
        Assert.Equal(shown, main.LocalRotation);

        // With the body back, the same inputs do change the rotation, which shows that the missing
        // body alone had held it.
        bike.bikeSetting.MainBody = main;
        bike.FrameStep();
        Assert.NotEqual(d1, bike.deltaRotation1);
    }
}
