using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Physics;

/// <summary>
/// The physics world of one scene. Made on first use with <see cref="For"/> (a per-scene service) and
/// disposed with the scene. Stepped once per physics step by the runtime's physics system.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly World world;
    // A static mesh collider being taken in on a worker, and what it leaves to adopt on this thread.
    private Task<AheadIntake>? ahead;
    private readonly PhysicsSystem system;
    private readonly TriggerFilter triggers;
    internal readonly List<Rigidbody> Bodies = new();
    private readonly List<Rigidbody> constrained = new();
    private readonly List<Joint> joints = new();
    private readonly List<Rigidbody> spread = new();
    internal readonly Dictionary<ulong, Collider> ShapeOwners = new();
    private readonly Dictionary<Arbiter, ColliderPair> arbiters = new();
    private readonly Dictionary<ColliderPair, int> touching = new();
    private readonly List<ContactEvent> events = new();
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private readonly DynamicTree.RayCastFilterPre castPre;
    private readonly DynamicTree.RayCastFilterPost castPost;
    private int castMask;
    private bool castTriggers;
    private Rigidbody? castIgnore;
    private bool disposed;
    private bool wakeAll;

    internal PhysicsWorld(Scene scene, PhysicsSystem system)
    {
        Scene = scene;
        this.system = system;
        world = new World();
        // The library asks for steps of at most 1/60 s: two substeps keep a 0.02 s step inside that.
        world.SubstepCount = 2;
        triggers = new TriggerFilter(world.NarrowPhaseFilter);
        world.NarrowPhaseFilter = triggers;
        world.BroadPhaseFilter = new LayerFilter(system);
        // Two static shapes never touch, yet the tree would keep every overlapping pair of them (the land's
        // triangles under the water zone and beside the road: thousands in a race) and the narrow phase would
        // walk them all each step until they are pruned a slice at a time, a few milliseconds a step for the
        // race's first seconds. They are never recorded.
        var keepPair = world.DynamicTree.Filter;
        world.DynamicTree.Filter = (a, b) => !(IsStatic(a) && IsStatic(b)) && keepPair(a, b);
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        castPre = CastPre;
        castPost = CastPost;
        system.AddWorld(this);
    }

    private static bool IsStatic(IDynamicTreeProxy p) => p is RigidBodyShape { RigidBody.MotionType: MotionType.Static };

    public Scene Scene { get; }

    /// <summary>The library's world; waits for a collider being taken in on a worker first, so only one thread uses it.</summary>
    internal World World
    {
        get
        {
            if (ahead != null) JoinAhead();
            return world;
        }
    }

    internal PhysicsSystem System => system;

    public Vector3 Gravity
    {
        get => JitterConvert.V(World.Gravity);
        set => World.Gravity = JitterConvert.V(Check.Finite(value, nameof(Gravity)));
    }

    /// <summary>Solver substeps per physics step (1..8).</summary>
    public int SubstepCount
    {
        get => World.SubstepCount;
        set
        {
            Check.That(value is >= 1 and <= 8, nameof(value), "Substeps must be 1..8.");
            World.SubstepCount = value;
        }
    }

    /// <summary>Step on the library's worker threads; pays off from about a hundred awake bodies.</summary>
    public bool MultiThreaded { get; set; }

    public int BodyCount => Bodies.Count;

    public bool IsDisposed => disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        system.RemoveWorld(this);
        var pending = ahead;
        ahead = null;
        if (pending == null)
        {
            world.Dispose();
            return;
        }
        // A worker still taking ground in must be done with the world before it goes: it is given back then,
        // without holding up the scene change (or the program's exit) for it.
        pending.ContinueWith(t =>
        {
            _ = t.Exception;
            world.Dispose();
        }, TaskScheduler.Default);
    }

    // ---- bodies -------------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        var b = World.CreateRigidBody();
        b.Tag = rb;
        var t = rb.Transform;
        rb.AppliedCom = Vector3.Zero;
        b.Orientation = JitterConvert.Q(t.Rotation);
        b.Position = JitterConvert.V(t.Position);
        b.Velocity = JitterConvert.V(rb.CachedVelocity);
        b.AngularVelocity = JitterConvert.V(rb.CachedAngularVelocity);
        b.Damping = (0f, 0f);
        b.BeginCollide += onBegin;
        b.EndCollide += onEnd;
        rb.Body = b;
        rb.World = this;
        system.Runtime.StructureVersion++;
        rb.MassDirty = true;
        rb.SettingsDirty = true;
        rb.WrittenVersion = t.Version;
        Bodies.Add(rb);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        var b = rb.Body;
        if (b != null)
        {
            rb.CachedVelocity = JitterConvert.V(b.Velocity);
            rb.CachedAngularVelocity = JitterConvert.V(b.AngularVelocity);
        }
        foreach (var c in rb.Colliders.ToArray()) RemoveCollider(c);
        foreach (var w in rb.Wheels)
        {
            w.Owner = null;
            w.World = null;
            w.ResetState();
        }
        rb.Wheels.Clear();
        foreach (var j in joints.ToArray())
            if (j.BuiltSelf == rb || j.BuiltOther == rb) RemoveJoint(j);
        if (b != null && !disposed)
        {
            b.BeginCollide -= onBegin;
            b.EndCollide -= onEnd;
            World.Remove(b);
        }
        Bodies.Remove(rb);
        constrained.Remove(rb);
        spread.Remove(rb);
        rb.HasSpread = false;
        rb.Body = null;
        rb.World = null;
        system.Runtime.StructureVersion++;
    }

    internal void ForgetBody(Rigidbody rb)
    {
        rb.Colliders.Clear();
        rb.Wheels.Clear();
        rb.Body = null;
        rb.World = null;
        system.Runtime.StructureVersion++;
    }

    internal void ForgetCollider(Collider c)
    {
        c.Shapes.Clear();
        c.Body = null;
        c.Owner = null;
        c.World = null;
        c.OwnsBody = false;
        c.BuiltShapeVersion = -1;
        Collider.NoteChange();
        if (c is WheelCollider w) w.ResetState();
    }

    // ---- colliders ----------------------------------------------------------------------------

    internal void AddCollider(Collider c, Rigidbody? owner)
    {
        var t = c.Transform;
        var scale = t.LossyScale;
        c.World = this;
        c.Owner = owner;
        c.BuiltShapeVersion = c.ShapeVersion;
        c.BuiltScale = scale;
        c.SeenTransformVersion = t.Version;
        if (owner != null) RelativePose(c, owner, out c.RelPos, out c.RelRot);
        else
        {
            c.RelPos = Vector3.Zero;
            c.RelRot = Quaternion.Identity;
        }

        if (c is MeshCollider mc)
        {
            BuildMesh(mc, owner, scale);
        }
        else
        {
            var inner = c.CreateConvexShape(scale, out var offset, out var rotation);
            if (inner == null) return;
            RigidBody body;
            Vector3 localPos;
            Quaternion localRot;
            if (owner != null)
            {
                body = owner.Body!;
                localPos = c.RelPos + Vector3.Transform(offset, c.RelRot);
                localRot = c.RelRot * rotation;
            }
            else
            {
                body = CreateStaticBody(c);
                localPos = offset;
                localRot = rotation;
            }
            var com = owner?.AppliedCom ?? Vector3.Zero;
            var s = new ColliderShape(c, inner, JitterConvert.V(localPos - com), JitterConvert.M(localRot))
            {
                IsTrigger = c.IsTrigger,
                BaseOffset = offset,
                BaseRotation = rotation,
                LocalPosition = localPos,
                LocalRotation = localRot,
            };
            ShapeMass.Of(inner, out s.Volume, out s.UnitInertia);
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            ShapeOwners[s.ShapeId] = c;
            c.Body = body;
        }

        if (owner != null)
        {
            owner.Colliders.Add(c);
            owner.MassDirty = true;
            owner.SettingsDirty = true;
        }
        else if (!c.IsTrigger) wakeAll = true; // bodies resting on or under changed ground must notice
    }

    private RigidBody CreateStaticBody(Collider c)
    {
        var t = c.Transform;
        c.OwnsBody = true;
        return StaticBody(World, c, JitterConvert.V(t.Position), JitterConvert.Q(t.Rotation), c.Friction);
    }

    private static RigidBody StaticBody(World w, Collider c, JVector position, JQuaternion orientation, float friction)
    {
        var body = w.CreateRigidBody();
        body.Tag = c;
        body.Position = position;
        body.Orientation = orientation;
        body.MotionType = MotionType.Static;
        body.Friction = friction;
        body.Restitution = 0f;
        return body;
    }

    private void BuildMesh(MeshCollider mc, Rigidbody? owner, Vector3 scale)
    {
        var mesh = mc.SharedMesh;
        mc.BuiltMesh = mesh;
        mc.BuiltMeshVersion = mesh?.Version ?? -1;
        if (mesh == null || mesh.Triangles.Length < 3) return;
        if (owner != null && !owner.IsKinematic)
        {
            system.Runtime.Log.Warning(
                $"Mesh collider on '{mc.GameObject.Name}' is under a moving rigid body; triangle meshes only work as static or kinematic geometry.");
            return;
        }
        var com = owner?.AppliedCom ?? Vector3.Zero;
        var shapes = MeshShapes(mc, mesh, scale, owner != null, mc.RelPos, mc.RelRot, com);
        if (shapes.Count == 0) return;
        var body = owner?.Body ?? CreateStaticBody(mc);
        body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        Adopt(mc, body, shapes);
    }

    /// <summary>One shape per triangle of the mesh, placed in the frame of the body that will carry them.</summary>
    private static List<RigidBodyShape> MeshShapes(MeshCollider mc, Mesh mesh, Vector3 scale, bool owned, Vector3 relPos, Quaternion relRot, Vector3 com)
    {
        var src = mesh.Vertices;
        var verts = new JVector[src.Length];
        for (int i = 0; i < src.Length; i++)
        {
            var p = src[i] * scale;
            if (owned) p = relPos + Vector3.Transform(p, relRot) - com;
            verts[i] = JitterConvert.V(p);
        }
        // Leave degenerate triangles out (they have no normal) but remember where each kept one came from.
        var tris = mesh.Triangles;
        var kept = new List<int>(tris.Length);
        var sourceIndex = new List<int>(tris.Length / 3);
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]];
            var n = JVector.Cross(verts[tris[i + 1]] - a, verts[tris[i + 2]] - a);
            if (n.LengthSquared() < 1e-14f) continue;
            kept.Add(tris[i]);
            kept.Add(tris[i + 1]);
            kept.Add(tris[i + 2]);
            sourceIndex.Add(i / 3);
        }
        var shapes = new List<RigidBodyShape>(sourceIndex.Count);
        if (kept.Count == 0) return shapes;
        var tm = new TriangleMesh(verts, kept.ToArray(), false);
        for (int i = 0; i < tm.Indices.Length; i++)
            shapes.Add(new ColliderTriangle(mc, tm, i, sourceIndex[i]) { IsTrigger = mc.IsTrigger });
        return shapes;
    }

    private void Adopt(MeshCollider mc, RigidBody body, List<RigidBodyShape> shapes)
    {
        // Tens of thousands of triangles for a land: room for them at once rather than growing step by step.
        ShapeOwners.EnsureCapacity(ShapeOwners.Count + shapes.Count);
        foreach (var s in shapes) ShapeOwners[s.ShapeId] = mc;
        mc.Shapes.AddRange(shapes);
        mc.Body = body;
    }

    private sealed record AheadIntake(MeshCollider Collider, Mesh Mesh, int MeshVersion, int ShapeVersion, Vector3 Scale, int TransformVersion,
        RigidBody? Body, List<RigidBodyShape> Shapes);

    /// <summary>
    /// Starts taking a static mesh collider (ground of many triangles) into the world on a worker: its triangles, their
    /// shapes and their places in the broad phase are built while the scene goes on loading, instead of in its first
    /// physics step. That step (or anything else that changes the world first) waits for the worker if it must and
    /// finds the collider taken in, just as the step would have taken it; queries until then see the world empty, as
    /// it was. A collider that is not plain static geometry of this world is left to the step.
    /// </summary>
    internal void TakeInAhead(MeshCollider mc)
    {
        // Only into a world still empty (a scene being loaded): until the step takes the collider in, the world
        // answers queries as the empty world it was, without waiting for the worker.
        if (ahead != null || disposed || Bodies.Count > 0 || ShapeOwners.Count > 0 || joints.Count > 0) return;
        if (mc.World != null || mc.IsTrigger) return;
        var go = mc.GameObject;
        if (!mc.IsAlive || !mc.Enabled || !WillBeActive(go) || go.Scene != Scene || PhysicsSystem.FindOwner(mc) != null) return;
        var t = mc.Transform;
        var mesh = mc.SharedMesh;
        if (mesh == null || mesh.Triangles.Length < 3 || !IsFinitePose(t.Position, t.Rotation)) return;
        var scale = t.LossyScale;
        var position = JitterConvert.V(t.Position);
        var orientation = JitterConvert.Q(t.Rotation);
        float friction = mc.Friction;
        int meshVersion = mesh.Version, shapeVersion = mc.ShapeVersion, transformVersion = t.Version;
        ahead = Task.Run(() =>
        {
            var shapes = MeshShapes(mc, mesh, scale, false, Vector3.Zero, Quaternion.Identity, Vector3.Zero);
            if (shapes.Count == 0) return new AheadIntake(mc, mesh, meshVersion, shapeVersion, scale, transformVersion, null, shapes);
            var body = StaticBody(world, mc, position, orientation, friction);
            body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            return new AheadIntake(mc, mesh, meshVersion, shapeVersion, scale, transformVersion, body, shapes);
        });
    }

    // Active now, or once the scene being built around it wakes.
    private static bool WillBeActive(GameObject go)
    {
        if (go.ActiveInHierarchy) return true;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (!t.GameObject.Dormant || !t.GameObject.ActiveSelf || !t.GameObject.IsAlive) return false;
        return true;
    }

    /// <summary>Waits for a collider being taken in on a worker and records it as taken in (the physics step does, first).</summary>
    internal void JoinAhead()
    {
        var pending = ahead;
        if (pending == null) return;
        ahead = null;
        var r = pending.GetAwaiter().GetResult();
        var mc = r.Collider;
        // Gone or moved to another world meanwhile: what the worker built is not wanted.
        if (!mc.Registered || !mc.IsAlive || mc.World != null)
        {
            if (r.Body != null) world.Remove(r.Body);
            return;
        }
        mc.World = this;
        mc.Owner = null;
        mc.RelPos = Vector3.Zero;
        mc.RelRot = Quaternion.Identity;
        // As taken in then: a later change (a new mesh, a setting, a move) is seen by the next step as for any collider.
        mc.BuiltShapeVersion = r.ShapeVersion;
        Collider.NoteChange();
        mc.BuiltScale = r.Scale;
        mc.SeenTransformVersion = r.TransformVersion;
        mc.BuiltMesh = r.Mesh;
        mc.BuiltMeshVersion = r.MeshVersion;
        if (r.Body != null)
        {
            mc.OwnsBody = true;
            Adopt(mc, r.Body, r.Shapes);
        }
        wakeAll = true;
    }

    internal void RemoveCollider(Collider c)
    {
        Purge(c);
        foreach (var s in c.Shapes) ShapeOwners.Remove(s.ShapeId);
        if (!disposed && c.Body != null)
        {
            if (c.OwnsBody) World.Remove(c.Body);
            else if (c.Shapes.Count > 0) c.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
        }
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            c.Owner.MassDirty = true;
            c.Owner.SettingsDirty = true;
        }
        else if (!c.IsTrigger) wakeAll = true; // bodies resting on or under changed ground must notice
        c.Shapes.Clear();
        c.Body = null;
        c.Owner = null;
        c.World = null;
        c.OwnsBody = false;
        c.BuiltShapeVersion = -1;
        Collider.NoteChange();
        if (c is MeshCollider mc)
        {
            mc.BuiltMesh = null;
            mc.BuiltMeshVersion = -1;
        }
    }

    /// <summary>Follows a collider's transform: static bodies move with it, child shapes move within their body.</summary>
    internal void UpdateColliderPose(Collider c)
    {
        var t = c.Transform;
        int v = t.Version;
        if (v == c.SeenTransformVersion) return;
        c.SeenTransformVersion = v;
        var scale = t.LossyScale;
        if (Vector3.DistanceSquared(scale, c.BuiltScale) > 1e-10f)
        {
            var owner0 = c.Owner;
            RemoveCollider(c);
            AddCollider(c, owner0);
            return;
        }
        var owner = c.Owner;
        if (owner != null)
        {
            if (ReferenceEquals(c.GameObject, owner.GameObject)) return;
            RelativePose(c, owner, out var p, out var q);
            if (Vector3.DistanceSquared(p, c.RelPos) < 1e-12f && MathF.Abs(Quaternion.Dot(q, c.RelRot)) > 0.9999999f) return;
            if (c is MeshCollider)
            {
                RemoveCollider(c);
                AddCollider(c, owner);
                return;
            }
            c.RelPos = p;
            c.RelRot = q;
            foreach (var s in c.Shapes)
            {
                if (s is not ColliderShape cs) continue;
                cs.LocalPosition = p + Vector3.Transform(cs.BaseOffset, q);
                cs.LocalRotation = q * cs.BaseRotation;
                cs.Translation = JitterConvert.V(cs.LocalPosition - owner.AppliedCom);
                cs.Transformation = JitterConvert.M(cs.LocalRotation);
            }
            owner.MassDirty = true;
        }
        else if (c.Body != null)
        {
            // A ball that only spins about its centre (a turning pick-up) stays where it is in the world: moving
            // its body would take it out of the broad phase and put it back for nothing.
            if (c.TurnsFreely && c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape ball)
            {
                var was = JitterConvert.V(c.Body.Position) + Vector3.Transform(ball.BaseOffset, JitterConvert.Q(c.Body.Orientation));
                var now = t.Position + Vector3.Transform(ball.BaseOffset, t.Rotation);
                if (Vector3.DistanceSquared(was, now) < 1e-12f) return;
            }
            c.Body.Position = JitterConvert.V(t.Position);
            c.Body.Orientation = JitterConvert.Q(t.Rotation);
            // Moving ground wakes sleepers; a moving trigger (a spinning pick-up) has nothing to push.
            if (!c.IsTrigger) wakeAll = true;
        }
    }

    private static void RelativePose(Collider c, Rigidbody owner, out Vector3 pos, out Quaternion rot)
    {
        var ot = owner.Transform;
        var inv = Quaternion.Conjugate(ot.Rotation);
        var ct = c.Transform;
        pos = Vector3.Transform(ct.Position - ot.Position, inv);
        rot = Quaternion.Normalize(inv * ct.Rotation);
    }
}
