using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>
/// The drive component on the root of every rideable bike. It holds the wheel, light, sound and effect
/// references of the bike template, the tuning values, the gearbox and engine tables and the live drive
/// state. At creation it turns the two visual wheels into physics wheels; every physics step it runs the
/// drive model (input, gears, engine, torque, brakes, grip, nitro, steering, suspension visuals); every
/// frame it handles the manual gear keys, leans and wheelies the visible body and keeps the physics body
/// upright.
/// </summary>
public sealed partial class BikeControl : Behaviour, IGizmoDrawer
{
    // ---- tuning and content, in the order the bike templates set them ----

    public ControlMode controlMode = ControlMode.simple;

    /// <summary>The bike takes input; when clear the inputs read as released.</summary>
    public bool activeControl;

    public BikeWheels? bikeWheels = new();
    public BikeLights? bikeLights = new();
    public BikeSounds? bikeSounds = new();
    public BikeParticles? bikeParticles = new();

    /// <summary>Per-wheel dust and skid effect objects, made on demand; slot i belongs to wheel i.</summary>
    public GameObject?[] Particle = new GameObject?[4];

    public BikeSetting? bikeSetting = new();

    // ---- live state ----

    /// <summary>Rest local rotation of the handlebar, taken at set-up.</summary>
    public Quaternion SteerRotation = new(0, 0, 0, 0);

    /// <summary>Whether the last wheel of the pass (the rear) touched the ground in the last step.</summary>
    public bool grounded = true;

    /// <summary>Current visual lean of the main body, degrees.</summary>
    public float MotorRotation;

    /// <summary>The rider has fallen off (set and cleared by the rider).</summary>
    public bool crash;

    /// <summary>Smoothed steering, −1..1, positive to the right.</summary>
    public float steer;

    /// <summary>Hand brake (rear wheel) held.</summary>
    public bool brake;

    /// <summary>Divisor of the rear wheel's friction stiffness: 1 is normal grip.</summary>
    public float slip;

    /// <summary>Reverse latch: set when (almost) stopped, kept while in gear 0.</summary>
    public bool Backward;

    /// <summary>Smoothed handlebar deflection, degrees.</summary>
    public float steer2;

    /// <summary>Throttle of this step, −1..1; negative brakes (or drives backwards in reverse).</summary>
    public float accel;

    /// <summary>Nitro armed.</summary>
    public bool shifmotor;

    /// <summary>Torque factor in use this step.</summary>
    public float curTorque = 100f;

    /// <summary>Nitro reserve, 0..100.</summary>
    public float powerShift = 100f;

    /// <summary>Nitro requested.</summary>
    public bool shift;

    /// <summary>Roll the body is held at: 0, or 180 while upside down.</summary>
    public float flipRotate;

    /// <summary>Bike speed: the body's velocity length × 2.7. Every speed threshold of the bike uses this scale.</summary>
    public float speed;

    /// <summary>Engine efficiency by engine speed, one entry per <see cref="efficiencyTableStep"/>.</summary>
    public float[] efficiencyTable =
    {
        0.6f, 0.65f, 0.7f, 0.75f, 0.8f, 0.85f, 0.9f, 1.0f, 1.0f, 0.95f, 0.8f,
        0.7f, 0.6f, 0.5f, 0.45f, 0.4f, 0.36f, 0.33f, 0.3f, 0.2f, 0.1f, 0.05f,
    };

    public float efficiencyTableStep = 250f;

    /// <summary>Earliest time (seconds since the scene was loaded) of the next gear change.</summary>
    public float shiftDelay;

    public float Pitch;
    public float PitchDelay;

    /// <summary>Gear-change sound hold: 1 after an up-shift, 2 after a down-shift, falling 0.1 per step.</summary>
    public float shiftTime;

    /// <summary>Index into the gear ratios: 0 reverse (or neutral), 1 and up forward.</summary>
    public int currentGear;

    /// <summary>Neutral engaged (manual gearbox, gear 0 only).</summary>
    public bool NeutralGear = true;

    public float motorRPM;

