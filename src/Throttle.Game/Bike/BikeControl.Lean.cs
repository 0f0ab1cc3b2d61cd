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
    /// Once per frame: turns the handlebar and leans and wheelies the visible body. The physics body itself never
    /// leans; <see cref="UprightStep"/> holds it upright.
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

        // 4. A crashed bike shows its body straight.
        if (crash)
        {
            mainBody!.LocalRotation = Quaternion.Identity;
            return;
        }

        // 7. The visible body: wheelie pitch and lean, less any roll the root still has.
        float lz = Transform.LocalEulerAngles.Z;
        deltaRotation1 = Quat.Euler(-Wheelie, 0f, MotorRotation + flipRotate - lz);

        // 9.
        mainBody!.LocalRotation = deltaRotation1;
    }

    /// <summary>
    /// Once per physics step: flip detection, the nitro wheelie (the drive step treats the front wheel as airborne
    /// while it lasts) and the upright hold of the physics body. They touch the simulation, so they run at the fixed
    /// step rather than per frame, which keeps a ride the same at any frame rate.
    /// </summary>
    internal void UprightStep(float dt)
    {
        var setting = bikeSetting;
        if (setting == null) return;
        if (crash)
        {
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

        // 8. Upright hold, as a move of the body in this step.
        float lz = Transform.LocalEulerAngles.Z;
        deltaRotation2 = Quat.Euler(0f, 0f, flipRotate - lz);
        var body = myRigidbody;
        if (!EngineObject.Alive(body)) return;
        body!.MoveRotation(body.Rotation * deltaRotation2);
    }
}
