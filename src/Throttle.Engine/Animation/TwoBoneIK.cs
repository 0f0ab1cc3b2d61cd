using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Animation;

/// <summary>
/// Analytic inverse kinematics for a limb of two bones (upper arm and forearm, thigh and shin): turns the
/// upper and middle joints so the end joint reaches a target, keeping the bend in the plane the limb already
/// bends in (or, when the limb is straight, in the plane of the bend hint).
/// </summary>
public static class TwoBoneIK
{
    /// <summary>
    /// Moves the end of the chain upper → middle → end to target, or as near as the bones' lengths allow.
    /// bendHint is a world direction toward which the middle joint bends out (knees forward, elbows back).
    /// The end joint's world rotation is carried along with the middle bone.
    /// </summary>
    public static void Solve(Transform upper, Transform middle, Transform end, Vector3 target, Vector3 bendHint)
    {
        ArgumentNullException.ThrowIfNull(upper);
        ArgumentNullException.ThrowIfNull(middle);
        ArgumentNullException.ThrowIfNull(end);
        if (!Vec3.IsFinite(target)) return;

        var a = upper.Position;
        var b = middle.Position;
        var c = end.Position;
        float l1 = Vector3.Distance(a, b), l2 = Vector3.Distance(b, c);
        if (l1 < 1e-5f || l2 < 1e-5f) return;

        // Reach no farther than the straight limb and no nearer than the folded one; a hair inside both so the
        // angles stay well defined.
        var toTarget = target - a;
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(l1 - l2) + 1e-4f, l1 + l2 - 1e-4f);

        var ac = c - a;
        var ab = b - a;
        var axis = Vector3.Cross(ac, ab);
        if (axis.LengthSquared() < 1e-10f * ac.LengthSquared() * ab.LengthSquared() + 1e-12f)
        {
            // A straight limb has no bend plane of its own: bend it toward the hint.
            axis = Vector3.Cross(ac, bendHint);
            if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(ac, Math.Abs(ac.Y) < 0.9f * ac.Length() ? Vector3.UnitY : Vector3.UnitX);
        }
        axis = Vector3.Normalize(axis);

        float acAb0 = Angle(ac, ab);
        float baBc0 = Angle(a - b, c - b);
        float acAb1 = MathF.Acos(Math.Clamp((l2 * l2 - l1 * l1 - d * d) / (-2f * l1 * d), -1f, 1f));
        float baBc1 = MathF.Acos(Math.Clamp((d * d - l1 * l1 - l2 * l2) / (-2f * l1 * l2), -1f, 1f));

        // Open or close the limb to the needed length, in its own bend plane.
        upper.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, acAb1 - acAb0) * upper.Rotation);
        middle.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, baBc1 - baBc0) * middle.Rotation);
        // Then swing the whole limb so its end points at the target.
        var reach = end.Position - upper.Position;
        if (toTarget.LengthSquared() > 1e-12f && reach.LengthSquared() > 1e-12f)
            upper.Rotation = Quaternion.Normalize(Quat.FromToRotation(reach, toTarget) * upper.Rotation);
    }

    private static float Angle(Vector3 u, Vector3 v)
    {
        float den = u.Length() * v.Length();
        if (den < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(u, v) / den, -1f, 1f));
    }
}
