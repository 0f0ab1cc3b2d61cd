using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

public sealed partial class BikeControl
{
    private const float SpeedFactor = 2.7f;
    // Engine braking with the throttle closed, on the driven wheel only: about 0.15 g, as a real bike slows. (A
    // brake on both wheels as strong as a rider's stopped the bike from 30 km/h in half a second and locked the
    // front wheel, which then washed out in a bend.)
    internal const float CoastBrakeTorque = 110f;
    private const float LimitBrakeTorque = 2000f;
    private const float RevLimit = 5500f;
    private const float RevLimitFallback = 5200f;
    private const float NitroMinSpeed = 50f;
    private static readonly Vector3 AirborneCentre = new(0f, 0.2f, 0f);
    private static readonly Vector3 AirborneForce = new(0f, -10000f, 0f);

    protected override void FixedUpdate() => DriveStep();

    /// <summary>
    /// One physics step of the drive model, before the physics world integrates it. A missing reference
    /// ends the step where it is needed; the next step starts again from the top.
    /// </summary>
    internal void DriveStep()
    {
        TakeStepInput();
        var body = myRigidbody;
        if (!EngineObject.Alive(body)) return;
        var setting = bikeSetting;
        if (setting == null) return;
        float dt = Time.DeltaTime;

        // 1. Speed on the bike's own scale.
        speed = body!.Velocity.Length() * SpeedFactor;

        // 2. Riding keeps the body from rolling and its mass low; a crashed bike tumbles freely.
        if (crash)
        {
            body.Constraints = RigidbodyConstraints.None;
            body.CenterOfMass = Vector3.Zero;
        }
        else
        {
            body.Constraints = RigidbodyConstraints.FreezeRotationZ;
            body.CenterOfMass = setting.shiftCentre;
        }

        // 3. Driver input, and the upright hold (in the step, so the ride is the same at any frame rate).
        SampleInput();
        UprightStep(dt);

        // 4. Brake lights.
        UpdateBrakeLights();

        // 5. The automatic gearbox picks the gear.
        if (setting.automaticGear) AutomaticGear(setting);

        // 6. Reverse latch: in reverse, pulling back drives backwards and pushing forward brakes.
        if (speed < 1f) Backward = true;
        if (currentGear == 0 && Backward)
        {
            if (speed < -10f * setting.gears[0]) accel = -accel;
        }
        else
        {
            Backward = false;
        }

        // 7. Engine speed the throttle asks for.
        wantedRPM = accel * 5500f * 0.1f + wantedRPM * 0.9f;

        // 8. Wheel pass.
        var ws = wheels;
        if (ws == null) return;
        float rpmSum = 0f;
        int count = 0;
        for (int i = 0; i < ws.Length; i++)
        {
            var w = ws[i];
            if (w == null) return;
            var c = w.collider;
            if (!EngineObject.Alive(c)) return;

            // 8.1 Engine-speed sample from the driven wheel.
            if (w.drive)
            {
                if (NeutralGear) rpmSum += 2f * setting.idleRPM * accel;
                else if (brake && currentGear <= 1) rpmSum += accel * setting.idleRPM;
                else rpmSum += c!.Rpm;
                count++;
            }

            // 8.2 A crashed bike rolls on its visual wheels as plain colliders.
            if (!EngineObject.Alive(w.wheel)) return;
            var wheelShape = w.wheel!.GetComponent<Collider>();
            if (!EngineObject.Alive(wheelShape)) return;
            c!.Enabled = !crash;
            wheelShape!.Enabled = crash;

            // 8.3 Brakes and grip.
            bool rear = i == 1;
            bool braking;
            if (!brake && accel >= 0f)
            {
                c.BrakeTorque = accel == 0f && w.drive ? CoastBrakeTorque : 0f;
                slip = Mathf.Lerp(slip, 1f, 0.02f);
                w_rotate = w.rotation;
                braking = false;
            }
            else if (brake && accel >= 0f && !rear)
            {
                // The hand brake works on the rear wheel only.
                braking = false;
            }
            else if (brake && accel > 0f && rear)
            {
                // Power slide: throttle against the hand brake loosens the rear.
                slip = Mathf.Lerp(slip, setting.slipBrake, accel * 0.01f);
                braking = true;
            }
            else
            {
                slip = Mathf.Lerp(slip, 1f, speed > 1f ? 0.002f : 0.02f);
                braking = true;
            }
            if (braking)
            {
                wantedRPM = 0f;
                c.BrakeTorque = setting.brakePower;
                w.rotation = w_rotate;
            }

            // 8.4 Rear grip as a divisor of the tyre stiffness.
            if (rear)
            {
                float s = setting.stiffness / slip;
                var fwd = c.ForwardFriction;
                fwd.Stiffness = s;
                c.ForwardFriction = fwd;
                var side = c.SidewaysFriction;
                side.Stiffness = s;
                c.SidewaysFriction = side;
            }

            // 8.5 Nitro (every pass, so twice a step on two wheels).
            if (!NitroPass(setting, dt)) return;

            // 8.6 Visual wheel spin.
            w.rotation = Mathf.Repeat(w.rotation + dt * c.Rpm * 360f / 60f, 360f);
            w.wheel.LocalRotation = Quat.Euler(w.rotation, 0f, 0f);

            // 8.7 Ground contact and suspension visuals.
            if (!EngineObject.Alive(w.axle)) return;
            var axlePos = w.axle!.LocalPosition;
            float travel = bikeWheels?.setting?.Distance ?? 0f;
            float newY;
            if (c.GetGroundHit(out var hit) && (rear || Wheelie == 0f))
            {
                UpdateSurfaceEffects(i, in hit);
                var up = Transform.TransformDirection(Vector3.UnitY);
                float d = Vector3.Dot(w.wheel.Position - hit.Point, up) - c.Radius;
                newY = Mathf.Clamp(axlePos.Y - d, w.startPos.Y - travel, w.startPos.Y + travel);
                body.AngularDrag = crash ? 0f : 10f;
                grounded = true;
                SetWheelSkidmarks(w, true);
            }
            else
            {
                grounded = false;
                SetWheelSkidmarks(w, false);
                if (i < Particle.Length) StopWheelParticles(Particle[i]);
                newY = w.startPos.Y - travel;
                var front = ws[0]?.collider;
                var back = ws.Length > 1 ? ws[1]?.collider : null;
                if (front is { IsGrounded: false } && back is { IsGrounded: false })
                {
                    body.CenterOfMass = AirborneCentre;
                    body.AngularDrag = 1f;
                    body.AddForce(AirborneForce, ForceMode.Force);
                }
            }
            w.axle.LocalPosition = new Vector3(axlePos.X, newY, axlePos.Z);
        }

        // 9. Engine speed, smoothed from the driven wheel through the gear ratio.
        float avg = count > 1 ? rpmSum / count : rpmSum;
        var gears = setting.gears;
        float ratio = gears[currentGear];
        motorRPM = motorRPM * 0.95f + MathF.Abs(avg * ratio) * 0.05f;
        if (motorRPM > RevLimit) motorRPM = RevLimitFallback;
        float baseTorque = curTorque * ratio * Efficiency(motorRPM);

        // 10. Torque and steering.
        float steerScale = Mathf.Clamp(speed / setting.maxSteerAngle, 1f, setting.maxSteerAngle);
        for (int i = 0; i < ws.Length; i++)
        {
            var w = ws[i]!;
            var c = w.collider!;
            if (w.drive)
            {
                if (MathF.Abs(c.Rpm) > MathF.Abs(wantedRPM) || brake || accel == 0f || NeutralGear || Spinning(c, ratio))
                {
                    c.MotorTorque = 0f;
                }
                else if ((currentGear >= 1 && speed < setting.LimitForwardSpeed) ||
                         (currentGear == 0 && speed < setting.LimitBackwardSpeed))
                {
                    c.MotorTorque = (baseTorque + 0.9f * c.MotorTorque) * SideGripShare(c);
                }
                else
                {
                    c.MotorTorque = 0f;
                    c.BrakeTorque = LimitBrakeTorque;
                }
            }
            c.SteerAngle = steer * w.maxSteer / steerScale;
        }

        // 11. Engine loops and their pitch.
        UpdateEngineSound();
    }

