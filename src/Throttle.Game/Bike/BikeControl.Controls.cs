using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Game.Flow;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Bike;

public sealed partial class BikeControl
{
    /// <summary>Lock after an up-shift, seconds.</summary>
    private const float UpShiftLock = 1.0f;

    /// <summary>Lock after a down-shift, seconds.</summary>
    private const float DownShiftLock = 0.1f;

    /// <summary>Where the rider's input comes from; null reads the keys, axes and on-screen controls.</summary>
    public IRiderInputSource? inputSource;

    /// <summary>Told the input of every physics step as the step takes it (a run recorder listens here).</summary>
    public Action<RiderInput>? inputSampled;

    /// <summary>Carries out a reset press in the step it acts in (the race camera sets it).</summary>
    public Action<float>? resetAction;

    /// <summary>The input of the current (or last) physics step.</summary>
    public RiderInput StepInput { get; private set; }

    // Presses seen by the frame, carried out by the next physics step so the ride does not depend on the frame rate.
    private bool gearUpPressed, gearDownPressed, resetPressed;
    private float resetYaw;

    /// <summary>Asks for the reset onto the wheels, heading along the yaw given (degrees); it acts in the next physics step.</summary>
    public void PressReset(float yaw)
    {
        resetPressed = true;
        resetYaw = yaw;
    }

    /// <summary>
    /// First thing of every physics step: takes the step's input from the source (or the live controls), tells the
    /// listener and carries out the presses (reset, manual gear changes).
    /// </summary>
    internal void TakeStepInput()
    {
        var input = inputSource != null ? inputSource.Next(this) : LiveInput();
        gearUpPressed = gearDownPressed = resetPressed = false;
        StepInput = input;
        inputSampled?.Invoke(input);
        if (input.Reset) resetAction?.Invoke(input.ResetYaw);
        if (activeControl && bikeSetting is { automaticGear: false })
        {
            if (input.GearUp) ShiftUp();
            if (input.GearDown) ShiftDown();
        }
    }

    private RiderInput LiveInput()
    {
        if (controlMode == ControlMode.touch)
            return new RiderInput(accelFwd != 0f ? accelFwd : accelBack, steerAmount, brake, shift, gearUpPressed, gearDownPressed, resetPressed, resetPressed ? resetYaw : 0f);
        if (controlMode != ControlMode.simple)
            return new RiderInput(accel, steer, brake, shift, gearUpPressed, gearDownPressed, resetPressed, resetPressed ? resetYaw : 0f);
        return new RiderInput(
            Math.Clamp(Input.GetAxis("Vertical"), -1f, 1f), Math.Clamp(Input.GetAxis("Horizontal"), -1f, 1f),
            Input.GetButton("Jump"), GameControls.Held(GameControls.Nitro),
            gearUpPressed, gearDownPressed, resetPressed, resetPressed ? resetYaw : 0f);
    }

    /// <summary>Reads the driver's inputs for this physics step into accel, steer, brake and shift.</summary>
    internal void SampleInput()
    {
        if (!activeControl)
        {
            accel = 0f;
            steer = 0f;
            shift = false;
            brake = false;
            return;
        }

        var input = StepInput;
        switch (controlMode)
        {
            case ControlMode.touch:
                accel = input.Throttle;
                steer = Mathf.MoveTowards(steer, input.Steer, 0.07f);
                brake = input.Brake;
                shift = input.Nitro;
                break;
            case ControlMode.simple:
                accel = 0f;
                shift = false;
                brake = false;
                if (crash)
                {
                    steer = 0f;
                }
                else
                {
                    steer = Mathf.MoveTowards(steer, input.Steer, 0.1f);
                    accel = input.Throttle;
                    brake = input.Brake;
                    shift = input.Nitro;
                }
                break;
        }
    }

    /// <summary>The manual gearbox's keys, once per frame: a press changes gear at the next physics step.</summary>
    private void GearKeys()
    {
        if (!activeControl) return;
        var setting = bikeSetting;
        if (setting == null || setting.automaticGear) return;
        if (GameControls.Pressed(GameControls.ShiftUp)) gearUpPressed = true;
        if (GameControls.Pressed(GameControls.ShiftDown)) gearDownPressed = true;
    }

    /// <summary>One gear up; from reverse the manual gearbox goes to neutral first, then to first.</summary>
    public void ShiftUp()
    {
        var setting = bikeSetting;
        if (setting == null) return;
        float now = Time.TimeSinceLevelLoad;
        if (now < shiftDelay) return;
        if (currentGear >= setting.gears.Length - 1) return;

        var click = bikeSounds?.switchGear;
        if (!EngineObject.Alive(click)) return;
        click!.Play();

        if (setting.automaticGear || currentGear != 0)
        {
            currentGear++;
        }
        else if (NeutralGear)
        {
            currentGear = 1;
            NeutralGear = false;
        }
        else
        {
            NeutralGear = true;
        }

        shiftDelay = now + UpShiftLock;
        shiftTime = 1.0f;
    }

    /// <summary>One gear down; the manual gearbox passes through neutral between first and reverse.</summary>
    public void ShiftDown()
    {
        var setting = bikeSetting;
        if (setting == null) return;
        float now = Time.TimeSinceLevelLoad;
        if (now < shiftDelay) return;
        if (currentGear <= 0 && !NeutralGear) return;

        var click = bikeSounds?.switchGear;
        if (!EngineObject.Alive(click)) return;
        click!.Play();

        if (setting.automaticGear)
        {
            currentGear--;
        }
        else if (currentGear == 0)
        {
            NeutralGear = false;
        }
        else if (currentGear >= 2)
        {
            currentGear--;
        }
        else if (!NeutralGear)
        {
            currentGear = 0;
            NeutralGear = true;
        }

        shiftTime = 2.0f;
        shiftDelay = now + DownShiftLock;
    }

    /// <summary>The automatic gearbox's choice for this step; the first matching rule wins.</summary>
    internal void AutomaticGear(BikeSetting setting)
    {
        if (currentGear == 0 && accel > 0f)
        {
            if (speed < 5f) ShiftUp();
        }
        else if (currentGear == 1 && accel < 0f)
        {
            if (speed < 1f) ShiftDown();
        }
        else if (motorRPM > setting.shiftUpRPM && accel > 0f && speed > 10f && !brake)
        {
            ShiftUp();
        }
        else if (motorRPM < setting.shiftDownRPM && currentGear >= 2)
        {
            ShiftDown();
        }
    }
}