    /// <summary>Smoothed engine speed the throttle asks for; the driven wheel gets no torque above it.</summary>
    public float wantedRPM;

    /// <summary>Spin angle of the last wheel that turned freely; braking wheels are held at it.</summary>
    public float w_rotate;

    public Rigidbody? myRigidbody;

    /// <summary>Nitro burned in the last physics step.</summary>
    public bool shifting;

    /// <summary>Wheelie pitch of the main body, degrees.</summary>
    public float Wheelie;

    /// <summary>Last local rotation given to the main body.</summary>
    public Quaternion deltaRotation1 = new(0, 0, 0, 0);

    /// <summary>Last roll correction given to the physics body.</summary>
    public Quaternion deltaRotation2 = new(0, 0, 0, 0);

    /// <summary>Forward throttle from the on-screen control.</summary>
    public float accelFwd;

    /// <summary>Backward throttle from the on-screen control (negative when pressed).</summary>
    public float accelBack;

    /// <summary>Steering target from the on-screen control.</summary>
    public float steerAmount;

    /// <summary>The two physics wheels: 0 front, 1 rear.</summary>
    public WheelComponent?[]? wheels;

    // ---- nested records ----

    /// <summary>One physics wheel with its visual wheel and axle.</summary>
    public sealed class WheelComponent
    {
        public Transform? wheel;
        public Transform? axle;
        public WheelCollider? collider;
        public Vector3 startPos;
        public float rotation;
        public float maxSteer;
        public bool drive;
        public float pos_y;
    }

    public sealed class BikeWheels
    {
        public ConnectWheel? wheels = new();
        public WheelSetting? setting = new();
    }

    public sealed class ConnectWheel
    {
        public Transform? wheelFront;
        public Transform? wheelBack;
        public Transform? AxleFront;
        public Transform? AxleBack;
    }

    public sealed class WheelSetting
    {
        public float Radius = 0.3f;
        public float Weight = 1000f;
        public float Distance = 0.2f;
    }

    public sealed class BikeLights
    {
        public Light?[] brakeLights = Array.Empty<Light?>();
    }

    public sealed class BikeSounds
    {
        public AudioSource? IdleEngine;
        public AudioSource? LowEngine;
        public AudioSource? HighEngine;
        public AudioSource? lowCrash;
        public AudioSource? nitro;
        public AudioSource? switchGear;
    }

    public sealed class BikeParticles
    {
        public Prefab? brakeParticlePrefab;
        public ParticleSystem? shiftParticle1;
        public ParticleSystem? shiftParticle2;
    }

    /// <summary>One kind of ground surface, matched by the tag of the collider under a wheel.</summary>
    public sealed class HitGround
    {
        public string tag = "street";

        /// <summary>Loose surface: above speed 5 the wheel throws dust and rolls loudly without skidding.</summary>
        public bool grounded;

        public AudioClip? brakeSound;
        public AudioClip? groundSound;
        public Color brakeColor = new(0, 0, 0, 0);
    }

    public sealed class BikeSetting
    {
        public bool showNormalGizmos;
        public HitGround?[] hitGround = Array.Empty<HitGround?>();
        public Transform? bikerMan;
        public List<Transform> cameraSwitchView = new();
        public Transform? MainBody;
        public Transform? bikeSteer;
        public float maxWheelie = 40f;
        public float speedWheelie = 30f;
        public float slipBrake = 3f;
        public float springs = 35000f;
        public float dampers = 4000f;
        public float bikePower = 120f;
        public float shiftPower = 150f;
        public float brakePower = 8000f;
        public Vector3 shiftCentre = new(0f, -0.6f, 0f);
        public float maxSteerAngle = 30f;
        public float maxTurn = 1.5f;
        public float shiftDownRPM = 1500f;
        public float shiftUpRPM = 4000f;
        public float idleRPM = 700f;
        public float stiffness = 1.0f;
        public bool automaticGear = true;
        public float[] gears = { -10f, 9f, 6f, 4.5f, 3f, 2.5f };
        public float LimitBackwardSpeed = 60f;
        public float LimitForwardSpeed = 220f;
    }

