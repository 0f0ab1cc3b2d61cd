using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Bike;

public sealed partial class BikeControl
{
    protected override void Update()
    {
        GearKeys();
        FrameStep();
    }

    /// <summary>
    /// Once per frame: turns the handlebar, leans and wheelies the visible body and holds the physics body's
    /// roll at 0 (or 180 when it lies upside down). The physics body itself never leans.
    /// </summary>
    internal void FrameStep()
    {
        var setting = bikeSetting;
        if (setting == null) return;
        float dt = Time.DeltaTime;

        // 1-2. Handlebar deflection and the lean it gives, growing with speed up to 100.
        steer2 = Mathf.LerpAngle(steer2, -steer * setting.maxSteerAngle, dt * 10f);
        MotorRotation = Mathf.LerpAngle(MotorRotation, steer2 * setting.maxTurn * Mathf.Clamp(speed / 100f, 0f, 1f), dt * 5f);

        // 3. The handlebar follows the front wheel's steering angle.
        if (EngineObject.Alive(setting.bikeSteer))
        {
            var front = wheels is { Length: > 0 } ? wheels[0]?.collider : null;
            if (!EngineObject.Alive(front)) return;
            setting.bikeSteer!.LocalRotation = SteerRotation * Quat.Euler(0f, front!.SteerAngle, 0f);
        }

        var mainBody = setting.MainBody;
        if (!EngineObject.Alive(mainBody)) return;

        // 4. A crashed bike shows its body straight and holds nothing upright.
        if (crash)
        {
            mainBody!.LocalRotation = Quaternion.Identity;
            Wheelie = 0f;
            return;
        }

        // 5. Upside down (past 90 degrees of roll) the body is held at 180 instead of 0.
        float z = Transform.EulerAngles.Z;
        flipRotate = z > 90f && z < 270f ? 180f : 0f;

        // 6. The front rises while nitro burns, faster at lower speed, and drops back otherwise.
        Wheelie = Mathf.Clamp(Wheelie, 0f, setting.maxWheelie);
        if (shifting) Wheelie += setting.speedWheelie * dt / (speed / 50f);
        else Wheelie = Mathf.MoveTowards(Wheelie, 0f, setting.speedWheelie * 2f * dt * 1.3f);

        // 7.
        float lz = Transform.LocalEulerAngles.Z;
        deltaRotation1 = Quat.Euler(-Wheelie, 0f, MotorRotation + flipRotate - lz);
        deltaRotation2 = Quat.Euler(0f, 0f, flipRotate - lz);

        // 8. Upright hold, as a move of the body at the next physics step.
        var body = myRigidbody;
        if (!EngineObject.Alive(body)) return;
        body!.MoveRotation(body.Rotation * deltaRotation2);

        // 9.
        mainBody!.LocalRotation = deltaRotation1;
    }
}
