using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// A ray-cast wheel with a suspension and tyre friction curves. It has no shape of its own: each
/// physics step it casts down its object's −up axis from <see cref="Center"/>, pushes its rigid body
/// with the spring, damper and tyre forces at the contact, and spins under motor and brake torque.
/// It needs a rigid body on its object or above it.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float radius = 0.5f;
    private float wheelMass = 20f;
    private float suspensionDistance = 0.3f;
    private float wheelDampingRate = 0.25f;
    private float forceAppPointDistance;
    private JointSpring spring = new(35000f, 4500f, 0.5f);
    private WheelFrictionCurve forward = WheelFrictionCurve.DefaultForward;
    private WheelFrictionCurve sideways = WheelFrictionCurve.DefaultSideways;
    private float motorTorque;
    private float brakeTorque;
    private float steerAngle;
    private Vector3 center;

    // ---- live state of the wheel model ----
    internal float Omega;           // spin, rad/s, + rolling forward
    internal float Compression;     // m, 0 = fully extended
    internal bool WasGrounded;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float SprungMassValue;
    internal float SpinAngle;
    internal float LastBrakeTorque;  // inputs of the last step the wheel was simulated (to wake a sleeping body)
    internal float LastSteerAngle;
    internal bool Sticking;          // stick mode: the tyre holds its patch (see the wheel model)
    internal float StickTime;
    internal Vector3 StickAnchor;       // accumulated spin, radians, for the visual pose
    // Per-step scratch shared between the cast pass and the force pass.
    internal Vector3 CastOrigin, CastDir;
    internal float CastDistance;
    internal Rigidbody? GroundBody;

    /// <summary>Wheel radius in metres; must be positive.</summary>
    public float Radius
    {
        get => radius;
        set => radius = Check.Positive(value, nameof(Radius));
    }

    /// <summary>
    /// Wheel mass in kilograms; sets the spin inertia (a solid disc), counting at most the load share the
    /// wheel carries. Must be positive.
    /// </summary>
    public float Mass
    {
        get => wheelMass;
        set => wheelMass = Check.Positive(value, nameof(Mass));
    }

    /// <summary>Suspension travel in metres; must be positive.</summary>
    public float SuspensionDistance
    {
        get => suspensionDistance;
        set => suspensionDistance = Check.Positive(value, nameof(SuspensionDistance));
    }

    /// <summary>Spin drag of the wheel, N·m·s; must be positive.</summary>
    public float WheelDampingRate
    {
        get => wheelDampingRate;
        set => wheelDampingRate = Check.Positive(value, nameof(WheelDampingRate));
    }

    /// <summary>Lift of the point where the tyre forces act, along the body's up axis, from the contact.</summary>
    public float ForceAppPointDistance
    {
        get => forceAppPointDistance;
        set => forceAppPointDistance = Check.Finite(value, nameof(ForceAppPointDistance));
    }

    /// <summary>Wheel centre at full compression, in the object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set => center = Check.Finite(value, nameof(Center));
    }

    public JointSpring SuspensionSpring
    {
        get => spring;
        set
        {
            Check.NonNegative(value.Spring, "SuspensionSpring.Spring");
            Check.NonNegative(value.Damper, "SuspensionSpring.Damper");
            Check.Finite(value.TargetPosition, "SuspensionSpring.TargetPosition");
            value.TargetPosition = Mathf.Clamp01(value.TargetPosition);
            spring = value;
        }
    }

    public WheelFrictionCurve ForwardFriction
    {
        get => forward;
        set => forward = CheckCurve(value, true);
    }

    public WheelFrictionCurve SidewaysFriction
    {
        get => sideways;
        set => sideways = CheckCurve(value, false);
    }

    /// <summary>Drive torque on the wheel in N·m; positive drives forward.</summary>
    public float MotorTorque
    {
        get => motorTorque;
        set => motorTorque = Check.Finite(value, nameof(MotorTorque));
    }

    /// <summary>Brake torque in N·m (its size counts). It slows the spin and holds a stopped wheel.</summary>
    public float BrakeTorque
    {
        get => brakeTorque;
        set => brakeTorque = MathF.Abs(Check.Finite(value, nameof(BrakeTorque)));
    }

    /// <summary>Steering angle in degrees about the object's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => steerAngle;
        set => steerAngle = Check.Finite(value, nameof(SteerAngle));
    }

    /// <summary>Rotation rate in revolutions per minute; positive while rolling forward.</summary>
    public float Rpm => Omega * 60f / (2f * MathF.PI);

    /// <summary>Stops the wheel's spin at once (a vehicle put back on its wheels starts from rest).</summary>
    public void StopSpin() => Omega = 0f;

    /// <summary>Whether the wheel touched the ground in the last physics step.</summary>
    public bool IsGrounded => Grounded;

    /// <summary>Share of the body's mass this wheel carries.</summary>
    public float SprungMass => SprungMassValue;

    /// <summary>Suspension compression in metres (0 = fully extended) after the last step.</summary>
    public float SuspensionCompression => Compression;

    /// <summary>The ground contact of the last physics step; false (and an empty hit) when in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        if (!Grounded)
        {
            hit = default;
            return false;
        }
        hit = Hit;
        return true;
    }

    /// <summary>World pose of the wheel: centre moved along the suspension, turned by the steering angle.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var top = t.Position + Vector3.Transform(center, rot);
        var down = -Vector3.Transform(Vector3.UnitY, rot);
        position = top + down * (suspensionDistance - Compression);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathF.PI / 180f);
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle);
        rotation = rot * steer * roll;
    }

    internal override bool IsShapeless => true;

    internal void ResetState()
    {
        Grounded = false;
        WasGrounded = false;
        Hit = default;
        Compression = 0f;
        SprungMassValue = 0f;
        GroundBody = null;
        Sticking = false;
        StickTime = 0f;
    }

    // Constant argument names: the drive step writes a curve every physics step and must not allocate.
    private static WheelFrictionCurve CheckCurve(WheelFrictionCurve c, bool forward)
    {
        Check.Positive(c.ExtremumSlip, forward ? "ForwardFriction.ExtremumSlip" : "SidewaysFriction.ExtremumSlip");
        Check.NonNegative(c.ExtremumValue, forward ? "ForwardFriction.ExtremumValue" : "SidewaysFriction.ExtremumValue");
        Check.Positive(c.AsymptoteSlip, forward ? "ForwardFriction.AsymptoteSlip" : "SidewaysFriction.AsymptoteSlip");
        Check.NonNegative(c.AsymptoteValue, forward ? "ForwardFriction.AsymptoteValue" : "SidewaysFriction.AsymptoteValue");
        Check.NonNegative(c.Stiffness, forward ? "ForwardFriction.Stiffness" : "SidewaysFriction.Stiffness");
        return c;
    }
}
