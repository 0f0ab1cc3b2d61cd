/*
 * Derives a body's centre of mass, thinnest size and inverse inertia from its solid collider
 * shapes and hands them to the physics body. Prepare calls UpdateMass when MassDirty is set. The
 * centre is settled first, because inertia is measured about it, and ShiftCenterOfMass moves the
 * body to that centre without moving its object. InverseInertiaWorld later reads the stored
 * inverse inertia to turn angular impulses into spin, and RemoveFrozenSpin strips spin about
 * frozen axes that arrives by other routes.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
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
                // Triangles and shapes without volume carry no mass. The inertia pass below must
                // skip the same shapes, or its sum would be scaled by the wrong volume.
                if (s is not ColliderShape cs || cs.Volume <= 0f) continue;
                vol += cs.Volume;
                acc += cs.LocalPosition * cs.Volume;
            }
        }
        // Volume-weighted mean: volumes 1 and 3 at x = 0 and x = 4 give 12 / 4 = 3. With no solid
        // volume the centre is the object's origin.
        rb.AutoCom = vol > 0f ? acc / vol : Vector3.Zero;
        rb.MinExtent = MinExtent(rb);
        var com = rb.CenterOfMassIsCustom ? rb.CenterOfMass : rb.AutoCom;
        if (com != rb.AppliedCom) ShiftCenterOfMass(rb, com);
        // Kinematic bodies stop here: their sweeps and poses depend on the centre, but no inertia
        // is set for them.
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
                        // Parallel-axis term: for d = (2, 0, 0) the xx entry is 4 - 4 = 0 and yy
                        // and zz are 4, so an offset along an axis adds nothing about that axis.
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
            // A solid ball has 0.4·m·r², which is 0.1·m for a radius of 0.5.
            Set(ref sum, 0, 0, iso);
            Set(ref sum, 1, 1, iso);
            Set(ref sum, 2, 2, iso);
        }
        // Only the upper 3×3 is filled. Without a 1 in this corner the determinant would be zero
        // and the inversion would fail for every body.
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
                // Clearing the row and column of the inverse acts as infinite inertia: no torque
                // spins the body about this axis, and torque about it causes no spin elsewhere.
                // Clearing both also keeps the matrix symmetric, as the six values taken below
                // require.
                Set(ref inv, axis, o, 0f);
                Set(ref inv, o, axis, 0f);
            }
        }
        var sym = new JSymmetricMatrix(Get(inv, 0, 0), Get(inv, 0, 1), Get(inv, 0, 2), Get(inv, 1, 1), Get(inv, 1, 2),
            Get(inv, 2, 2));
        b.SetMassInertia(sym, 1f / rb.Mass, setAsInverse: true);
        rb.MassVersion++;
    }

    /// <summary>
    /// Thinnest size over the solid shapes, which Prepare compares with the distance travelled per
    /// step to switch on swept collision. A 2 × 0.2 × 4 box gives 0.2, so sweeping starts above 0.1
    /// per step. Other shape types, and bodies with no such shapes, count as 0.5.
    /// </summary>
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
                // Shapes sit relative to the centre of mass, so each one, triggers included, moves
                // back by the new centre.
                if (s is ColliderShape cs) cs.Translation = JitterConvert.V(cs.LocalPosition - com);
                else
                {
                    c.BuiltShapeVersion = -1; // triangles are baked about the centre: rebuild at the next step
                    Collider.NoteChange();
                }
            }
        }
        // Joint points are held in each body's frame about its centre of mass: keep them on the same world
        // points while the centre moves under them (a part whose colliders come on later, say).
        var anchors = rb.World?.JointAnchorsOf(b);
        var rot = JitterConvert.Q(b.Orientation);
        var dWorld = Vector3.Transform(delta, rot);
        // Keep the motion continuous: the new centre moves with the velocity the old frame gives it.
        b.Velocity += JitterConvert.V(Vector3.Cross(JitterConvert.V(b.AngularVelocity), dWorld));
        // The object's origin is Position minus the turned AppliedCom, so both must change by the
        // same offset. Raising the centre by 0.5 on an upright body at y = 2 puts Position at 2.5
        // and leaves the origin at 2.
        b.Position += JitterConvert.V(dWorld);
        rb.AppliedCom = com;
        rb.MassVersion++;
        // These world points were read before Position changed and must be written after it, or
        // the sockets would move along with the centre.
        if (anchors != null)
            foreach (var (socket, a1, a2) in anchors)
            {
                socket.Anchor1 = a1;
                socket.Anchor2 = a2;
            }
    }

    /// <summary>
    /// Takes a copy of the anchor points of ball sockets on joints built with this body on either
    /// side. Returns null when there are none, so the usual shift allocates no list.
    /// </summary>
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
        var local = JVector.ConjugatedTransform(JitterConvert.V(x), q);
        var inv = b.InverseInertia;
        // A frozen axis yields zero here, since UpdateMass cleared its row and column.
        var r = JVector.Transform(local, inv);
        return JitterConvert.V(JVector.Transform(r, q));
    }

    /// <summary>
    /// Needed besides the cleared inertia because direct spin changes, such as PendingDeltaW, never
    /// pass through it. The frozen axes are the body's own, turned into world space; being
    /// perpendicular, they can be removed one after another without disturbing each other.
    /// </summary>
    private static Vector3 RemoveFrozenSpin(Rigidbody rb, RigidBody b, Vector3 w)
    {
        var cons = rb.Constraints;
        if ((cons & RigidbodyConstraints.FreezeRotation) == 0) return w;
        var q = JitterConvert.Q(b.Orientation);
        if ((cons & RigidbodyConstraints.FreezeRotationX) != 0) w = RemoveAxis(w, Vector3.Transform(Vector3.UnitX, q));
        if ((cons & RigidbodyConstraints.FreezeRotationY) != 0) w = RemoveAxis(w, Vector3.Transform(Vector3.UnitY, q));
        if ((cons & RigidbodyConstraints.FreezeRotationZ) != 0) w = RemoveAxis(w, Vector3.Transform(Vector3.UnitZ, q));
        return w;
    }

    /// <summary>
    /// The axis must have unit length: (1, 2, 3) along (0, 1, 0) leaves (1, 0, 3).
    /// </summary>
    private static Vector3 RemoveAxis(Vector3 w, Vector3 axis) => w - axis * Vector3.Dot(w, axis);
}