    /// <summary>
    /// Traction control: a driven wheel whose tread runs well past the ground (beyond the tyre's peak grip) gets
    /// no drive this step. Without it a full throttle spins the heavy rear wheel far past the road speed: the
    /// revs sit at the limiter while the bike crawls on grass, the automatic gearbox climbs to top gear at walking
    /// pace, the rear loses its side grip in bends, and a spun-up wheel keeps pushing after the throttle shuts.
    /// </summary>
    private static bool Spinning(WheelCollider c, float ratio) =>
        c.GetGroundHit(out var hit) && hit.ForwardSlip * MathF.Sign(ratio) < -TractionSlip;

    /// <summary>Forward slip (tread speed past ground speed, as a share of the ground speed) where the drive is cut.</summary>
    private const float TractionSlip = 0.2f;

    /// <summary>
    /// The share of the drive a driven wheel takes while it slides sideways in a bend: all of it up to a slip
    /// angle of 0.05 rad, none from 0.15 rad (past the tyre's sideways peak), once the bike moves. A tyre that
    /// already slides has no grip to spare for the drive, and the rear would step out.
    /// </summary>
    private float SideGripShare(WheelCollider c) =>
        // Near a standstill the slip angle means nothing (a few centimetres a second sideways read as a large
        // angle), and a bike must be able to pull away.
        speed > 10f && c.GetGroundHit(out var hit) ? 1f - Mathf.InverseLerp(0.05f, 0.15f, MathF.Abs(hit.SidewaysSlip)) : 1f;

