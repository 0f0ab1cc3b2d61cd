using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One physics step: bodies take their objects' changes and pending forces, wheels push, the world steps, objects follow.</summary>
    internal void Step(float dt)
    {
        if (disposed) return;
        if (wakeAll)
        {
            wakeAll = false;
            foreach (var rb in Bodies) rb.Body?.SetActivationState(true);
        }
        for (int i = 0; i < Bodies.Count; i++) Prepare(Bodies[i], dt);
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            if (rb.Wheels.Count > 0) WheelModel.Step(this, rb, dt);
        }
        World.Step(dt, MultiThreaded);
        foreach (var rb in spread)
        {
            rb.HasSpread = false;
            rb.SpreadLinear = rb.SpreadAngular = rb.SpreadAngularVelocity = Vector3.Zero;
        }
        spread.Clear();
        WriteBackInHierarchyOrder();
        for (int i = 0; i < Bodies.Count; i++)
        {
            var rb = Bodies[i];
            rb.WrittenVersion = rb.Transform.Version;
            if (rb.Interpolation != RigidbodyInterpolation.None) RecordPose(rb);
        }
        FlushTriggers();
        DispatchEvents();
    }

    private void Prepare(Rigidbody rb, float dt)
    {
        var b = rb.Body!;
        if (rb.SettingsDirty || rb.AppliedDt != dt) ApplySettings(rb, dt);
        if (rb.MassDirty) UpdateMass(rb);
        // Sweep bodies that would cross more than half their thinnest size in one step, so they cannot
        // pass through thin geometry such as a road surface.
        bool ccd = rb.CollisionDetectionMode == CollisionDetectionMode.Continuous ||
                   b.Velocity.LengthSquared() * dt * dt > 0.25f * rb.MinExtent * rb.MinExtent;
        if (b.EnableCcd != ccd) b.EnableCcd = ccd;
        var t = rb.Transform;
        bool kin = rb.IsKinematic;
        rb.MovedThisStep = false;
        rb.KinematicWriteBack = false;
        if (t.Version != rb.WrittenVersion && !IsFinitePose(t.Position, t.Rotation))
        {
            // A broken pose written by game code must not reach the world: the body stays where it was and
            // its object is put back there after the step.
            system.Runtime.Log.Warning($"'{rb.GameObject.Name}' was given a non-finite pose; its body keeps its last one.");
            rb.MovedThisStep = true;
            rb.KinematicWriteBack = true;
        }
        else if (t.Version != rb.WrittenVersion)
        {
            // A kinematic body sweeps to where its object went, carrying what it meets, unless the object
            // jumped (more than a few metres in a step): then it is put there, as any teleported body.
            if (kin && Vector3.DistanceSquared(t.Position, CurrentOrigin(rb)) < MaxSweep * MaxSweep) Sweep(rb, t.Position, t.Rotation, dt);
            else
            {
                Teleport(rb, t.Position, t.Rotation);
                if (kin)
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }
            }
        }
        else if (kin)
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }

        if (rb.HasMovePosition || rb.HasMoveRotation)
        {
            var curRot = J.Q(b.Orientation);
            var curOrigin = J.V(b.Position) - Vector3.Transform(rb.AppliedCom, curRot);
            var targetOrigin = rb.HasMovePosition ? rb.MoveTargetPosition : curOrigin;
            var targetRot = rb.HasMoveRotation ? rb.MoveTargetRotation : curRot;
            rb.HasMovePosition = rb.HasMoveRotation = false;
            if (kin)
            {
                Sweep(rb, targetOrigin, targetRot, dt);
                rb.KinematicWriteBack = true;
            }
            else if (Vector3.DistanceSquared(targetOrigin, curOrigin) > 1e-12f ||
                     MathF.Abs(Quaternion.Dot(targetRot, curRot)) < 0.99999994f)
            {
                Teleport(rb, targetOrigin, targetRot);
            }
        }

        if (rb.HasPending && !kin)
        {
            float m = rb.Mass;
            // Instant changes act at once; continuous forces are spread over the substeps like gravity, so
            // a body held still by a force reads zero velocity between steps.
            var dv = rb.PendingImpulse / m + rb.PendingDeltaV;
            var dw = InverseInertiaWorld(b, rb.PendingAngularImpulse) + rb.PendingDeltaW;
            dw = RemoveFrozenSpin(rb, b, dw);
            if (dv != Vector3.Zero || dw != Vector3.Zero)
            {
                b.Velocity += J.V(dv);
                b.AngularVelocity += J.V(dw);
                b.SetActivationState(true);
            }
            var lin = rb.PendingForce * dt + rb.PendingAccel * (dt * m);
            var ang = rb.PendingTorque * dt;
            if (lin != Vector3.Zero || ang != Vector3.Zero) AddSpreadImpulse(rb, lin, ang);
            if (rb.PendingAngularAccel != Vector3.Zero)
            {
                AddSpreadImpulse(rb, Vector3.Zero, Vector3.Zero);
                rb.SpreadAngularVelocity += rb.PendingAngularAccel * dt;
            }
        }
        rb.ClearPending();

        if (rb.WantsSleep)
        {
            rb.WantsSleep = false;
            if (!kin) b.SetActivationState(false);
        }
        if ((rb.Constraints & RigidbodyConstraints.FreezePosition) != 0) rb.HeldPosition = J.V(b.Position);
    }

    private const float MaxSweep = 3f;

    internal static bool IsFinitePose(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static Vector3 CurrentOrigin(Rigidbody rb)
    {
        var b = rb.Body!;
        return J.V(b.Position) - Vector3.Transform(rb.AppliedCom, J.Q(b.Orientation));
    }

    private static void Teleport(Rigidbody rb, Vector3 origin, Quaternion rot)
    {
        var b = rb.Body!;
        b.Orientation = J.Q(rot);
        b.Position = J.V(origin + Vector3.Transform(rb.AppliedCom, rot));
        b.SetActivationState(true);
        rb.MovedThisStep = true;
    }

    /// <summary>Gives a kinematic body the velocities that take it to the pose by the end of the step.</summary>
    private static void Sweep(Rigidbody rb, Vector3 origin, Quaternion rot, float dt)
    {
        var b = rb.Body!;
        var target = origin + Vector3.Transform(rb.AppliedCom, rot);
        b.Velocity = J.V((target - J.V(b.Position)) / dt);
        var cur = J.Q(b.Orientation);
        var dq = rot * Quaternion.Conjugate(cur);
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (s > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(s, dq.W);
            b.AngularVelocity = J.V(new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt));
        }
        else b.AngularVelocity = JVector.Zero;
        if (b.Velocity.LengthSquared() > 0f || s > 1e-7f) b.SetActivationState(true);
    }

    private void ApplySettings(Rigidbody rb, float dt)
    {
        var b = rb.Body!;
        rb.SettingsDirty = false;
        rb.AppliedDt = dt;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (b.MotionType != type) b.MotionType = type;
        b.AffectedByGravity = rb.UseGravity;
        // Drag per second: v ← v / (1 + dt·drag) each step, which is removing dt·drag / (1 + dt·drag).
        float lin = dt * rb.Drag / (1f + dt * rb.Drag);
        float ang = dt * rb.AngularDrag / (1f + dt * rb.AngularDrag);
        b.Damping = (lin, ang);
        float friction = 0f;
        bool any = false;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            friction = MathF.Max(friction, c.Friction);
            any = true;
        }
        b.Friction = any ? friction : 0.6f;
        b.Restitution = 0f;
        bool needs = rb.Constraints != RigidbodyConstraints.None;
        if (needs && !constrained.Contains(rb)) constrained.Add(rb);
        else if (!needs) constrained.Remove(rb);
    }

    /// <summary>Centre of mass and inertia from the colliders (or the custom centre), with frozen axes made rigid.</summary>
    private static void UpdateMass(Rigidbody rb)
    {
        var b = rb.Body!;
        rb.MassDirty = false;
        float vol = 0f;
        var acc = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s is not ColliderShape cs || cs.Volume <= 0f) continue;
                vol += cs.Volume;
                acc += cs.LocalPosition * cs.Volume;
            }
        }
        rb.AutoCom = vol > 0f ? acc / vol : Vector3.Zero;
        rb.MinExtent = MinExtent(rb);
        var com = rb.CenterOfMassIsCustom ? rb.CenterOfMass : rb.AutoCom;
        if (com != rb.AppliedCom) ShiftCenterOfMass(rb, com);
        if (rb.IsKinematic) return;

        // Inertia about the centre of mass in the body's axes: each shape's own moments turned into the
        // body frame, plus the parallel-axis term, scaled from unit density to the body's mass.
        var sum = new Matrix4x4();
        if (vol > 0f)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    if (s is not ColliderShape cs || cs.Volume <= 0f) continue;
                    var r = Matrix4x4.CreateFromQuaternion(cs.LocalRotation);
                    var d = cs.LocalPosition - com;
                    var i = cs.UnitInertia;
                    for (int row = 0; row < 3; row++)
                    for (int col = 0; col < 3; col++)
                    {
                        // R·diag(i)·Rᵀ with System.Numerics' row-vector matrices (rows are the turned axes).
                        float v = Get(r, 0, row) * i.X * Get(r, 0, col) + Get(r, 1, row) * i.Y * Get(r, 1, col)
                                  + Get(r, 2, row) * i.Z * Get(r, 2, col);
                        float par = (row == col ? d.LengthSquared() : 0f) - Comp(d, row) * Comp(d, col);
                        Add(ref sum, row, col, v + cs.Volume * par);
                    }
                }
            }
            float k = rb.Mass / vol;
            for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
                Set(ref sum, row, col, Get(sum, row, col) * k);
        }
        else
        {
            // A body with no solid shapes (only wheels, say) gets the inertia of a 1 m ball.
            float iso = 0.1f * rb.Mass;
            Set(ref sum, 0, 0, iso);
            Set(ref sum, 1, 1, iso);
            Set(ref sum, 2, 2, iso);
        }
        sum.M44 = 1f;
        if (!Matrix4x4.Invert(sum, out var inv))
        {
            inv = Matrix4x4.Identity;
            float iso = 1f / (0.1f * rb.Mass);
            inv.M11 = inv.M22 = inv.M33 = iso;
        }
        var cons = rb.Constraints;
        for (int axis = 0; axis < 3; axis++)
        {
            var flag = axis switch
            {
                0 => RigidbodyConstraints.FreezeRotationX,
                1 => RigidbodyConstraints.FreezeRotationY,
                _ => RigidbodyConstraints.FreezeRotationZ,
            };
            if ((cons & flag) == 0) continue;
            for (int o = 0; o < 3; o++)
            {
                Set(ref inv, axis, o, 0f);
                Set(ref inv, o, axis, 0f);
            }
        }
        var sym = new JSymmetricMatrix(Get(inv, 0, 0), Get(inv, 0, 1), Get(inv, 0, 2), Get(inv, 1, 1), Get(inv, 1, 2),
            Get(inv, 2, 2));
        b.SetMassInertia(sym, 1f / rb.Mass, setAsInverse: true);
        rb.MassVersion++;
    }

    private static float MinExtent(Rigidbody rb)
    {
        float m = float.MaxValue;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var s in c.Shapes)
            {
                if (s is not ColliderShape cs) continue;
                float e = cs.OriginalShape switch
                {
                    Jitter2.Collision.Shapes.BoxShape box => MathF.Min(box.Size.X, MathF.Min(box.Size.Y, box.Size.Z)),
                    Jitter2.Collision.Shapes.SphereShape sp => 2f * sp.Radius,
                    Jitter2.Collision.Shapes.CapsuleShape cap => 2f * cap.Radius,
                    _ => 0.5f,
                };
                m = MathF.Min(m, e);
            }
        }
        return m == float.MaxValue ? 0.5f : m;
    }

    private static void ShiftCenterOfMass(Rigidbody rb, Vector3 com)
    {
        var b = rb.Body!;
        var delta = com - rb.AppliedCom;
        foreach (var c in rb.Colliders)
        {
            foreach (var s in c.Shapes)
            {
                if (s is ColliderShape cs) cs.Translation = J.V(cs.LocalPosition - com);
                else c.BuiltShapeVersion = -1; // triangles are baked about the centre: rebuild at the next step
            }
        }
        // Joint points are held in each body's frame about its centre of mass: keep them on the same world
        // points while the centre moves under them (a part whose colliders come on later, say).
        var anchors = rb.World?.JointAnchorsOf(b);
        var rot = J.Q(b.Orientation);
        var dWorld = Vector3.Transform(delta, rot);
        // Keep the motion continuous: the new centre moves with the velocity the old frame gives it.
        b.Velocity += J.V(Vector3.Cross(J.V(b.AngularVelocity), dWorld));
        b.Position += J.V(dWorld);
        rb.AppliedCom = com;
        rb.MassVersion++;
        if (anchors != null)
            foreach (var (socket, a1, a2) in anchors)
            {
                socket.Anchor1 = a1;
                socket.Anchor2 = a2;
            }
    }

    private List<(Jitter2.Dynamics.Constraints.BallSocket, JVector, JVector)>? JointAnchorsOf(RigidBody b)
    {
        List<(Jitter2.Dynamics.Constraints.BallSocket, JVector, JVector)>? list = null;
        foreach (var j in joints)
        {
            if (j.BuiltSelfBody != b && j.BuiltOtherBody != b) continue;
            foreach (var c in j.Constraints)
                if (c is Jitter2.Dynamics.Constraints.BallSocket socket && socket.IsValid)
                    (list ??= new()).Add((socket, socket.Anchor1, socket.Anchor2));
        }
        return list;
    }

    private static float Get(in Matrix4x4 m, int r, int c) => r switch
    {
        0 => c == 0 ? m.M11 : c == 1 ? m.M12 : m.M13,
        1 => c == 0 ? m.M21 : c == 1 ? m.M22 : m.M23,
        _ => c == 0 ? m.M31 : c == 1 ? m.M32 : m.M33,
    };

    private static void Set(ref Matrix4x4 m, int r, int c, float v)
    {
        switch (r * 3 + c)
        {
            case 0: m.M11 = v; break;
            case 1: m.M12 = v; break;
            case 2: m.M13 = v; break;
            case 3: m.M21 = v; break;
            case 4: m.M22 = v; break;
            case 5: m.M23 = v; break;
            case 6: m.M31 = v; break;
            case 7: m.M32 = v; break;
            default: m.M33 = v; break;
        }
    }

    private static void Add(ref Matrix4x4 m, int r, int c, float v) => Set(ref m, r, c, Get(m, r, c) + v);

    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>I⁻¹·x in world space for a body (its inverse inertia is kept in body axes).</summary>
    internal static Vector3 InverseInertiaWorld(RigidBody b, Vector3 x)
    {
        var q = b.Orientation;
        var local = JVector.ConjugatedTransform(J.V(x), q);
        var inv = b.InverseInertia;
        var r = JVector.Transform(local, inv);
        return J.V(JVector.Transform(r, q));
    }

    private static Vector3 RemoveFrozenSpin(Rigidbody rb, RigidBody b, Vector3 w)
    {
        var cons = rb.Constraints;
        if ((cons & RigidbodyConstraints.FreezeRotation) == 0) return w;
        var q = J.Q(b.Orientation);
        if ((cons & RigidbodyConstraints.FreezeRotationX) != 0) w = RemoveAxis(w, Vector3.Transform(Vector3.UnitX, q));
        if ((cons & RigidbodyConstraints.FreezeRotationY) != 0) w = RemoveAxis(w, Vector3.Transform(Vector3.UnitY, q));
        if ((cons & RigidbodyConstraints.FreezeRotationZ) != 0) w = RemoveAxis(w, Vector3.Transform(Vector3.UnitZ, q));
        return w;
    }

    private static Vector3 RemoveAxis(Vector3 w, Vector3 axis) => w - axis * Vector3.Dot(w, axis);

    /// <summary>An impulse handed out evenly over the coming step's substeps (continuous forces, wheels).</summary>
    internal void AddSpreadImpulse(Rigidbody rb, Vector3 linear, Vector3 angular, bool wake = true)
    {
        if (!rb.HasSpread)
        {
            rb.HasSpread = true;
            spread.Add(rb);
        }
        rb.SpreadLinear += linear;
        rb.SpreadAngular += angular;
        if (wake) rb.Body?.SetActivationState(true);
    }

    internal void AddSpreadImpulseAt(Rigidbody rb, Vector3 impulse, Vector3 point)
    {
        var c = J.V(rb.Body!.Position);
        AddSpreadImpulse(rb, impulse, Vector3.Cross(point - c, impulse), wake: false);
    }

    private void OnPreSubStep(Jitter2.TimeStep timeStep)
    {
        if (spread.Count == 0) return;
        float k = 1f / timeStep.SubstepCount;
        for (int i = 0; i < spread.Count; i++)
        {
            var rb = spread[i];
            var b = rb.Body;
            // A body the world put to sleep at the start of this step must not be pushed any more.
            if (b == null || rb.IsKinematic || !b.IsActive) continue;
            var dv = rb.SpreadLinear * (k / rb.Mass);
            var dw = InverseInertiaWorld(b, rb.SpreadAngular * k) + rb.SpreadAngularVelocity * k;
            dw = RemoveFrozenSpin(rb, b, dw);
            // Straight into the body's data: the property setters would count each push as a reason to stay
            // awake, and a bike resting on its springs could then never sleep.
            ref var d = ref b.Data;
            d.Velocity += J.V(dv);
            d.AngularVelocity += J.V(dw);
        }
    }

    private void OnPostSubStep(Jitter2.TimeStep timeStep)
    {
        for (int i = 0; i < constrained.Count; i++)
        {
            var rb = constrained[i];
            var b = rb.Body;
            if (b == null || rb.IsKinematic) continue;
            var cons = rb.Constraints;
            ref var d = ref b.Data;
            if ((cons & RigidbodyConstraints.FreezeRotation) != 0)
                d.AngularVelocity = J.V(RemoveFrozenSpin(rb, b, J.V(d.AngularVelocity)));
            if ((cons & RigidbodyConstraints.FreezePosition) != 0)
            {
                if ((cons & RigidbodyConstraints.FreezePositionX) != 0) d.Velocity.X = 0f;
                if ((cons & RigidbodyConstraints.FreezePositionY) != 0) d.Velocity.Y = 0f;
                if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) d.Velocity.Z = 0f;
            }
        }
    }

    /// <summary>The pose this step ended on becomes the newest of the two the object is shown between.</summary>
    private static void RecordPose(Rigidbody rb)
    {
        var b = rb.Body!;
        var rot = Quaternion.Normalize(J.Q(b.Orientation));
        var origin = J.V(b.Position) - Vector3.Transform(rb.AppliedCom, rot);
        // A body put somewhere new (or new to interpolating) is not smeared across the jump.
        bool jump = !rb.HasInterpolation || rb.MovedThisStep;
        rb.PrevOrigin = jump ? origin : rb.CurOrigin;
        rb.PrevRotation = jump ? rot : rb.CurRotation;
        rb.CurOrigin = origin;
        rb.CurRotation = rot;
        rb.HasInterpolation = true;
    }

    internal void RestoreSimulatedPoses()
    {
        int n = SortByDepth();
        for (int i = 0; i < n; i++)
        {
            var rb = writeOrder[i];
            // Only objects still showing what interpolation put there; a pose set by game code since wins.
            if (!rb.ShowsInterpolated || rb.Transform.Version != rb.InterpolatedVersion) continue;
            rb.Transform.SetPositionAndRotation(rb.CurOrigin, rb.CurRotation);
            rb.WrittenVersion = rb.Transform.Version;
            rb.InterpolatedVersion = -1;
        }
        Array.Clear(writeOrder, 0, n);
    }

    internal void ShowInterpolatedPoses(float alpha)
    {
        int n = SortByDepth();
        for (int i = 0; i < n; i++)
        {
            var rb = writeOrder[i];
            if (!rb.ShowsInterpolated || rb.Transform.Version != rb.WrittenVersion) continue;
            var pos = Vector3.Lerp(rb.PrevOrigin, rb.CurOrigin, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.InterpolatedVersion = rb.Transform.Version;
            // The body has not moved: the object only shows it differently, so this is no teleport.
            rb.WrittenVersion = rb.InterpolatedVersion;
        }
        Array.Clear(writeOrder, 0, n);
    }

    private Rigidbody[] writeOrder = new Rigidbody[16];
    private int[] writeDepth = new int[16];

    /// <summary>
    /// Objects follow their bodies parents first: writing a parent moves its children, so a body under another
    /// body's object must be written after it.
    /// </summary>
    private void WriteBackInHierarchyOrder()
    {
        int n = SortByDepth();
        for (int i = 0; i < n; i++) WriteBack(writeOrder[i]);
        Array.Clear(writeOrder, 0, n);
    }

    /// <summary>Puts the bodies into writeOrder, shallowest objects first (registration order among equals).</summary>
    private int SortByDepth()
    {
        int n = Bodies.Count;
        if (writeOrder.Length < n)
        {
            writeOrder = new Rigidbody[Math.Max(n, writeOrder.Length * 2)];
            writeDepth = new int[writeOrder.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var rb = Bodies[i];
            int depth = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) depth++;
            int j = i - 1;
            while (j >= 0 && writeDepth[j] > depth)
            {
                writeOrder[j + 1] = writeOrder[j];
                writeDepth[j + 1] = writeDepth[j];
                j--;
            }
            writeOrder[j + 1] = rb;
            writeDepth[j + 1] = depth;
        }
        return n;
    }

    private static void WriteBack(Rigidbody rb)
    {
        var b = rb.Body!;
        var cons = rb.Constraints;
        if ((cons & RigidbodyConstraints.FreezePosition) != 0 && !rb.IsKinematic)
        {
            var p = b.Position;
            var h = rb.HeldPosition;
            if ((cons & RigidbodyConstraints.FreezePositionX) != 0) p.X = h.X;
            if ((cons & RigidbodyConstraints.FreezePositionY) != 0) p.Y = h.Y;
            if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) p.Z = h.Z;
            b.Position = p;
        }
        bool write = rb.IsKinematic ? rb.KinematicWriteBack : b.IsActive || rb.MovedThisStep;
        if (!write) return;
        var rot = Quaternion.Normalize(J.Q(b.Orientation));
        var origin = J.V(b.Position) - Vector3.Transform(rb.AppliedCom, rot);
        rb.Transform.SetPositionAndRotation(origin, rot);
    }
}
