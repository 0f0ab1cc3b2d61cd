using System.Numerics;

namespace Throttle.Engine.Physics;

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
