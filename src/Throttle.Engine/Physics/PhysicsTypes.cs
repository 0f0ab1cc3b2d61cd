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
