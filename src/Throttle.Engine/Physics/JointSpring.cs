namespace Throttle.Engine.Physics;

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
