using System.Numerics;
using System.Runtime.CompilerServices;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>
/// The physics of one runtime: every registered body, collider and joint, and the worlds of the loaded
/// scenes. Each physics step it brings the worlds up to date with the scene objects, then steps them.
/// </summary>
internal sealed class PhysicsSystem : EngineSystem
{
    internal readonly List<Rigidbody> Bodies = new();
    internal readonly List<Collider> Colliders = new();
    internal readonly List<Joint> Joints = new();
    internal readonly List<PhysicsWorld> Worlds = new();
    private Vector3 gravity = new(0f, -9.81f, 0f);
    private int nextColliderId;

    // Only a frame that steps puts the simulated poses back: one without a step would write them only for the
    // in-between poses to overwrite them again. While the game is suspended (a pause menu, a full-screen ad)
    // nothing steps, so what is shown stays put.
    protected internal override void BeforeFixedSteps() => RestoreSimulatedPoses();

    protected internal override void FixedStep() => Step();

    protected internal override void AfterFixedSteps() => ShowInterpolatedPoses();

    // The worlds hold unmanaged buffers: give them back when the runtime ends, not only on scene unloads.
    protected internal override void Quit()
    {
        foreach (var w in Worlds.ToArray()) w.Dispose();
    }

    public Vector3 Gravity
    {
        get => gravity;
        set
        {
            gravity = Check.Finite(value, nameof(Gravity));
            foreach (var w in Worlds) w.Gravity = value;
        }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>For each layer, the layers it collides with (all, until told otherwise).</summary>
    internal readonly int[] LayerCollides = Enumerable.Repeat(-1, 32).ToArray();

    /// <summary>Pairs of colliders told to ignore each other, by collider id (smaller first).</summary>
    internal readonly HashSet<(int, int)> IgnoredPairs = new();

    public void IgnoreLayerCollision(int a, int b, bool ignore)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        if (ignore)
        {
            LayerCollides[a] &= ~(1 << b);
            LayerCollides[b] &= ~(1 << a);
        }
        else
        {
            LayerCollides[a] |= 1 << b;
            LayerCollides[b] |= 1 << a;
        }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a, nameof(a));
        CheckLayer(b, nameof(b));
        return (LayerCollides[a] & (1 << b)) == 0;
    }

    public void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var key = a.Id <= b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        lock (IgnoredPairs)
        {
            if (ignore) IgnoredPairs.Add(key);
            else IgnoredPairs.Remove(key);
        }
    }

    /// <summary>Whether two colliders may touch, by their layers and the pairs told to ignore each other.</summary>
    internal bool MayCollide(Collider a, Collider b)
    {
        var ga = a.AttachedObject;
        var gb = b.AttachedObject;
        if (ga != null && gb != null && (LayerCollides[ga.Layer] & (1 << gb.Layer)) == 0) return false;
        if (IgnoredPairs.Count == 0) return true;
        var key = a.Id <= b.Id ? (a.Id, b.Id) : (b.Id, a.Id);
        lock (IgnoredPairs) return !IgnoredPairs.Contains(key);
    }

    private static void CheckLayer(int layer, string name)
    {
        if (layer is < 0 or > 31) throw Check.Invalid(name, $"Layers are 0..31, not {layer}.");
    }

    public void Register(Rigidbody rb)
    {
        if (rb.Registered) return;
        rb.Registered = true;
        Bodies.Add(rb);
    }

    public void Unregister(Rigidbody rb)
    {
        if (!rb.Registered) return;
        rb.Registered = false;
        Bodies.Remove(rb);
        rb.World?.RemoveBody(rb);
    }

    public void Register(Collider c)
    {
        if (c.Registered) return;
        c.Registered = true;
        c.Id = ++nextColliderId;
        Colliders.Add(c);
        if (c.IsMesh) meshColliders.Add(c);
        var t = c.Transform;
        t.MoveLog = movedTransforms;
        (t.MoveWatchers ??= new List<Component>(1)).Add(c);
        Collider.NoteChange();
    }

    public void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        Colliders.Remove(c);
        if (c.IsMesh) meshColliders.Remove(c);
        c.Transform.MoveWatchers?.Remove(c);
        Collider.NoteChange();
        Detach(c);
    }

    // Transforms of colliders that moved since the last step (each once), the mesh colliders (whose meshes may change
    // under them), and the structure and collider changes the last look over all colliders was made at.
    private readonly List<Transform> movedTransforms = new();
    private readonly List<Collider> meshColliders = new();
    private readonly List<Collider> moved = new();
    private int syncedStructure = -1;
    private long syncedChanges = -1;

    public void Register(Joint j)
    {
        if (j.Registered) return;
        j.Registered = true;
        Joints.Add(j);
    }

    public void Unregister(Joint j)
    {
        if (!j.Registered) return;
        j.Registered = false;
        Joints.Remove(j);
        j.World?.RemoveJoint(j);
    }

    // One factory for the system's life: a lambda here would be a new delegate on every call, every step.
    private Func<Scene, PhysicsWorld>? factory;

    public PhysicsWorld WorldFor(Scene scene) => scene.GetService(factory ??= s => new PhysicsWorld(s, this));

    internal void AddWorld(PhysicsWorld w)
    {
        Runtime.StructureVersion++;
        w.Gravity = gravity;
        Worlds.Add(w);
    }

    internal void RemoveWorld(PhysicsWorld w)
    {
        Runtime.StructureVersion++;
        Worlds.Remove(w);
        // Whatever still points into the disposed world lets go of it; the objects rebuild if they live on.
        foreach (var rb in Bodies)
            if (rb.World == w) w.ForgetBody(rb);
        foreach (var c in Colliders)
            if (c.World == w || (c is WheelCollider wc && wc.Owner?.World == null)) w.ForgetCollider(c);
        foreach (var j in Joints)
            if (j.World == w) j.Forget();
    }

    /// <summary>The nearest live rigid body on the collider's object or above it.</summary>
    internal static Rigidbody? FindOwner(Collider c, bool requireBody = false)
    {
        var t = c.GameObject.Transform;
        while (t != null)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.IsAlive && (!requireBody || rb.World != null)) return rb;
            }
            t = t.Parent;
        }
        return null;
    }

    private void Step()
    {
        float dt = Runtime.TimeState.FixedDeltaTime;
        // A world made for a scene still being built (its ground going in on a worker) waits for the scene.
        for (int i = 0; i < Worlds.Count; i++)
            if (Worlds[i].Scene.IsLoaded) Worlds[i].JoinAhead();
        for (int i = 0; i < Bodies.Count; i++) SyncBody(Bodies[i]);
        SyncColliders();
        for (int i = 0; i < Joints.Count; i++) SyncJoint(Joints[i]);
        for (int i = 0; i < Worlds.Count; i++)
            if (Worlds[i].Scene.IsLoaded) Worlds[i].Step(dt);
    }

    /// <summary>
    /// Brings the colliders that changed up to date, in the order they were registered. Most are settled ground and
    /// props: while the structure stays and no collider came, went or changed its shape, only those that moved (and
    /// the meshes) are looked at, which is what a look over all of them would find.
    /// </summary>
    private void SyncColliders()
    {
        var rt = Runtime;
        int structure = rt.StructureVersion;
        long changes = Collider.Changes;
        if (structure != syncedStructure || changes != syncedChanges)
        {
            ForgetMoves();
            SyncColliders(0);
        }
        else
        {
            moved.Clear();
            foreach (var t in movedTransforms)
            {
                t.InMoveLog = false;
                // Only colliders are watchers.
                foreach (var w in t.MoveWatchers!) moved.Add(Unsafe.As<Collider>(w));
            }
            movedTransforms.Clear();
            foreach (var c in meshColliders) moved.Add(c);
            // Registration order is the order of the list of all colliders; the moved ones come mostly in that order
            // already (parents before children, as they were made).
            StableOrder.Sort(moved, static (a, b) => a.Id > b.Id);
            for (int k = 0; k < moved.Count; k++)
            {
                var c = moved[k];
                if (k > 0 && ReferenceEquals(moved[k - 1], c)) continue;
                BringUpToDate(c, rt);
                if (rt.StructureVersion != structure)
                {
                    // This one changed the structure: from here on every collider is brought up to date, as in the
                    // look over all of them.
                    SyncColliders(Colliders.IndexOf(c) + 1);
                    break;
                }
            }
            moved.Clear();
        }
        syncedStructure = rt.StructureVersion == structure ? structure : -1;
        syncedChanges = changes;
    }

    private void SyncColliders(int from)
    {
        var rt = Runtime;
        for (int i = from; i < Colliders.Count; i++) BringUpToDate(Colliders[i], rt);
    }

    private void ForgetMoves()
    {
        foreach (var t in movedTransforms) t.InMoveLog = false;
        movedTransforms.Clear();
    }

    private void BringUpToDate(Collider c, Runtime rt)
    {
        // Their transforms are kept at hand: a component stays on its object.
        var t = c.OwnTransform ??= c.Transform;
        if (c.SyncedStructure == rt.StructureVersion && c.BuiltShapeVersion == c.ShapeVersion &&
            c.SyncedTransformVersion == t.Version && !c.SourceChanged) return;
        SyncCollider(c);
        c.SyncedStructure = rt.StructureVersion;
        c.SyncedTransformVersion = t.Version;
    }

    /// <summary>Before the frame's physics steps: objects shown in between go back to their bodies' poses.</summary>
    private void RestoreSimulatedPoses()
    {
        for (int i = 0; i < Worlds.Count; i++) Worlds[i].RestoreSimulatedPoses();
    }

    /// <summary>After the frame's physics steps: objects of interpolated bodies are shown in between.</summary>
    private void ShowInterpolatedPoses()
    {
        var t = Runtime.TimeState;
        float alpha = t.FixedDeltaTime > 0f ? (float)(t.Accumulator / t.FixedDeltaTime) : 1f;
        alpha = Math.Clamp(alpha, 0f, 1f);
        for (int i = 0; i < Worlds.Count; i++) Worlds[i].ShowInterpolatedPoses(alpha);
    }

    private void SyncBody(Rigidbody rb)
    {
        var go = rb.GameObject;
        PhysicsWorld? world = null;
        if (rb.IsAlive && go.ActiveInHierarchy && go.Scene is { } scene) world = WorldFor(scene);
        if (rb.World == world) return;
        rb.World?.RemoveBody(rb);
        world?.AddBody(rb);
    }

    private void SyncCollider(Collider c)
    {
        var go = c.GameObject;
        bool live = c.IsAlive && c.Enabled && go.ActiveInHierarchy && go.Scene != null;
        // Geometry at a non-finite place stays out of the world until its object is somewhere real again.
        if (live && !c.IsShapeless && !PhysicsWorld.IsFinitePose(c.Transform.Position, c.Transform.Rotation)) live = false;
        Rigidbody? owner = live ? FindOwner(c, requireBody: true) : null;
        if (c is WheelCollider wheel)
        {
            if (wheel.Owner != owner)
            {
                if (wheel.Owner != null)
                {
                    wheel.Owner.Wheels.Remove(wheel);
                    wheel.Owner.WheelSetVersion++;
                }
                wheel.ResetState();
                wheel.Owner = owner;
                wheel.World = owner?.World;
                if (owner != null)
                {
                    owner.Wheels.Add(wheel);
                    owner.WheelSetVersion++;
                }
            }
            return;
        }
        PhysicsWorld? world = live ? owner?.World ?? WorldFor(go.Scene!) : null;
        if (world != c.World || owner != c.Owner || c.BuiltShapeVersion != c.ShapeVersion || c.SourceChanged)
        {
            Detach(c);
            world?.AddCollider(c, owner);
            return;
        }
        world?.UpdateColliderPose(c);
    }

    private void Detach(Collider c)
    {
        if (c is WheelCollider wheel)
        {
            if (wheel.Owner != null)
            {
                wheel.Owner.Wheels.Remove(wheel);
                wheel.Owner.WheelSetVersion++;
            }
            wheel.Owner = null;
            wheel.World = null;
            wheel.ResetState();
            return;
        }
        c.World?.RemoveCollider(c);
    }

    private void SyncJoint(Joint j)
    {
        var go = j.GameObject;
        Rigidbody? self = null, other = null;
        if (j.IsAlive && go.ActiveInHierarchy && go.Scene != null)
        {
            self = go.GetComponent<Rigidbody>();
            if (self is { World: null }) self = null;
            other = j.ConnectedBody;
            if (other != null && (!other.IsAlive || other.World == null)) other = null;
        }
        PhysicsWorld? world = self?.World;
        if (other != null && other.World != world) world = null; // bodies of different scenes cannot be joined
        if (world == null || self == null)
        {
            j.World?.RemoveJoint(j);
            return;
        }
        if (j.World != world || !j.IsBuiltFor(self, other) || j.BuiltVersion != j.Version)
        {
            j.World?.RemoveJoint(j);
            world.AddJoint(j, self, other);
        }
    }
}
