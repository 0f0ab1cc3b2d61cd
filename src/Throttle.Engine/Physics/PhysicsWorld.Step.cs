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
            var curRot = JitterConvert.Q(b.Orientation);
            var curOrigin = JitterConvert.V(b.Position) - Vector3.Transform(rb.AppliedCom, curRot);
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
                b.Velocity += JitterConvert.V(dv);
                b.AngularVelocity += JitterConvert.V(dw);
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
        if ((rb.Constraints & RigidbodyConstraints.FreezePosition) != 0) rb.HeldPosition = JitterConvert.V(b.Position);
    }

    private const float MaxSweep = 3f;

    internal static bool IsFinitePose(Vector3 p, Quaternion q) =>
        float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) &&
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    private static Vector3 CurrentOrigin(Rigidbody rb)
    {
        var b = rb.Body!;
        return JitterConvert.V(b.Position) - Vector3.Transform(rb.AppliedCom, JitterConvert.Q(b.Orientation));
    }

    private static void Teleport(Rigidbody rb, Vector3 origin, Quaternion rot)
    {
        var b = rb.Body!;
        b.Orientation = JitterConvert.Q(rot);
        b.Position = JitterConvert.V(origin + Vector3.Transform(rb.AppliedCom, rot));
        b.SetActivationState(true);
        rb.MovedThisStep = true;
    }

    /// <summary>Gives a kinematic body the velocities that take it to the pose by the end of the step.</summary>
    private static void Sweep(Rigidbody rb, Vector3 origin, Quaternion rot, float dt)
    {
        var b = rb.Body!;
        var target = origin + Vector3.Transform(rb.AppliedCom, rot);
        b.Velocity = JitterConvert.V((target - JitterConvert.V(b.Position)) / dt);
        var cur = JitterConvert.Q(b.Orientation);
        var dq = rot * Quaternion.Conjugate(cur);
        if (dq.W < 0f) dq = -dq;
        float s = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
        if (s > 1e-7f)
        {
            float angle = 2f * MathF.Atan2(s, dq.W);
            b.AngularVelocity = JitterConvert.V(new Vector3(dq.X, dq.Y, dq.Z) / s * (angle / dt));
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
        var c = JitterConvert.V(rb.Body!.Position);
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
            d.Velocity += JitterConvert.V(dv);
            d.AngularVelocity += JitterConvert.V(dw);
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
                d.AngularVelocity = JitterConvert.V(RemoveFrozenSpin(rb, b, JitterConvert.V(d.AngularVelocity)));
            if ((cons & RigidbodyConstraints.FreezePosition) != 0)
            {
                if ((cons & RigidbodyConstraints.FreezePositionX) != 0) d.Velocity.X = 0f;
                if ((cons & RigidbodyConstraints.FreezePositionY) != 0) d.Velocity.Y = 0f;
                if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) d.Velocity.Z = 0f;
            }
        }
    }
}
