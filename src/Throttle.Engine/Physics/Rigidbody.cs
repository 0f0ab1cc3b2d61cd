using System.Numerics;
using Jitter2.Dynamics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// A simulated body. Dynamic bodies move their object; kinematic bodies follow their object (or
/// <see cref="MovePosition"/>/<see cref="MoveRotation"/>) and push dynamic bodies without being pushed.
/// Forces and moves given during a physics step's fixed update act in that same step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private RigidbodyConstraints constraints;
    private CollisionDetectionMode detection;
    private Vector3 customCom;
    private bool comIsCustom;

    // ---- state owned by the physics world ----
    internal PhysicsWorld? World;
    internal RigidBody? Body;
    internal readonly List<Collider> Colliders = new(2);
    internal readonly List<WheelCollider> Wheels = new(2);
    internal bool MassDirty = true;
    internal bool SettingsDirty = true;
    internal int WheelSetVersion;
    internal int SprungVersion = -1;
    internal Vector3 AppliedCom;
    internal Vector3 AutoCom;
    internal int WrittenVersion = -1;
    internal float AppliedDt;
    internal Vector3 CachedVelocity;
    internal Vector3 CachedAngularVelocity;
    internal bool Registered;
    internal bool MovedThisStep;
    internal bool KinematicWriteBack;
    internal int MassVersion;
    internal float MinExtent = 0.5f;
    internal bool HasSpread;
    internal bool HasInterpolation;
    internal Vector3 PrevOrigin, CurOrigin;
    internal Quaternion PrevRotation = Quaternion.Identity, CurRotation = Quaternion.Identity;
    internal int InterpolatedVersion = -1;
    private RigidbodyInterpolation interpolation;
    internal Vector3 SpreadLinear, SpreadAngular, SpreadAngularVelocity;
    internal Vector3 HeldPosition;
    internal bool WantsSleep;

    // Accumulated since the last physics step (world space).
    internal Vector3 PendingForce, PendingTorque, PendingImpulse, PendingAngularImpulse;
    internal Vector3 PendingAccel, PendingAngularAccel, PendingDeltaV, PendingDeltaW;
    internal bool HasPending;
    internal bool HasMovePosition, HasMoveRotation;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation = Quaternion.Identity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            Check.Positive(value, nameof(Mass));
            if (mass == value) return;
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>Linear drag per second: each step the velocity is divided by (1 + dt × drag).</summary>
    public float Drag
    {
        get => drag;
        set { drag = Check.NonNegative(value, nameof(Drag)); SettingsDirty = true; }
    }

    /// <summary>Angular drag per second: each step the spin is divided by (1 + dt × angularDrag).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            Check.NonNegative(value, nameof(AngularDrag));
            if (angularDrag == value) return;
            angularDrag = value;
            SettingsDirty = true;
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { if (useGravity != value) { useGravity = value; SettingsDirty = true; } }
    }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            SettingsDirty = true;
            MassDirty = true;
            WrittenVersion = -1;
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set
        {
            if (constraints == value) return;
            constraints = value;
            SettingsDirty = true;
            MassDirty = true;
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => detection;
        set { detection = value; SettingsDirty = true; }
    }

    /// <summary>
    /// Centre of mass in the body's own frame (its rotation, world units). Until set it is the volume
    /// centre of the body's colliders. Setting the value it already has costs nothing.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => comIsCustom ? customCom : AutoCom;
        set
        {
            Check.Finite(value, nameof(CenterOfMass));
            if (comIsCustom && customCom == value) return;
            customCom = value;
            comIsCustom = true;
            if (value != AppliedCom) MassDirty = true;
        }
    }

    /// <summary>Goes back to the colliders' volume centre.</summary>
    public void ResetCenterOfMass()
    {
        if (!comIsCustom) return;
        comIsCustom = false;
        MassDirty = true;
    }

    internal bool CenterOfMassIsCustom => comIsCustom;

    public Vector3 WorldCenterOfMass => Position + Vector3.Transform(CenterOfMass, Rotation);

    /// <summary>World velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? JitterConvert.V(Body.Velocity) : CachedVelocity;
        set
        {
            Check.Finite(value, nameof(Velocity));
            CachedVelocity = value;
            if (Body != null)
            {
                Body.Velocity = JitterConvert.V(value);
                if (value != Vector3.Zero) Body.SetActivationState(true);
            }
        }
    }

    /// <summary>World angular velocity, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? JitterConvert.V(Body.AngularVelocity) : CachedAngularVelocity;
        set
        {
            Check.Finite(value, nameof(AngularVelocity));
            CachedAngularVelocity = value;
            if (Body != null)
            {
                Body.AngularVelocity = JitterConvert.V(value);
                if (value != Vector3.Zero) Body.SetActivationState(true);
            }
        }
    }

    /// <summary>How the object is shown between physics steps; by default it jumps with each step.</summary>
    public RigidbodyInterpolation Interpolation
    {
        get => interpolation;
        set
        {
            if (interpolation == value) return;
            interpolation = value;
            HasInterpolation = false;
        }
    }

    /// <summary>True while the object shows an in-between pose rather than the body's own.</summary>
    internal bool ShowsInterpolated => interpolation != RigidbodyInterpolation.None && HasInterpolation && !IsKinematic;

    /// <summary>
    /// The body's origin (its object's position; the simulated pose while the object shows an interpolated
    /// one). Setting it teleports the body.
    /// </summary>
    public Vector3 Position
    {
        get => ShowsInterpolated && Transform.Version == InterpolatedVersion ? CurOrigin : Transform.Position;
        set => Transform.Position = Check.Finite(value, nameof(Position));
    }

    /// <summary>The body's rotation (its object's rotation, or the simulated one while interpolated). Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => ShowsInterpolated && Transform.Version == InterpolatedVersion ? CurRotation : Transform.Rotation;
        set => Transform.Rotation = Check.Rotation(value, nameof(Rotation));
    }

    /// <summary>Mass-weighted inverse inertia is built from the colliders; this tells whether the body sleeps.</summary>
    public bool IsSleeping() => Body != null && !Body.IsActive;

    public void WakeUp()
    {
        WantsSleep = false;
        Body?.SetActivationState(true);
    }

    /// <summary>Asks the body to sleep at the next step; any force, move or contact wakes it again.</summary>
    public void Sleep() => WantsSleep = true;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Check.Finite(force, nameof(force));
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingAccel += force; break;
            case ForceMode.Impulse: PendingImpulse += force; break;
            case ForceMode.VelocityChange: PendingDeltaV += force; break;
            default: throw Check.Invalid(nameof(mode), $"Unknown force mode {mode}.");
        }
        HasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the body's own frame.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(Check.Finite(force, nameof(force)), Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        Check.Finite(torque, nameof(torque));
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAccel += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingDeltaW += torque; break;
            default: throw Check.Invalid(nameof(mode), $"Unknown force mode {mode}.");
        }
        HasPending = true;
    }

    /// <summary>A torque given in the body's own frame.</summary>
    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(Check.Finite(torque, nameof(torque)), Rotation), mode);

    /// <summary>A force at a world point: it also turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        Check.Finite(force, nameof(force));
        Check.Finite(position, nameof(position));
        var r = position - WorldCenterOfMass;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(r, force), mode);
    }

    /// <summary>Velocity of a world point fixed to the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body's origin to the position during the next step (kinematic bodies sweep there).</summary>
    public void MovePosition(Vector3 position)
    {
        MoveTargetPosition = Check.Finite(position, nameof(position));
        HasMovePosition = true;
    }

    /// <summary>Turns the body to the rotation during the next step (kinematic bodies sweep there).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        MoveTargetRotation = Check.Rotation(rotation, nameof(rotation));
        HasMoveRotation = true;
    }

    protected internal override void OnAttached() => Runtime.Current.Get<PhysicsSystem>().Register(this);

    protected internal override void OnRemoved() => Runtime.Current.Get<PhysicsSystem>().Unregister(this);

    internal void ClearPending()
    {
        PendingForce = PendingTorque = PendingImpulse = PendingAngularImpulse = Vector3.Zero;
        PendingAccel = PendingAngularAccel = PendingDeltaV = PendingDeltaW = Vector3.Zero;
        HasPending = false;
    }
}