    /// <summary>Engine efficiency at an engine speed: the table entry it falls in, clamped to the table.</summary>
    internal float Efficiency(float rpm)
    {
        var table = efficiencyTable;
        if (table.Length == 0) return 0f;
        // Truncation toward zero, then clamped; a NaN engine speed reads as the first entry.
        float f = rpm / efficiencyTableStep;
        int index = f >= table.Length ? table.Length - 1 : f > 0f ? (int)f : 0;
        return table[index];
    }

    /// <summary>The nitro logic of one wheel pass. False when a nitro sound or flame is missing.</summary>
    private bool NitroPass(BikeSetting setting, float dt)
    {
        var sounds = bikeSounds;
        var particles = bikeParticles;
        if (sounds == null || particles == null) return false;
        var sound = sounds.nitro;
        var flame1 = particles.shiftParticle1;
        var flame2 = particles.shiftParticle2;
        if (!EngineObject.Alive(sound) || !EngineObject.Alive(flame1) || !EngineObject.Alive(flame2)) return false;

        if (shift && currentGear >= 2 && speed > NitroMinSpeed && shifmotor)
        {
            shifting = true;
            if (powerShift == 0f) shifmotor = false;
            powerShift = Mathf.MoveTowards(powerShift, 0f, dt * 10f);
            sound!.Volume = Mathf.Lerp(sound.Volume, 1f, dt * 10f);
            if (!sound.IsPlaying) sound.Play();
            curTorque = powerShift > 0f ? setting.shiftPower : setting.bikePower;
            float target = powerShift > 0f ? 50f : 0f;
            flame1!.EmissionRate = Mathf.Lerp(flame1.EmissionRate, target, dt * 10f);
            flame2!.EmissionRate = Mathf.Lerp(flame2.EmissionRate, target, dt * 10f);
        }
        else
        {
            shifting = false;
            if (powerShift > 20f) shifmotor = true;
            sound!.Volume = Mathf.MoveTowards(sound.Volume, 0f, dt * 2f);
            if (sound.Volume == 0f) sound.Stop();
            powerShift = Mathf.MoveTowards(powerShift, 100f, dt * 5f);
            curTorque = setting.bikePower;
            flame1!.EmissionRate = Mathf.Lerp(flame1.EmissionRate, 0f, dt * 10f);
            flame2!.EmissionRate = Mathf.Lerp(flame2.EmissionRate, 0f, dt * 10f);
        }
        return true;
    }

    /// <summary>An airborne wheel throws no dust; its sound keeps its last volume until it lands.</summary>
    private static void StopWheelParticles(GameObject? effect)
    {
        if (!EngineObject.Alive(effect)) return;
        var ps = effect!.GetComponent<ParticleSystem>();
        if (EngineObject.Alive(ps)) ps!.EnableEmission = false;
    }

    // ---- the effect steps, at their fixed points of the drive step ----

    /// <summary>Brake lights glow while braking and while (almost) stopped.</summary>
    partial void UpdateBrakeLights();

    /// <summary>Dust, skid effect and rolling or skid sound of a grounded wheel, before its axle is placed.</summary>
    partial void UpdateSurfaceEffects(int wheelIndex, in WheelHit hit);

    /// <summary>Switches the skid-mark emitter on a wheel's collider object on or off.</summary>
    partial void SetWheelSkidmarks(WheelComponent wheel, bool on);

    /// <summary>The three engine loops and their pitch, at the end of the step.</summary>
    partial void UpdateEngineSound();
}
