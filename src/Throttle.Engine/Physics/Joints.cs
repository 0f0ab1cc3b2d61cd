using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// Joins the rigid body on this object to <see cref="ConnectedBody"/> (or to the world when it is null) at
/// <see cref="Anchor"/>. The pose at the moment the joint is made is its rest pose. Changing a setting
/// remakes the joint at the next physics step, taking the current pose as the new rest pose.
/// </summary>
public abstract class Joint : Component
{
    private Rigidbody? connectedBody;
    private Vector3 anchor;

    internal PhysicsWorld? World;
    internal Rigidbody? BuiltSelf;
    internal Rigidbody? BuiltOther;
    internal RigidBody? BuiltSelfBody;
    internal RigidBody? BuiltOtherBody;
    internal readonly List<Constraint> Constraints = new(3);
    internal int Version;
    internal int BuiltVersion = -1;
    internal bool Registered;

    public Rigidbody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; Version++; }
    }

    /// <summary>The joint point in this object's frame.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = Check.Finite(value, nameof(Anchor)); Version++; }
    }

    protected void Changed() => Version++;

    internal bool IsBuiltFor(Rigidbody self, Rigidbody? other) =>
        BuiltSelf == self && BuiltOther == other && BuiltSelfBody == self.Body && BuiltOtherBody == other?.Body;

    internal void Forget()
    {
        Constraints.Clear();
        World = null;
        BuiltSelf = BuiltOther = null;
        BuiltSelfBody = BuiltOtherBody = null;
    }

    /// <summary>Makes the constraints between the bodies; the anchor and axes are in world space.</summary>
    internal abstract void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor, Quaternion frame, List<Constraint> into);

    protected internal override void OnAttached() => Runtime.Current.Get<PhysicsSystem>().Register(this);

    protected internal override void OnRemoved() => Runtime.Current.Get<PhysicsSystem>().Unregister(this);
}

/// <summary>Holds two bodies together as one.</summary>
public sealed class FixedJoint : Joint
{
    internal override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor, Quaternion frame, List<Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(JitterConvert.V(anchor));
        into.Add(ball);
        var angle = world.CreateConstraint<FixedAngle>(a, b);
        angle.Initialize();
        into.Add(angle);
    }
}

/// <summary>A hinge about <see cref="Axis"/> (this object's frame), optionally limited in degrees.</summary>
public sealed class HingeJoint : Joint
{
    private Vector3 axis = Vector3.UnitX;
    private bool useLimits;
    private float min = -90f, max = 90f;

    public Vector3 Axis
    {
        get => axis;
        set
        {
            Check.Finite(value, nameof(Axis));
            Check.That(value.LengthSquared() >= 1e-10f, nameof(value), "The hinge axis must not be zero.");
            axis = Vector3.Normalize(value);
            Changed();
        }
    }

    public bool UseLimits
    {
        get => useLimits;
        set { useLimits = value; Changed(); }
    }

    public float MinAngle
    {
        get => min;
        set { min = Check.Finite(value, nameof(MinAngle)); Changed(); }
    }

    public float MaxAngle
    {
        get => max;
        set { max = Check.Finite(value, nameof(MaxAngle)); Changed(); }
    }

    internal override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor, Quaternion frame, List<Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(JitterConvert.V(anchor));
        into.Add(ball);
        var hinge = world.CreateConstraint<HingeAngle>(a, b);
        var limit = useLimits ? AngularLimit.FromDegree(MathF.Min(min, max), MathF.Max(min, max)) : AngularLimit.Full;
        hinge.Initialize(JitterConvert.V(Vector3.Transform(axis, frame)), limit);
        into.Add(hinge);
    }
}

/// <summary>
/// A ball joint for limbs: the bodies may swing within a cone about <see cref="TwistAxis"/> and twist about
/// it within ±<see cref="TwistLimit"/> degrees.
/// </summary>
public sealed class CharacterJoint : Joint
{
    private Vector3 twistAxis = Vector3.UnitY;
    private float swingLimit = 45f;
    private float twistLimit = 30f;

    public Vector3 TwistAxis
    {
        get => twistAxis;
        set
        {
            Check.Finite(value, nameof(TwistAxis));
            Check.That(value.LengthSquared() >= 1e-10f, nameof(value), "The twist axis must not be zero.");
            twistAxis = Vector3.Normalize(value);
            Changed();
        }
    }

    /// <summary>Largest swing away from the rest direction, degrees (0..180).</summary>
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            Check.NonNegative(value, nameof(SwingLimit));
            swingLimit = MathF.Min(value, 180f);
            Changed();
        }
    }

    /// <summary>Largest twist either way, degrees (0..180).</summary>
    public float TwistLimit
    {
        get => twistLimit;
        set
        {
            Check.NonNegative(value, nameof(TwistLimit));
            twistLimit = MathF.Min(value, 180f);
            Changed();
        }
    }

    internal override void Build(Jitter2.World world, RigidBody a, RigidBody b, Vector3 anchor, Quaternion frame, List<Constraint> into)
    {
        var ball = world.CreateConstraint<BallSocket>(a, b);
        ball.Initialize(JitterConvert.V(anchor));
        into.Add(ball);
        var axisWorld = JitterConvert.V(Vector3.Transform(twistAxis, frame));
        if (swingLimit < 180f)
        {
            var cone = world.CreateConstraint<ConeLimit>(a, b);
            cone.Initialize(axisWorld, AngularLimit.FromDegree(0f, swingLimit));
            into.Add(cone);
        }
        if (twistLimit < 180f)
        {
            var twist = world.CreateConstraint<TwistAngle>(a, b);
            twist.Initialize(axisWorld, axisWorld, AngularLimit.FromDegree(-twistLimit, twistLimit));
            into.Add(twist);
        }
    }
}
