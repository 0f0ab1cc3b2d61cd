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

        switch (controlMode)
        {
            case ControlMode.touch:
                accel = accelFwd != 0f ? accelFwd : accelBack;
                steer = Mathf.MoveTowards(steer, steerAmount, 0.07f);
                // brake and shift hold what the on-screen controls last wrote.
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
                    steer = Mathf.MoveTowards(steer, Input.GetAxis("Horizontal"), 0.1f);
                    accel = Input.GetAxis("Vertical");
                    brake = Input.GetButton("Jump");
                    shift = GameControls.Held(GameControls.Nitro);
                }
                break;
        }
    }

    /// <summary>The manual gearbox's keys, once per frame.</summary>
    private void GearKeys()
    {
        if (!activeControl) return;
        var setting = bikeSetting;
        if (setting == null || setting.automaticGear) return;
        if (GameControls.Pressed(GameControls.ShiftUp)) ShiftUp();
        if (GameControls.Pressed(GameControls.ShiftDown)) ShiftDown();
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
