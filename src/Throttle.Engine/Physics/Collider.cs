using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// Base of every collider. A collider belongs to the nearest rigid body on its object or above it;
/// without one it is static geometry that follows its transform. The physics world picks up changes
/// at the next physics step.
/// </summary>
public abstract class Collider : Component
{
    private bool enabled = true;
    private bool isTrigger;
    private float friction = 0.6f;

    // ---- state owned by the physics world ----
    internal PhysicsWorld? World;
    internal Rigidbody? Owner;
    internal RigidBody? Body;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal int ShapeVersion;
    internal int BuiltShapeVersion = -1;
    internal Vector3 BuiltScale;
    internal int SeenTransformVersion = -1;
    // What the last physics step saw: the runtime's structure and the transform's version. While neither has
    // moved on and the built shape is current, the step has nothing to bring up to date.
    internal int SyncedStructure = -1;
    internal int SyncedTransformVersion = -1;
    internal Transform? OwnTransform;
    internal Vector3 RelPos;
    internal Quaternion RelRot = Quaternion.Identity;
    internal bool Registered;
    internal int Id;
    internal bool OwnsBody;

    /// <summary>A trigger reports overlaps and pushes nothing.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            OnShapeSettingsChanged();
        }
    }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            OnShapeSettingsChanged();
        }
    }

    /// <summary>Surface friction; where two surfaces meet the larger value counts.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            friction = Check.NonNegative(value, nameof(Friction));
            OnShapeSettingsChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for static geometry.</summary>
    public Rigidbody? AttachedRigidbody => World != null ? Owner : PhysicsSystem.FindOwner(this);

    /// <summary>Called when a setting that the physics world must know about changed.</summary>
    protected virtual void OnShapeSettingsChanged()
    {
        ShapeVersion++;
        NoteChange();
    }

    // Grows whenever a collider comes or goes or its shape is to be built anew (in any runtime): until it does, and
    // while the scene's structure stays, a physics step has only the moved colliders to bring up to date.
    private static long changes;

    internal static long Changes => Interlocked.Read(ref changes);

    internal static void NoteChange() => Interlocked.Increment(ref changes);

    protected internal override void OnAttached() => Runtime.Current.Get<PhysicsSystem>().Register(this);

    protected internal override void OnRemoved() => Runtime.Current.Get<PhysicsSystem>().Unregister(this);

    /// <summary>Convex colliders return their shape in their own frame (scale applied) and its pose there.</summary>
    internal virtual RigidBodyShape? CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        offset = Vector3.Zero;
        rotation = Quaternion.Identity;
        return null;
    }

    /// <summary>True for colliders that have no shape in the world (wheels).</summary>
    internal virtual bool IsShapeless => false;

    internal virtual bool IsMesh => false;

    /// <summary>True for shapes that look the same however they are turned about their centre (balls).</summary>
    internal virtual bool TurnsFreely => false;

    /// <summary>Whether the geometry source changed in a way the built shapes do not show (mesh edits).</summary>
    internal virtual bool SourceChanged => false;
}
