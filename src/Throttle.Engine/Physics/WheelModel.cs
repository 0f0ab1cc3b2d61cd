using System.Numerics;
using Jitter2.Dynamics;

namespace Throttle.Engine.Physics;

/// <summary>
/// The ray-cast wheel: suspension spring and damper with a gravity preload (so the target position is
/// the rest point under load), and tyre forces solved implicitly so that they never overshoot the force
/// that would stop the slip this step (the cure for low-speed jitter at a 0.02 s step).
/// </summary>
internal static class WheelModel
{
    /// <summary>Below this speed slips are measured against this speed instead, keeping them finite at rest.</summary>
    private const float MinSlipSpeed = 1f;

    /// <summary>Samples taken from the no-slip end when looking for the tyre force.</summary>
    private const int Scan = 16;

    /// <summary>Stick mode: below this patch speed for <see cref="StickDelay"/> the tyre holds; it lets go at twice it.</summary>
    private const float StickSpeed = 0.3f;
    private const float StickDelay = 0.2f;

    /// <summary>Stick mode lets go when the patch has been dragged this far from where it began.</summary>
    private const float StickReach = 0.05f;

    /// <summary>Anchor spring per kilogram of carried mass (a 2 Hz spring).</summary>
    private const float StickStiffness = 150f;

    public static void Step(PhysicsWorld world, Rigidbody rb, float h)
    {
        var body = rb.Body!;
        var wheels = rb.Wheels;
        if (rb.IsKinematic)
        {
            foreach (var w in wheels) CastOnly(world, rb, w);
            return;
        }
        if (!body.IsActive)
        {
            // A sleeping body stays asleep only while nothing drives it: motor torque, a brake let off (on a
            // slope the body must start rolling) or a turned wheel wake it.
            bool driven = false;
            foreach (var w in wheels)
            {
                if (w.MotorTorque != 0f || w.BrakeTorque < w.LastBrakeTorque - 1e-3f || w.SteerAngle != w.LastSteerAngle)
                    driven = true;
            }
            if (!driven) return;
            body.SetActivationState(true);
        }
        foreach (var w in wheels)
        {
            w.LastBrakeTorque = w.BrakeTorque;
            w.LastSteerAngle = w.SteerAngle;
        }

        float mass = rb.Mass;
        var c = JitterConvert.V(body.Position);
        var vb = JitterConvert.V(body.Velocity);
        var wb = JitterConvert.V(body.AngularVelocity);
        float g = JitterConvert.V(world.World.Gravity).Length();
        var bodyRot = JitterConvert.Q(body.Orientation);
        var bodyUp = Vector3.Transform(Vector3.UnitY, bodyRot);
        SplitSprungMass(rb, bodyRot);

        // Pass 1: cast every wheel.
        int grounded = 0;
        foreach (var w in wheels)
        {
            var t = w.Transform;
            var rot = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rot);
            w.CastOrigin = t.Position + Vector3.Transform(w.Center, rot);
            w.CastDir = -up;
            float len = w.SuspensionDistance + w.Radius;
            if (world.Cast(w.CastOrigin, w.CastDir, len, WheelMask(world, w), false, rb, out var hit))
            {
                w.Grounded = true;
                w.CastDistance = hit.Distance;
                w.Hit = new WheelHit { Point = hit.Point, Normal = hit.Normal, Collider = hit.Collider };
                w.GroundBody = hit.Collider?.Owner;
                grounded++;
            }
            else
            {
                w.Grounded = false;
                w.GroundBody = null;
            }
        }

