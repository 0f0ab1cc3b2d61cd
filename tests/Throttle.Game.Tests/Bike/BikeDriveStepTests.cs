/*
 * Checks BikeControl's drive step: grip, gears, engine torque, brakes, reverse, steering,
 * suspension, crash handling and nitro. Each test builds its own BikeTestBed, spawns a bike, sets
 * inputs on the bed and state on the bike, then advances whole frames or calls DriveStep directly.
 * Frames also move the physics, so wheels can spin up or land; a direct call isolates the
 * arithmetic of one step. State is seeded after SpawnSettled, because settling already runs drive
 * steps that would overwrite it. Several expected values contain a factor of two, since one step
 * passes over both wheels in turn and some work is done in each pass.
 */
using System.Numerics;
using Throttle.Engine.Input;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

/// <summary>The drive step on the real physics: a settled test bike, one step at a time.</summary>
public class BikeDriveStepTests
{
    private static WheelCollider Front(BikeControl b) => b.wheels![0]!.collider!;
    /// <summary>
    /// Wheel 1 is the driven wheel, so torque, engine braking and grip changes are read here, while
    /// wheel 0 steers.
    /// </summary>
    private static WheelCollider Rear(BikeControl b) => b.wheels![1]!.collider!;

    /// <summary>
    /// Dividing by 2.7 converts the bike's speed scale to world units per second: 60 becomes about
    /// 22.2 along the forward axis. The whole velocity is replaced, including any vertical part
    /// left from settling.
    /// </summary>
    private static void SetSpeed(BikeControl b, float speed) =>
        b.myRigidbody!.Velocity = b.Transform.Forward * (speed / 2.7f);

    [Fact]
    public void Fresh_bike_starts_with_slip_0_0396_and_about_25_times_rear_grip()
    {
        using var bed = new BikeTestBed();
        var bike = bed.Spawn();
        bed.Frames(1);
        // 0.0396 equals 1 − 0.98², which is what two successive moves of 2% from 0 toward 1 give.
        // Stiffness is the reciprocal of slip, so a small slip value means a strong grip, here
        // about 25.25, and only on the rear wheel.
        Assert.Equal(0.0396f, bike.slip, 1e-6f);
        Assert.Equal(1f / 0.0396f, Rear(bike).ForwardFriction.Stiffness, 1e-3f);
        Assert.Equal(1f / 0.0396f, Rear(bike).SidewaysFriction.Stiffness, 1e-3f);
        Assert.Equal(1f, Front(bike).ForwardFriction.Stiffness);
        // Grip eases back toward normal.
        bed.Seconds(4f);
        Assert.InRange(bike.slip, 0.75f, 1f);
    }

