/*
 * Checks how a bike turns touch, keyboard and remapped keys into its drive inputs, and how the
 * manual and automatic gearboxes choose a gear. Bare builds the bike on a road-less test bed, and
 * each test disposes the bed it gets back. Input tests set the bed's keys or the bike's touch
 * fields, run a frame so that the input system sees the keys, and then call SampleInput
 * themselves; most call TakeStepInput just before it. Gear tests either press keys through Key or
 * call the gearbox methods directly.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Bike;

/// <summary>Input sampling and the gearbox, on a bike without a physics body (its drive step does nothing).</summary>
public class BikeControlsTests
{
    /// <summary>
    /// The caller owns the bed and has to dispose it. Manual bikes start in gear 0 with the neutral
    /// flag set, automatic ones in gear 0 without it.
    /// </summary>
    private static (BikeTestBed bed, BikeControl bike, AudioSource click) Bare(bool automatic = true, bool active = true)
    {
        var bed = new BikeTestBed(withRoad: false);
        var go = new GameObject("Bare");
        var click = new GameObject("Click", go.Transform).AddComponent<AudioSource>();
        click.PlayOnAwake = false;
        // One second of silence (44100 samples at 44100 Hz), long enough for IsPlaying to still be
        // true after the two frames of a key press.
        click.Clip = AudioClip.FromSamples("click", new float[44100], 44100);
        var bike = go.AddComponent<BikeControl>();
        bike.activeControl = active;
        bike.bikeSounds!.switchGear = click;
        bike.bikeSetting!.automaticGear = automatic;
        bike.NeutralGear = !automatic;
        return (bed, bike, click);
    }

    /// <summary>
    /// Any forward value other than 0 wins, even a negative one: −0.3 passes through as it is. Only
    /// a forward value of exactly 0 lets the backward throttle in.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, -1f)]
    [InlineData(0.5f, -1f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(-0.3f, 0f, -0.3f)]
    public void Touch_mode_takes_forward_throttle_before_backward(float fwd, float back, float expected)
    {
        var (bed, bike, _) = Bare();
        using var _bed = bed;
        bike.controlMode = ControlMode.touch;
        bike.accelFwd = fwd;
        bike.accelBack = back;
        bike.steerAmount = 1f;
        bike.brake = true;
        bike.shift = true;
        bike.TakeStepInput();
        bike.SampleInput();
        Assert.Equal(expected, bike.accel);
        // Touch steering moves toward its target by 0.07 per sample, so one sample from 0 toward 1
        // gives 0.07. Brake and shift keep what the buttons wrote.
        Assert.Equal(0.07f, bike.steer, 1e-6f);
        Assert.True(bike.brake);
        Assert.True(bike.shift);
    }

    [Fact]
    public void Keyboard_mode_reads_axes_jump_and_either_shift()
    {
        var (bed, bike, _) = Bare();
        using var _bed = bed;
        bed.Throttle(0.8f);
        bed.Steer(-1f);
        bed.InputSource.Press(KeyCode.Space);
        bed.InputSource.Press(KeyCode.RightShift);
        // The frame lets the input system take in the keys before the bike samples them.
        bed.Frames(1);
        bike.steer = 0.5f;
        bike.TakeStepInput();
        bike.SampleInput();
        Assert.Equal(0.8f, bike.accel);
        // Keyboard steering moves by 0.1 per sample: from 0.5 toward −1 it reaches 0.4.
        Assert.Equal(0.4f, bike.steer, 1e-6f);
        Assert.True(bike.brake);
        Assert.True(bike.shift);

        bed.InputSource.Release(KeyCode.RightShift);
        bed.InputSource.Press(KeyCode.LeftShift);
        bed.InputSource.Release(KeyCode.Space);
        bed.Frames(1);
        bike.TakeStepInput();
        bike.SampleInput();
        Assert.True(bike.shift);
        Assert.False(bike.brake);
    }

    [Fact]
    public void Remapped_keys_drive_steering_nitro_and_the_gear_keys()
    {
        var (bed, bike, _) = Bare(automatic: false);
        using var _bed = bed;
        var keys = GameControls.Of(bed.Runtime);
        keys.SetKey(InputBindings.HorizontalPositive, 0, KeyCode.L);
        keys.SetKey(GameControls.Nitro, 0, KeyCode.N);
        keys.SetKey(GameControls.ShiftUp, 0, KeyCode.Q);

        // The old keys do nothing any more (Right is gone; Left Shift was nitro's first key).
        bed.InputSource.Press(KeyCode.Right);
        bed.InputSource.Press(KeyCode.LeftShift);
        bed.InputSource.Press(KeyCode.PageUp);
        bed.Frames(10);
        bike.SampleInput();
        // Steering has not moved, nitro is off and the gearbox is still in neutral, so none of the
        // three replaced keys has any effect left.
        Assert.Equal((0f, false), (bike.steer, bike.shift));
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));

        bed.InputSource.ReleaseAll();
        bed.InputSource.Press(KeyCode.L);
        bed.InputSource.Press(KeyCode.N);
        // Gives the steering axis time to build up. The bike itself is sampled once afterwards,
        // hence a single step to 0.1.
        bed.Frames(40);
        bike.SampleInput();
        Assert.Equal(0.1f, bike.steer, 1e-6f);
        Assert.True(bike.shift);
        Key(bed, KeyCode.Q);
        Assert.Equal((1, false), (bike.currentGear, bike.NeutralGear));
    }

    [Fact]
    public void Keyboard_mode_while_crashed_releases_everything_and_centres_steering()
    {
        var (bed, bike, _) = Bare();
        using var _bed = bed;
        bed.Throttle(1f);
        bed.Steer(1f);
        bed.InputSource.Press(KeyCode.Space);
        bed.InputSource.Press(KeyCode.LeftShift);
        bed.Frames(1);
        bike.crash = true;
        bike.steer = 0.9f;
        bike.TakeStepInput();
        bike.SampleInput();
        // Steering goes from 0.9 straight to 0 instead of by a step of 0.1, and the held keys
        // count for nothing.
        Assert.Equal((0f, 0f, false, false), (bike.accel, bike.steer, bike.brake, bike.shift));
    }

    /// <summary>
    /// Both modes have to be covered, because they take their inputs from different places: the
    /// touch fields and the keys. Either is set to full here, so a leak would show.
    /// </summary>
    [Theory]
    [InlineData(ControlMode.simple)]
    [InlineData(ControlMode.touch)]
    public void Inactive_bike_reads_all_inputs_released_and_ignores_gear_keys(ControlMode mode)
    {
        var (bed, bike, _) = Bare(automatic: false, active: false);
        using var _bed = bed;
        bike.controlMode = mode;
        bike.accelFwd = 1f;
        bike.steerAmount = 1f;
        bike.brake = true;
        bike.shift = true;
        bike.steer = 0.5f;
        bed.Throttle(1f);
        bed.InputSource.Press(KeyCode.PageUp);
        bed.Frames(1);
        bike.TakeStepInput();
        bike.SampleInput();
        Assert.Equal((0f, 0f, false, false), (bike.accel, bike.steer, bike.brake, bike.shift));
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));
    }

    [Fact]
    public void An_unknown_control_mode_leaves_the_inputs_as_they_are()
    {
        var (bed, bike, _) = Bare();
        using var _bed = bed;
        // A value that neither the touch nor the keyboard tests use. Accel, steer and brake keep
        // what was written and shift keeps its initial false, although the throttle key axis is at
        // full.
        bike.controlMode = (ControlMode)7;
        bike.accel = 0.3f;
        bike.steer = -0.2f;
        bike.brake = true;
        bed.Throttle(1f);
        bed.Frames(1);
        bike.TakeStepInput();
        bike.SampleInput();
        Assert.Equal((0.3f, -0.2f, true, false), (bike.accel, bike.steer, bike.brake, bike.shift));
    }

    /// <summary>
    /// Presses and releases a key with a frame after each, so that the next call counts as a new
    /// press. It takes two frames of time, which adds to the waits around it.
    /// </summary>
    private static void Key(BikeTestBed bed, KeyCode k)
    {
        bed.InputSource.Press(k);
        bed.Frames(1);
        bed.InputSource.Release(k);
        bed.Frames(1);
    }

    [Fact]
    public void Manual_gearbox_goes_up_from_neutral_with_the_one_second_lock()
    {
        var (bed, bike, click) = Bare(automatic: false);
        using var _bed = bed;
        Key(bed, KeyCode.PageUp);
        Assert.Equal((1, false), (bike.currentGear, bike.NeutralGear));
        Assert.True(click.IsPlaying);
        Assert.Equal(1f, bike.shiftTime);

        // Stopping the click first means that a playing sound afterwards could only come from a
        // new gear change.
        click.Stop();
        Key(bed, KeyCode.PageUp);
        Assert.Equal(1, bike.currentGear);
        Assert.False(click.IsPlaying); // a refused change is silent

        bed.Seconds(1.0f);
        Key(bed, KeyCode.PageUp);
        Assert.Equal(2, bike.currentGear);
    }

    /// <summary>
    /// Gear 0 stands for two states, told apart by the neutral flag: (0, true) is neutral and (0,
    /// false) is reverse. The way down is 1, neutral, reverse, and up from reverse leads to neutral
    /// before first.
    /// </summary>
    [Fact]
    public void Manual_gearbox_goes_down_through_neutral_to_reverse_and_up_again_to_neutral()
    {
        var (bed, bike, click) = Bare(automatic: false);
        using var _bed = bed;
        bike.currentGear = 1;
        bike.NeutralGear = false;
        Key(bed, KeyCode.PageDown);
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));
        Assert.Equal(2f, bike.shiftTime);

        // Down changes need only a short wait, whereas the next up change in the test above waits
        // a full second.
        bed.Seconds(0.1f);
        Key(bed, KeyCode.PageDown);
        Assert.Equal((0, false), (bike.currentGear, bike.NeutralGear));

        bed.Seconds(0.1f);
        click.Stop();
        // Zeroed by hand as a marker: an accepted down change would write 2 here, so a remaining 0
        // shows that the request was refused in reverse.
        bike.shiftTime = 0f;
        Key(bed, KeyCode.PageDown);
        Assert.Equal((0, false), (bike.currentGear, bike.NeutralGear));
        Assert.False(click.IsPlaying);
        Assert.Equal(0f, bike.shiftTime);

        Key(bed, KeyCode.PageUp);
        Assert.Equal((0, true), (bike.currentGear, bike.NeutralGear));
    }

    [Fact]
    public void Top_gear_refuses_up_and_automatic_gearbox_ignores_the_keys()
    {
        var (bed, bike, click) = Bare(automatic: true);
        using var _bed = bed;
        bike.currentGear = 2;
        Key(bed, KeyCode.PageUp);
        Key(bed, KeyCode.PageDown);
        Assert.Equal(2, bike.currentGear);

        bike.currentGear = 5;
        // Called directly, since the keys do nothing with the automatic gearbox. Gear 5 is the
        // highest, so the gear stays and no click is heard.
        bike.ShiftUp();
        Assert.Equal(5, bike.currentGear);
        Assert.False(click.IsPlaying);
    }

    [Fact]
    public void Missing_gear_click_stops_the_change_before_the_gear_moves()
    {
        var (bed, bike, _) = Bare(automatic: true);
        using var _bed = bed;
        bike.bikeSounds!.switchGear = null;
        bike.ShiftUp();
        bike.currentGear = 2;
        bike.ShiftDown();
        Assert.Equal(2, bike.currentGear);
        // The gear is overwritten between the two calls, so it speaks for ShiftDown alone; a delay
        // still at 0 shows that neither call got as far as starting its lock.
        Assert.Equal(0f, bike.shiftDelay);
    }

    [Theory]
    // gear, accel, speed, rpm, brake -> gear
    [InlineData(0, 1f, 0f, 0f, false, 1)]
    [InlineData(0, 1f, 6f, 0f, false, 0)]
    [InlineData(1, -1f, 0.5f, 0f, false, 0)]
    [InlineData(1, -1f, 3f, 0f, false, 1)]
    [InlineData(2, 1f, 40f, 4100f, false, 3)]
    [InlineData(2, 1f, 40f, 4100f, true, 2)]
    [InlineData(2, 1f, 8f, 4100f, false, 2)]
    [InlineData(2, 0f, 40f, 4100f, false, 2)]
    [InlineData(3, 0.3f, 40f, 1400f, false, 2)]
    [InlineData(1, 0f, 40f, 1400f, false, 1)]
    [InlineData(1, -1f, 40f, 1400f, false, 1)]
    [InlineData(5, 1f, 200f, 4500f, false, 5)]
    [InlineData(0, -1f, 0f, 1400f, false, 0)]
    public void Automatic_gear_selection_table(int gear, float accel, float speed, float rpm, bool brake, int expected)
    {
        var (bed, bike, _) = Bare(automatic: true);
        using var _bed = bed;
        bike.currentGear = gear;
        bike.accel = accel;
        bike.speed = speed;
        bike.motorRPM = rpm;
        bike.brake = brake;
        bike.AutomaticGear(bike.bikeSetting!);
        Assert.Equal(expected, bike.currentGear);
        Assert.False(bike.NeutralGear);
    }

    [Fact]
    public void Automatic_down_shifts_wait_a_tenth_of_a_second_and_stop_at_first()
    {
        var (bed, bike, _) = Bare(automatic: true);
        using var _bed = bed;
        bike.currentGear = 3;
        bike.motorRPM = 1400f;
        bike.speed = 30f;
        // The low engine speed of 1400 asks for a lower gear on each call, so what holds the gear
        // is the lock at first and the floor at gear 1 in the end.
        bike.AutomaticGear(bike.bikeSetting!);
        Assert.Equal(2, bike.currentGear);
        bike.AutomaticGear(bike.bikeSetting!);
        Assert.Equal(2, bike.currentGear);
        // Slightly more than the tenth of a second, so the lock has surely run out whatever the
        // rounding to whole frames.
        bed.Seconds(0.12f);
        bike.AutomaticGear(bike.bikeSetting!);
        Assert.Equal(1, bike.currentGear);
        bed.Seconds(0.12f);
        bike.AutomaticGear(bike.bikeSetting!);
        Assert.Equal(1, bike.currentGear);
    }
}