        // Pass 2: forces, all from the body state at the start of the step.
        foreach (var w in wheels)
        {
            float r = w.Radius;
            float jw = 0.5f * SpinMass(w) * r * r;
            float tm = w.MotorTorque;
            float tb = w.BrakeTorque;
            float damp = 1f / (1f + w.WheelDampingRate * h / jw);
            float brakeStep = tb * h / jw;
            if (!w.Grounded)
            {
                w.Omega = Spin(w.Omega + h * tm / jw, damp, brakeStep);
                w.Compression = 0f;
                w.WasGrounded = false;
                w.Sticking = false;
                w.StickTime = 0f;
                w.Hit = default;
                w.SpinAngle = WrapAngle(w.SpinAngle + w.Omega * h);
                continue;
            }

            float travel = w.SuspensionDistance;
            var d = w.CastDir;
            var p = w.Hit.Point;
            var n = w.Hit.Normal;
            if (n.LengthSquared() < 0.5f) n = -d;
            float e = w.CastDistance - r;
            bool bump = e < 0f;
            e = Math.Clamp(e, 0f, travel);
            float x = travel - e;

            var groundVel = Vector3.Zero;
            var gb = w.GroundBody?.Body;
            if (gb != null && gb.MotionType != MotionType.Static)
                groundVel = JitterConvert.V(gb.Velocity) + Vector3.Cross(JitterConvert.V(gb.AngularVelocity), p - JitterConvert.V(gb.Position));
            var va = vb + Vector3.Cross(wb, w.CastOrigin - c) - groundVel;
            float xdot = w.WasGrounded ? (x - w.Compression) / h : Vector3.Dot(va, d);

            float ms = w.SprungMassValue;
            var spring = w.SuspensionSpring;
            // An explicit damper reverses the compression speed in one step once c·h/m ≥ 2: cap it at m/h.
            float cd = MathF.Min(spring.Damper, ms > 0f ? ms / h : spring.Damper);
            float fs = ms * g + spring.Spring * (x - spring.TargetPosition * travel) + cd * xdot;
            if (fs < 0f) fs = 0f;

            var rel = p - c;
            float share = grounded > 1 ? 1f / grounded : 1f;
            var impulse = n * (fs * h);
            if (bump)
            {
                // Past full compression: stop the approach along the suspension axis this step.
                float approach = Vector3.Dot(va, d);
                if (approach > 0f) impulse += -d * (approach * EffectiveMass(body, mass, rel, d) * share);
            }

            // Tyre frame on the ground plane.
            var wrot = w.Transform.Rotation;
            var wup = Vector3.Transform(Vector3.UnitY, wrot);
            var steer = Quaternion.CreateFromAxisAngle(wup, w.SteerAngle * MathF.PI / 180f);
            var f0 = Vector3.Transform(Vector3.Transform(Vector3.UnitZ, wrot), steer);
            var f = f0 - n * Vector3.Dot(f0, n);
            if (f.LengthSquared() < 1e-8f) f = Vector3.Cross(Vector3.Transform(Vector3.UnitX, wrot), n);
            f = Vector3.Normalize(f);
            var s = Vector3.Cross(n, f);

            var vp = vb + Vector3.Cross(wb, rel) - groundVel;
            float vf = Vector3.Dot(vp, f);
            float vs = Vector3.Dot(vp, s);
            float q = MathF.Max(MathF.Abs(vf), MinSlipSpeed);
            float mf = EffectiveMass(body, mass, rel, f) * share;
            float msd = EffectiveMass(body, mass, rel, s) * share;
            var fwd = w.ForwardFriction;
            var side = w.SidewaysFriction;
            float load = fs;
            // Driving and braking grip scale with the touched surface's friction (the larger of tyre and
            // ground, as for any two surfaces) relative to the default friction, so default surfaces keep
            // the curves as set. Cornering grip grows only with its square root: a grippier road lets a
            // bike put its power down without also letting it corner at several g.
            float grip = SurfaceGrip(w);

            float fx = SolveForward(w.Omega, tm, r, jw, damp, brakeStep, vf, mf, h, q, load * grip, fwd, out float slipF);
            float fy = SolveSideways(vs, msd, h, q, load * MathF.Sqrt(grip), side, out float slipS);

            // Stick mode: a tyre that has stood (almost) still for a moment holds its patch. The solved force
            // needs some slip to push back, which on a camber or slope is a slow, endless creep; instead the
            // force cancels the patch's motion and the pull of gravity along the ground, with a weak spring to
            // its anchor, within the tyre's grip. Sideways always; forward only while braked without drive.
            bool holdSpin = false;
            if (w.Sticking)
            {
                if (MathF.Abs(vf) > 2f * StickSpeed || MathF.Abs(vs) > 2f * StickSpeed ||
                    Vector3.DistanceSquared(p, w.StickAnchor) > StickReach * StickReach)
                {
                    w.Sticking = false;
                    w.StickTime = 0f;
                }
            }
            else if (MathF.Abs(vf) < StickSpeed && MathF.Abs(vs) < StickSpeed)
            {
                w.StickTime += h;
                if (w.StickTime >= StickDelay)
                {
                    w.Sticking = true;
                    w.StickAnchor = p;
                }
            }
            else w.StickTime = 0f;
            if (w.Sticking && ms > 0f)
            {
                var gv = JitterConvert.V(world.World.Gravity);
                var off = p - w.StickAnchor;
                float anchor = StickStiffness * ms;
                float capS = side.Stiffness * side.ExtremumValue * MathF.Sqrt(grip) * load;
                fy = Math.Clamp(-ms * (vs / h + Vector3.Dot(gv, s)) - anchor * Vector3.Dot(off, s), -capS, capS);
                slipS = MathF.Abs(vs) < 1e-6f ? 0f : MathF.Atan(vs / q);
                if (tb > 0f && tm == 0f)
                {
                    float capF = fwd.Stiffness * fwd.ExtremumValue * grip * load;
                    fx = Math.Clamp(-ms * (vf / h + Vector3.Dot(gv, f)) - anchor * Vector3.Dot(off, f), -capF, capF);
                    slipF = 0f;
                    holdSpin = true;
                }
            }

            // Combined grip: the tyre cannot give more than its larger peak in any direction.
            float cap = MathF.Max(fwd.Stiffness * fwd.ExtremumValue * grip, side.Stiffness * side.ExtremumValue * MathF.Sqrt(grip)) * load;
            float total = MathF.Sqrt(fx * fx + fy * fy);
            if (total > cap && total > 0f)
            {
                float k = cap / total;
                fx *= k;
                fy *= k;
            }

            w.Omega = holdSpin ? 0f : Spin(w.Omega + h * (tm - r * fx) / jw, damp, brakeStep);
            w.SpinAngle = WrapAngle(w.SpinAngle + w.Omega * h);
            impulse += f * (fx * h) + s * (fy * h);
            var at = p + bodyUp * w.ForceAppPointDistance;
            world.AddSpreadImpulse(rb, impulse, Vector3.Cross(at - c, impulse), wake: false);
            if (w.GroundBody is { Body: { MotionType: MotionType.Dynamic } } ground) world.AddSpreadImpulseAt(ground, -impulse, p);

            w.Compression = x;
            w.WasGrounded = true;
            w.Hit.ForwardDir = f;
            w.Hit.SidewaysDir = s;
            w.Hit.Force = fs;
            w.Hit.ForwardSlip = slipF;
            w.Hit.SidewaysSlip = slipS;
        }
    }

    /// <summary>A wheel touches what its layer collides with, except objects on the ray-ignoring layer.</summary>
    private static int WheelMask(PhysicsWorld world, WheelCollider w) =>
        world.System.LayerCollides[w.GameObject.Layer] & Physics.DefaultRaycastLayers;

    private static void CastOnly(PhysicsWorld world, Rigidbody rb, WheelCollider w)
    {
        var t = w.Transform;
        var rot = t.Rotation;
        w.CastOrigin = t.Position + Vector3.Transform(w.Center, rot);
        w.CastDir = -Vector3.Transform(Vector3.UnitY, rot);
        if (world.Cast(w.CastOrigin, w.CastDir, w.SuspensionDistance + w.Radius, WheelMask(world, w), false, rb, out var hit))
        {
            w.Grounded = true;
            w.Hit = new WheelHit { Point = hit.Point, Normal = hit.Normal, Collider = hit.Collider };
            w.Compression = Math.Clamp(w.SuspensionDistance + w.Radius - hit.Distance, 0f, w.SuspensionDistance);
        }
        else
        {
            w.Grounded = false;
            w.Hit = default;
            w.Compression = 0f;
        }
    }

    /// <summary>Spin after wheel drag and the brake: the brake only removes spin, and holds a wheel it stops.</summary>
    private static float Spin(float w, float damp, float brakeStep)
    {
        w *= damp;
        if (MathF.Abs(w) <= brakeStep) return 0f;
        return w - MathF.Sign(w) * brakeStep;
    }

    /// <summary>Mass the body shows at a point along a direction: 1 / (1/M + (r×j)·I⁻¹·(r×j)).</summary>
    private static float EffectiveMass(RigidBody body, float mass, Vector3 r, Vector3 j)
    {
        var rj = Vector3.Cross(r, j);
        float k = 1f / mass + Vector3.Dot(rj, PhysicsWorld.InverseInertiaWorld(body, rj));
        return 1f / k;
    }

    /// <summary>
    /// The forward force F for which the curve at the end-of-step slip gives F back. It lies between no force
    /// and the force that makes tread and road speeds meet this step, so it cannot overshoot.
    /// </summary>
    internal static float SolveForward(float omega, float tm, float r, float jw, float damp, float brakeStep,
        float vf, float mf, float h, float q, float load, in WheelFrictionCurve curve, out float slip)
    {
        var st = new ForwardState(omega, tm, r, jw, damp, brakeStep, vf, mf, h);
        float u0 = st.U(0f);
        if (MathF.Abs(u0) < 1e-6f || load <= 0f || curve.Stiffness <= 0f)
        {
            slip = MathF.Abs(u0) < 1e-6f ? 0f : -u0 / q;
            return 0f;
        }
        // Find the force that stops the slip: bracket it, then halve.
        float big = (MathF.Abs(u0) + 1f) * (mf / h + jw / (r * r * h)) * 2f;
        float lo = u0 > 0f ? 0f : -big;
        float hi = u0 > 0f ? big : 0f;
        for (int i = 0; i < 40; i++)
        {
            float mid = 0.5f * (lo + hi);
            if (st.U(mid) > 0f) lo = mid;
            else hi = mid;
        }
        float stop = 0.5f * (lo + hi);
        // Now the root of G(F) = F − N·Y(u(F)/q) between 0 and stop. The curve rises and then falls, so there
        // may be two: a gripping tyre (little slip) and a sliding one. A tyre grips whenever it can, so take
        // the root nearest the no-slip end: walk in from there to the first sign change, then halve.
        float a = 0f, b = stop;
        float prev = stop;
        for (int k = 1; k <= Scan; k++)
        {
            float f = stop * (1f - (float)k / Scan);
            float g = f - load * curve.Evaluate(st.U(f) / q);
            if ((g > 0f) != (stop > 0f) || k == Scan)
            {
                a = f;
                b = prev;
                break;
            }
            prev = f;
        }
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (a + b);
            float g = mid - load * curve.Evaluate(st.U(mid) / q);
            // G is on the far side of zero at a (towards no force) and equals ≈ stop's sign at b.
            if ((g > 0f) == (stop > 0f)) b = mid;
            else a = mid;
        }
        float force = 0.5f * (a + b);
        float ue = st.U(force);
        slip = MathF.Abs(ue) < 1e-6f ? 0f : -ue / q;
        return force;
    }

    /// <summary>What the forward solve needs to know about one wheel (a struct: the step allocates nothing).</summary>
    private readonly record struct ForwardState(float Omega, float Tm, float R, float Jw, float Damp, float BrakeStep,
        float Vf, float Mf, float H)
    {
        /// <summary>Tread speed minus road speed at the end of the step under a forward force F; falls as F grows.</summary>
        public float U(float force) => Spin(Omega + H * (Tm - R * force) / Jw, Damp, BrakeStep) * R - (Vf + H * force / Mf);
    }

    internal static float SolveSideways(float vs, float ms, float h, float q, float load, in WheelFrictionCurve curve, out float slip)
    {
        if (MathF.Abs(vs) < 1e-6f || load <= 0f || curve.Stiffness <= 0f)
        {
            slip = MathF.Abs(vs) < 1e-6f ? 0f : MathF.Atan(vs / q);
            return 0f;
        }
        float stop = -ms * vs / h;
        // As forward: the root nearest "no slide" wins.
        float a = 0f, b = stop;
        float prev = stop;
        for (int k = 1; k <= Scan; k++)
        {
            float f = stop * (1f - (float)k / Scan);
            float g = f + load * curve.Evaluate(MathF.Atan((vs + h * f / ms) / q));
            if ((g > 0f) != (stop > 0f) || k == Scan)
            {
                a = f;
                b = prev;
                break;
            }
            prev = f;
        }
        for (int i = 0; i < 24; i++)
        {
            float mid = 0.5f * (a + b);
            float vse = vs + h * mid / ms;
            float g = mid + load * curve.Evaluate(MathF.Atan(vse / q));
            if ((g > 0f) == (stop > 0f)) b = mid;
            else a = mid;
        }
        float force = 0.5f * (a + b);
        float v = vs + h * force / ms;
        slip = MathF.Abs(v) < 1e-6f ? 0f : MathF.Atan(v / q);
        return force;
    }

    private static float WrapAngle(float a)
    {
        const float Tau = 2f * MathF.PI;
        a %= Tau;
        return a < 0f ? a + Tau : a;
    }

    /// <summary>
    /// Shares the body's weight between its wheels so that they carry the centre of mass: two wheels by the
    /// lever rule along the line between them, more by the least-squares split.
    /// </summary>
    private static void SplitSprungMass(Rigidbody rb, Quaternion bodyRot)
    {
        var wheels = rb.Wheels;
        int n = wheels.Count;
        float m = rb.Mass;
        if (n == 1)
        {
            wheels[0].SprungMassValue = m;
            return;
        }
        var t = rb.Transform;
        var inv = Quaternion.Conjugate(t.Rotation);
        var origin = t.Position;
        var com = rb.AppliedCom;
        Span<Vector2> pos = n <= 16 ? stackalloc Vector2[n] : new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            var wt = wheels[i].Transform;
            var a = Vector3.Transform(wt.Position + Vector3.Transform(wheels[i].Center, wt.Rotation) - origin, inv);
            pos[i] = new Vector2(a.X, a.Z);
        }
        var cc = new Vector2(com.X, com.Z);
        if (n == 2)
        {
            var axis = pos[0] - pos[1];
            float len2 = axis.LengthSquared();
            float share0 = len2 > 1e-8f ? Math.Clamp(Vector2.Dot(cc - pos[1], axis) / len2, 0f, 1f) : 0.5f;
            wheels[0].SprungMassValue = m * share0;
            wheels[1].SprungMassValue = m * (1f - share0);
            return;
        }
        // m_i = M/n + λ0 + λ1·x_i + λ2·z_i, the smallest change from an even split meeting Σm = M, Σm·p = M·c.
        float s1 = n, sx = 0, sz = 0, sxx = 0, sxz = 0, szz = 0;
        for (int i = 0; i < n; i++)
        {
            sx += pos[i].X; sz += pos[i].Y;
            sxx += pos[i].X * pos[i].X; sxz += pos[i].X * pos[i].Y; szz += pos[i].Y * pos[i].Y;
        }
        float even = m / n;
        var rhs = new Vector3(0f, m * cc.X - even * sx, m * cc.Y - even * sz);
        var a3 = new Matrix4x4(s1, sx, sz, 0, sx, sxx, sxz, 0, sz, sxz, szz, 0, 0, 0, 0, 1);
        Vector3 lambda = Vector3.Zero;
        if (Matrix4x4.Invert(a3, out var ai)) lambda = Vector3.Transform(rhs, Matrix4x4.Transpose(ai));
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            float v = MathF.Max(0f, even + lambda.X + lambda.Y * pos[i].X + lambda.Z * pos[i].Y);
            wheels[i].SprungMassValue = v;
            total += v;
        }
        for (int i = 0; i < n; i++) wheels[i].SprungMassValue = total > 0f ? wheels[i].SprungMassValue * m / total : even;
    }

    /// <summary>
    /// The mass that spins: the wheel's mass, but never more than the load share it carries. Very heavy
    /// wheels are a cure for jitter with explicit tyre solvers; with the implicit solve here they would
    /// only act as hundreds of kilograms of extra inertia at the road (a 1000 kg wheel of 0.3 m drags like
    /// 500 kg), so a light vehicle on heavy wheels could neither accelerate nor brake plausibly.
    /// </summary>
    internal static float SpinMass(WheelCollider w) => MathF.Min(w.Mass, MathF.Max(w.SprungMassValue, 1f));

    /// <summary>Grip factor of the surface under the wheel: 1 on surfaces of the default friction.</summary>
    internal static float SurfaceGrip(WheelCollider w)
    {
        var ground = w.Hit.Collider;
        float f = MathF.Max(w.Friction, ground != null ? ground.Friction : DefaultFriction);
        return f / DefaultFriction;
    }

    private const float DefaultFriction = 0.6f;
}
