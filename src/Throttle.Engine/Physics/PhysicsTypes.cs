using System.Numerics;

namespace Throttle.Engine.Physics;

/// <summary>How a force given to a rigid body is read.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, acting over one physics step (uses the mass).</summary>
    Force = 0,

    /// <summary>A continuous acceleration in m/s², acting over one physics step (ignores the mass).</summary>
    Acceleration = 5,

    /// <summary>An instant impulse in N·s (uses the mass).</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity in m/s (ignores the mass).</summary>
    VelocityChange = 2,
}

/// <summary>
/// Motion a rigid body may not make. Position freezes are about the world axes; rotation freezes are
/// about the body's own axes, so a frozen z rotation keeps a bike from rolling whatever its heading.
/// </summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>Collision detection of a fast body.</summary>
public enum CollisionDetectionMode
{
    Discrete = 0,

    /// <summary>Sweeps the body along its motion so it cannot pass through thin geometry in one step.</summary>
    Continuous = 1,
}

/// <summary>How a body's object is shown between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The object jumps to the body's pose at each step.</summary>
    None = 0,

    /// <summary>
    /// The object is shown between the body's last two poses, by how far the frame is into the next step,
    /// so motion looks smooth when frames and steps do not line up. It lags the simulation by up to a step.
    /// </summary>
    Interpolate = 1,
}

/// <summary>A spring with a damper and a rest point, as used by wheel suspensions.</summary>
public struct JointSpring
{
    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }

    /// <summary>Spring rate in N/m.</summary>
    public float Spring;

    /// <summary>Damper rate in N·s/m.</summary>
    public float Damper;

    /// <summary>Rest point of the suspension under load: 0 fully extended, 1 fully compressed.</summary>
    public float TargetPosition;

    public override readonly string ToString() => $"(spring {Spring}, damper {Damper}, target {TargetPosition})";
}

/// <summary>
/// Tyre grip as a function of slip: rises to the extremum, falls to the asymptote and stays there.
/// Values are multiples of the wheel load; <see cref="Stiffness"/> scales the values, never the slips.
/// </summary>
public struct WheelFrictionCurve
{
    public WheelFrictionCurve(float extremumSlip, float extremumValue, float asymptoteSlip, float asymptoteValue,
        float stiffness)
    {
        ExtremumSlip = extremumSlip;
        ExtremumValue = extremumValue;
        AsymptoteSlip = asymptoteSlip;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }

    public float ExtremumSlip;
    public float ExtremumValue;
    public float AsymptoteSlip;
    public float AsymptoteValue;
    public float Stiffness;

    /// <summary>The forward (longitudinal) curve a new wheel starts with.</summary>
    public static WheelFrictionCurve DefaultForward => new(0.4f, 1f, 0.8f, 0.5f, 1f);

    /// <summary>The sideways (lateral) curve a new wheel starts with.</summary>
    public static WheelFrictionCurve DefaultSideways => new(0.2f, 1f, 0.5f, 0.75f, 1f);

    /// <summary>
    /// Grip per unit load at the given slip, odd in slip (opposes it), stiffness included. A parabola up to
    /// the extremum (flat there), a smooth step down to the asymptote (flat at both ends), then constant.
    /// </summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float y;
        float se = ExtremumSlip > 1e-6f ? ExtremumSlip : 1e-6f;
        if (s < se)
        {
            float u = s / se;
            y = ExtremumValue * u * (2f - u);
        }
        else if (s < AsymptoteSlip)
        {
            float w = (s - se) / (AsymptoteSlip - se);
            y = ExtremumValue + (AsymptoteValue - ExtremumValue) * (w * w * (3f - 2f * w));
        }
        else
        {
            // An asymptote slip at or below the extremum slip means the curve drops straight to its tail.
            y = AsymptoteSlip > se ? AsymptoteValue : (s == se ? ExtremumValue : AsymptoteValue);
        }
        y *= Stiffness;
        return slip < 0f ? -y : y;
    }

    public override readonly string ToString() =>
        $"(extremum {ExtremumSlip} → {ExtremumValue}, asymptote {AsymptoteSlip} → {AsymptoteValue}, stiffness {Stiffness})";
}

/// <summary>What a wheel touched in the last physics step.</summary>
public struct WheelHit
{
    /// <summary>Contact point on the ground (world space).</summary>
    public Vector3 Point;

    /// <summary>Ground normal at the contact.</summary>
    public Vector3 Normal;

    /// <summary>The tyre's rolling direction along the ground.</summary>
    public Vector3 ForwardDir;

    /// <summary>The tyre's right direction along the ground.</summary>
    public Vector3 SidewaysDir;

    /// <summary>Suspension force in newtons (the wheel's load).</summary>
    public float Force;

    /// <summary>Longitudinal slip: positive while braking (tread slower than the road), negative while spinning.</summary>
    public float ForwardSlip;

    /// <summary>Lateral slip angle in radians, positive when the contact patch slides to the wheel's right.</summary>
    public float SidewaysSlip;

    /// <summary>The collider under the wheel.</summary>
    public Collider? Collider;
}

/// <summary>The result of a ray cast.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>Index of the hit triangle for mesh colliders, −1 otherwise.</summary>
    public int TriangleIndex;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    public readonly Core.Transform? Transform => Collider?.Transform;
}

internal static class Check
{
    public static float Positive(float v, string name)
    {
        if (!float.IsFinite(v) || v <= 0f) throw new ArgumentException($"{name} must be a positive finite number, not {v}.", name);
        return v;
    }

    public static float NonNegative(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentException($"{name} must be zero or more and finite, not {v}.", name);
        return v;
    }

    public static float Finite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{name} must be finite, not {v}.", name);
        return v;
    }

    public static Vector3 Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, not {v}.", name);
        return v;
    }

    public static Quaternion Rotation(Quaternion q, string name)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ArgumentException($"{name} must be finite, not {q}.", name);
        float l = q.Length();
        if (l < 1e-6f) throw new ArgumentException($"{name} must be a rotation, not the zero quaternion.", name);
        return Quaternion.Normalize(q);
    }
}