    [Fact]
    public void Throttle_from_rest_in_gear_0_shifts_to_first_so_the_first_torque_is_forward()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        // The starting gear is asserted first, because the test only shows an up-shift if the
        // settled bike really is in gear 0, where a later test gets backward torque.
        Assert.Equal(0, bike.currentGear);
        bed.Throttle(1f);
        bed.Frames(1);
        Assert.Equal(1, bike.currentGear);
        Assert.True(Rear(bike).MotorTorque > 0f);
        Assert.Equal(0f, Front(bike).MotorTorque);
    }

    [Fact]
    public void Motor_torque_accumulates_through_the_gear_ratio_and_efficiency()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bike.currentGear = 1;
        // Both engine speeds are seeded so that the result depends on one step of known arithmetic
        // and not on how far the engine has spun up.
        bike.wantedRPM = 5500f;
        bike.motorRPM = 1900f;
        bed.Throttle(1f);
        Rear(bike).MotorTorque = 500f;
        bike.DriveStep();
        // 1900 × 0.95 + |rpm at rest × 9| × 0.05 stays in the efficiency-1.0 band (1750..2250).
        Assert.InRange(bike.motorRPM, 1800f, 1850f);
        // The new torque is 120 × gear ratio 9 × efficiency 1.0 plus 90% of what the wheel already
        // had: 1080 + 450 = 1530. The 500 seeded above makes the carried-over part visible.
        Assert.Equal(120f * 9f * 1.0f + 0.9f * 500f, Rear(bike).MotorTorque, 1e-2f);
    }

    [Fact]
    public void Rev_limiter_drops_the_engine_to_5200_and_efficiency_to_0_1()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bike.currentGear = 1;
        bike.wantedRPM = 5500f;
        bike.motorRPM = 5895f; // × 0.95 = 5600 after smoothing
        bed.Throttle(1f);
        Rear(bike).MotorTorque = 0f;
        bike.DriveStep();
        // The smoothed value of about 5600 is over the limit and is replaced by 5200 outright,
        // hence the exact comparison. With the wheel's old torque at 0, the whole result is 120 ×
        // 9 × 0.1 = 108.
        Assert.Equal(5200f, bike.motorRPM);
        Assert.Equal(120f * 9f * 0.1f, Rear(bike).MotorTorque, 1e-2f);
    }

    [Theory]
    [InlineData(1f, true)]       // wanted 5500: the rolling wheel is below it
    [InlineData(0.01f, false)]   // wanted 5.5 rpm: the rolling wheel is above it, no torque
    public void Wheel_speed_governor_cuts_torque_above_the_wanted_engine_speed(float throttle, bool torque)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bike.currentGear = 1;
        bike.shiftDelay = 1e9f; // hold the gear
        SetSpeed(bike, 20f);
        bed.Throttle(0.5f);
        // Setting the body's velocity does not itself spin the wheel, so a few frames let the road
        // bring it up to speed. The range check below confirms that it is rolling before the
        // governor is tested.
        bed.Frames(3);
        Assert.InRange(Rear(bike).Rpm, 20f, 5000f);
        // This seeds 5500 or 55 for the two rows, replacing whatever the three frames left behind,
        // so the row's throttle alone decides which side of the wheel speed the target falls on.
        bike.wantedRPM = throttle * 5500f;
        bed.Throttle(throttle);
        Rear(bike).MotorTorque = 100f;
        bike.DriveStep();
        // The engine speed after three frames is not a fixed number, so the expected efficiency is
        // looked up from the bike itself. The 90 is 90% of the seeded 100; when the governor cuts
        // in, that carried part is dropped too and the torque is exactly 0.
        if (torque) Assert.Equal(120f * 9f * bike.Efficiency(bike.motorRPM) + 90f, Rear(bike).MotorTorque, 1e-2f);
        else Assert.Equal(0f, Rear(bike).MotorTorque);
    }

    /// <summary>
    /// The throttle-closed row expects the named constant, so the test follows a change of
    /// CoastBrakeTorque, while any opening of the throttle must release the brake completely.
    /// </summary>
    [Theory]
    [InlineData(0f, BikeControl.CoastBrakeTorque)]
    [InlineData(0.5f, 0f)]
    public void Only_the_driven_wheel_gets_engine_braking_and_only_with_the_throttle_closed(float throttle, float brake)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bed.Throttle(throttle);
        bed.Frames(1);
        Assert.Equal(0f, Front(bike).BrakeTorque);
        Assert.Equal(brake, Rear(bike).BrakeTorque);
    }

    [Fact]
    public void Hand_brake_with_throttle_slides_the_rear_and_leaves_the_front_alone()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bike.slip = 1f;
        // An arbitrary marker value: if the hand-brake path wrote to the front wheel at all, even
        // a zero, the later comparison with 123 would fail.
        Front(bike).BrakeTorque = 123f;
        bed.Throttle(1f);
        bed.InputSource.Press(KeyCode.Space);
        bed.Frames(1);
        Assert.True(bike.brake);
        // The result, 1.02, is a move of 1% of the way from 1 to 3. Repeating that for the 150
        // steps of the three seconds below gives about 2.56, which is why the last check expects a
        // value between 2 and 3.
        Assert.Equal(1f + 2f * 0.01f, bike.slip, 1e-5f);
        Assert.Equal(1f / bike.slip, Rear(bike).ForwardFriction.Stiffness, 1e-5f);
        Assert.Equal(1f / bike.slip, Rear(bike).SidewaysFriction.Stiffness, 1e-5f);
        Assert.Equal(8000f, Rear(bike).BrakeTorque);
        Assert.Equal(123f, Front(bike).BrakeTorque);
        Assert.Equal(0f, Rear(bike).MotorTorque);
        Assert.Equal(0f, bike.wantedRPM);
        bed.Seconds(3f);
        Assert.InRange(bike.slip, 2f, 3f);
    }

    [Fact]
    public void Throttle_back_brakes_both_wheels_and_recovers_grip_slowly_while_moving()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bike.currentGear = 2;
        bike.shiftDelay = 1e9f;
        SetSpeed(bike, 30f);
        bike.slip = 0.5f;
        bed.Throttle(-1f);
        bike.DriveStep();
        Assert.Equal(8000f, Front(bike).BrakeTorque);
        Assert.Equal(8000f, Rear(bike).BrakeTorque);
        // Grip recovery runs in both wheel passes, each moving slip 0.2% of the way to 1: 0.5
        // becomes 0.501, then 0.501998. A single pass would miss the expected value by far more
        // than the tolerance.
        float s1 = 0.5f + 0.5f * 0.002f;
        Assert.Equal(s1 + (1f - s1) * 0.002f, bike.slip, 1e-6f);
    }

    [Fact]
    public void Reverse_from_standstill_latches_backward_and_drives_the_rear_backwards()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        Assert.Equal(0, bike.currentGear);
        bed.Throttle(-1f);
        bed.Frames(1);
        Assert.True(bike.Backward);
        // The input is −1 but accel reads 1: once the reverse latch is set, pulling back counts as
        // throttle and the rear torque is negated instead. That is also why no brake is applied.
        Assert.Equal(1f, bike.accel);
        Assert.True(Rear(bike).MotorTorque < 0f);
        Assert.Equal(0f, Rear(bike).BrakeTorque);
    }

    [Theory]
    [InlineData(30f, 1f, 0f)]       // pulling back drives backwards
    [InlineData(62f, 1f, 2000f)]    // at the reverse limit: no torque, brake 2000
    [InlineData(120f, -1f, 2000f)]  // above 100 the throttle is left as it is: it brakes, and the limit still holds
    public void Reverse_latch_and_backward_speed_limit(float speed, float accel, float rearBrake)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        // Latch and target engine speed are seeded so that each row starts in established reverse,
        // and the velocity below points against the bike's forward axis.
        bike.Backward = true;
        bike.wantedRPM = 5500f;
        bike.myRigidbody!.Velocity = -bike.Transform.Forward * (speed / 2.7f);
        bed.Throttle(-1f);
        bike.DriveStep();
        Assert.Equal(accel, bike.accel);
        Assert.True(bike.Backward);
        Assert.Equal(rearBrake, Rear(bike).BrakeTorque);
        // Only the 120 row keeps accel at −1, so only there does the front wheel get the ordinary
        // 8000 braking. The rear still ends at 2000, because the reverse limit has the last word
        // on that wheel.
        Assert.Equal(accel < 0f ? 8000f : 0f, Front(bike).BrakeTorque);
        if (rearBrake == 0f) Assert.True(Rear(bike).MotorTorque < 0f);
        else Assert.Equal(0f, Rear(bike).MotorTorque);
    }

    [Fact]
    public void Any_forward_gear_clears_the_reverse_latch()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        bike.Backward = true;
        bike.currentGear = 1;
        // A huge shift delay stops the automatic gearbox from leaving first gear during the step,
        // so the gear is what clears the latch.
        bike.shiftDelay = 1e9f;
        SetSpeed(bike, 20f);
        bike.DriveStep();
        Assert.False(bike.Backward);
    }

    [Theory]
    [InlineData(10f, 30f)]
    [InlineData(60f, 15f)]
    [InlineData(2000f, 1f)]
    public void Steering_angle_shrinks_with_speed(float speed, float angle)
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        // In touch mode the steering comes from the bike's own fields, so full lock is set here
        // without the bed's steering input. The rows give the full 30 degrees at 10, half at 60
        // and 1 degree at 2000.
        bike.controlMode = ControlMode.touch;
        bike.steer = 1f;
        bike.steerAmount = 1f;
        SetSpeed(bike, speed);
        bike.DriveStep();
        Assert.Equal(angle, Front(bike).SteerAngle, 1e-3f);
        Assert.Equal(0f, Rear(bike).SteerAngle);
    }

    [Fact]
    public void Both_wheels_airborne_pull_the_body_down_twice_with_a_high_centre_and_light_damping()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn(at: new Vector3(0f, 50f, 0f));
        bed.Frames(3);
        var body = bike.myRigidbody!;
        // Only the change over one frame is compared, so the speed gathered in the first three
        // frames does not matter. Each wheel pass adds 10000 N, giving (9.81 + 100) × 0.02, or
        // about 2.2 units per second downward.
        float v0 = body.Velocity.Y;
        bed.Frames(1);
        float dv = body.Velocity.Y - v0;
        // Gravity plus 2 × 10000 N on 200 kg, over one 0.02 s step.
        Assert.Equal(-(9.81f + 2f * 10000f / 200f) * 0.02f, dv, 0.02f);
        Assert.Equal(new Vector3(0f, 0.2f, 0f), body.CenterOfMass);
        Assert.Equal(1f, body.AngularDrag);
        Assert.False(bike.grounded);
        // The axles hang at full travel.
        Assert.Equal(-0.2f, bike.wheels![0]!.axle!.LocalPosition.Y, 1e-5f);
        Assert.Equal(-0.2f, bike.wheels[1]!.axle!.LocalPosition.Y, 1e-5f);
    }

    [Fact]
    public void Grounded_bike_rides_with_the_low_centre_z_frozen_and_damping_10()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        var body = bike.myRigidbody!;
        Assert.True(bike.grounded);
        Assert.Equal(new Vector3(0f, -0.6f, 0f), body.CenterOfMass);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, body.Constraints);
        Assert.Equal(10f, body.AngularDrag);
        // The axles follow the suspension: within their travel and the visual wheel on the road.
        foreach (var w in bike.wheels!)
        {
            float y = w!.axle!.LocalPosition.Y;
            Assert.InRange(y, -0.2f, 0.2f);
            Assert.Equal(0.3f, w.wheel!.Position.Y, 0.03f);
        }
    }

    [Fact]
    public void Crash_frees_the_body_and_swaps_to_the_visual_wheels_colliders_and_back()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        var body = bike.myRigidbody!;
        bike.crash = true;
        bed.Frames(1);
        Assert.Equal(RigidbodyConstraints.None, body.Constraints);
        Assert.Equal(Vector3.Zero, body.CenterOfMass);
        Assert.False(Front(bike).Enabled);
        Assert.True(bike.wheels![0]!.wheel!.GetComponent<Collider>()!.Enabled);
        // The second of free movement lets the crashed body leave its riding pose, so the checks
        // after it show that clearing the flag restores constraints and colliders from a disturbed
        // state.
        bed.Seconds(1f);
        bike.crash = false;
        bed.Frames(1);
        Assert.Equal(RigidbodyConstraints.FreezeRotationZ, body.Constraints);
        Assert.True(Front(bike).Enabled);
        Assert.True(Rear(bike).Enabled);
        Assert.False(bike.wheels[1]!.wheel!.GetComponent<Collider>()!.Enabled);
    }

    /// <summary>
    /// Sets up everything nitro needs except arming: the button held, gear 2 locked in and a
    /// running engine. Callers choose a speed on either side of 50 and set shifmotor themselves.
    /// </summary>
    private static BikeControl NitroBike(BikeTestBed bed, float speed)
    {
        var bike = bed.SpawnSettled();
        bike.controlMode = ControlMode.touch;
        bike.shift = true;
        bike.currentGear = 2;
        bike.shiftDelay = 1e9f;
        bike.motorRPM = 3000f;
        SetSpeed(bike, speed);
        return bike;
    }

    [Fact]
    public void Nitro_burns_above_speed_50_in_gear_2_with_sound_and_flame()
    {
        using var bed = new BikeTestBed();
        var bike = NitroBike(bed, 60f);
        bike.shifmotor = true;
        bike.DriveStep();
        Assert.True(bike.shifting);
        // Each of the two passes burns 0.02 × 10, so a full reserve of 100 drops to 99.6. Torque
        // rises from the normal 120 to 150 while burning.
        Assert.Equal(100f - 2f * 0.02f * 10f, bike.powerShift, 1e-4f);
        Assert.Equal(150f, bike.curTorque);
        var sound = bike.bikeSounds!.nitro!;
        Assert.True(sound.IsPlaying);
        // Volume and emission both match two moves of a fifth of the way from 0: volume goes
        // toward 1 through 0.2 to 0.36, and emission toward 50 through 10 to 18.
        Assert.Equal(0.2f + 0.8f * 0.2f, sound.Volume, 1e-5f);
        Assert.Equal(10f + 40f * 0.2f, bike.bikeParticles!.shiftParticle1!.EmissionRate, 1e-4f);
        Assert.Equal(10f + 40f * 0.2f, bike.bikeParticles.shiftParticle2!.EmissionRate, 1e-4f);
    }

    [Fact]
    public void Nitro_held_at_speed_40_does_not_burn_and_the_reserve_refills()
    {
        using var bed = new BikeTestBed();
        var bike = NitroBike(bed, 40f);
        bike.shifmotor = true;
        bike.powerShift = 50f;
        bike.DriveStep();
        Assert.False(bike.shifting);
        // Refilling runs at half the burn rate: 0.02 × 5 in each of two passes takes 50 to 50.2,
        // even though the button is held.
        Assert.Equal(50f + 2f * 0.02f * 5f, bike.powerShift, 1e-4f);
        Assert.Equal(120f, bike.curTorque);
    }

    [Fact]
    public void Nitro_exhausts_disarms_refills_and_rearms_above_20()
    {
        using var bed = new BikeTestBed();
        var bike = NitroBike(bed, 60f);
        bike.shifmotor = true;
        bike.powerShift = 0.1f;
        bike.DriveStep();
        // First pass burns the last 0.1 with bike power; the second finds 0 and disarms.
        Assert.Equal(0f, bike.powerShift);
        Assert.False(bike.shifmotor);
        Assert.Equal(120f, bike.curTorque);

        // The speed is set again before each step so that it stays above 50 and only the reserve
        // and the arming flag decide the outcome.
        SetSpeed(bike, 60f);
        bike.DriveStep();
        Assert.False(bike.shifting);
        Assert.Equal(0.2f, bike.powerShift, 1e-5f);

        // The first pass raises 19.95 to 20.05 and the second sees it above 20 and arms. Burning
        // therefore starts only in the following step.
        bike.powerShift = 19.95f;
        SetSpeed(bike, 60f);
        bike.DriveStep();
        Assert.True(bike.shifmotor); // the second pass found 20.05
        Assert.False(bike.shifting);
        SetSpeed(bike, 60f);
        bike.DriveStep();
        Assert.True(bike.shifting);
    }

    [Fact]
    public void Releasing_nitro_stops_the_burn_at_once_and_fades_the_sound_out()
    {
        using var bed = new BikeTestBed();
        var bike = NitroBike(bed, 60f);
        bike.shifmotor = true;
        bike.DriveStep();
        bike.shift = false;
        bike.DriveStep();
        Assert.False(bike.shifting);
        var sound = bike.bikeSounds!.nitro!;
        // The fade is linear, 0.04 in each pass, so 0.36 becomes 0.28 after one step and reaches 0
        // within four more. The ten steps below leave a margin.
        Assert.Equal(0.36f - 2f * 0.04f, sound.Volume, 1e-4f);
        for (int i = 0; i < 10; i++) bike.DriveStep();
        Assert.Equal(0f, sound.Volume);
        Assert.False(sound.IsPlaying);
    }

    [Fact]
    public void Missing_nitro_sound_stops_the_drive_step_there_and_the_next_step_starts_again()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled();
        var nitro = bike.bikeSounds!.nitro;
        bike.bikeSounds.nitro = null;
        bike.controlMode = ControlMode.touch;
        bike.steerAmount = 1f;
        bike.steer = 1f;
        Front(bike).SteerAngle = 0f;
        float rpm = bike.motorRPM = 1234f;
        // Frames are used here, not a direct DriveStep call, so the interrupted step does not end
        // the test. The seeded engine speed and steer angle must survive all three attempts.
        bed.Frames(3);
        // Steps 1-8.4 of the front pass ran; the engine and steering steps did not.
        Assert.Equal(1f, bike.steer);
        Assert.Equal(rpm, bike.motorRPM);
        Assert.Equal(0f, Front(bike).SteerAngle);
        bike.bikeSounds.nitro = nitro;
        bed.Frames(1);
        Assert.Equal(30f, Front(bike).SteerAngle, 1e-3f);
        Assert.NotEqual(rpm, bike.motorRPM);
    }
}