    // ---- creation-time set-up ----

    protected override void Awake() => SetUp();

    /// <summary>
    /// Turns the template's two visual wheels into physics wheels. A missing wheel, axle, handlebar or
    /// settings record stops the set-up where it is needed; the bike then simply does not drive.
    /// </summary>
    private void SetUp()
    {
        var setting = bikeSetting;
        if (setting == null) return;
        if (setting.automaticGear) NeutralGear = false;

        myRigidbody = GetComponent<Rigidbody>();

        if (!EngineObject.Alive(setting.bikeSteer)) return;
        SteerRotation = setting.bikeSteer!.LocalRotation;

        var connect = bikeWheels?.wheels;
        if (connect == null) return;
        wheels = new WheelComponent?[2];
        wheels[0] = SetWheelComponent(connect.wheelFront, connect.AxleFront, false, setting.maxSteerAngle);
        if (wheels[0] == null) return;
        wheels[1] = SetWheelComponent(connect.wheelBack, connect.AxleBack, true, 0f);
        if (wheels[1] == null) return;

        // Both physics wheels run on the bike's mid-plane whatever the visual wheels' sideways offset.
        for (int i = 0; i < 2; i++)
        {
            var t = wheels[i]!.collider!.Transform;
            var p = t.LocalPosition;
            t.LocalPosition = new Vector3(0f, p.Y, p.Z);
        }

        var ws = bikeWheels!.setting;
        if (ws == null) return;
        for (int i = 0; i < 2; i++)
        {
            var c = wheels[i]!.collider!;
            c.SuspensionDistance = ws.Distance;
            var spring = c.SuspensionSpring;
            spring.Spring = setting.springs;
            spring.Damper = setting.dampers;
            c.SuspensionSpring = spring;
            c.Radius = ws.Radius;
            c.Mass = ws.Weight;

            var fwd = c.ForwardFriction;
            fwd.ExtremumSlip = 0.4f;
            fwd.AsymptoteSlip = 0.8f;
            fwd.AsymptoteValue = 0.5f;
            fwd.Stiffness = setting.stiffness;
            c.ForwardFriction = fwd;

            var side = c.SidewaysFriction;
            side.ExtremumSlip = 0.2f;
            side.AsymptoteSlip = 0.5f;
            side.AsymptoteValue = 0.75f;
            side.Stiffness = setting.stiffness;
            c.SidewaysFriction = side;
        }
    }

    /// <summary>Makes the physics wheel for one visual wheel: a child of the root at the wheel, turned like the root.</summary>
    private WheelComponent? SetWheelComponent(Transform? wheel, Transform? axle, bool drive, float maxSteer)
    {
        // Both references are checked first so a half-made wheel object is never left on the bike.
        if (!EngineObject.Alive(wheel) || !EngineObject.Alive(axle)) return null;

        var go = new GameObject(wheel!.Name + "WheelCollider");
        go.Transform.SetParent(Transform, false);
        go.Transform.Position = wheel.Position;
        go.Transform.EulerAngles = Transform.EulerAngles;
        float posY = go.Transform.LocalPosition.Y;
        var collider = go.AddComponent<WheelCollider>();
        return new WheelComponent
        {
            wheel = wheel,
            axle = axle,
            drive = drive,
            maxSteer = maxSteer,
            pos_y = posY,
            collider = collider,
            startPos = axle!.LocalPosition,
            rotation = 0f,
        };
    }

    // ---- editing aids ----

    /// <summary>While editing: the body's extent and the riding centre of mass, in the bike's frame.</summary>
    void IGizmoDrawer.OnDrawGizmos()
    {
        if (Application.IsPlaying) return;
        var setting = bikeSetting;
        if (setting == null || !setting.showNormalGizmos) return;
        var t = Transform;
        Gizmos.Matrix = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Gizmos.Color = new Color(1f, 0f, 0f, 0.5f);
        Gizmos.DrawCube(new Vector3(0f, 0.625f, 0f), new Vector3(0.5f, 1.0f, 2.5f));
        Gizmos.DrawSphere(setting.shiftCentre, 0.2f);
    }
}
