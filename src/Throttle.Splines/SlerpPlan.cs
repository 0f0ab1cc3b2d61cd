using System.Numerics;
using System.Runtime.CompilerServices;

namespace Throttle.Splines;

/// <summary>
/// Spherical interpolation from one direction to another, split into the part that depends only on the
/// two directions (angle, axis, lengths) and the part that depends on the fraction. A piece of the spline
/// blends between the same two handle directions for all its vertices, so the fast lofting makes the plan
/// once per piece; the plain lofting makes it per vertex. Both evaluate it the same way.
/// </summary>
internal readonly struct SlerpPlan
{
    private readonly Vector3 from, to, axis;
    private readonly float fromLength, toLength, angle;
    private readonly byte kind; // 0: straight blend (a zero input), 1: nearly parallel, 2: along an arc

    public SlerpPlan(Vector3 a, Vector3 b)
    {
        float la = a.Length(), lb = b.Length();
        fromLength = la;
        toLength = lb;
        axis = default;
        angle = 0f;
        if (la < 1e-6f || lb < 1e-6f)
        {
            from = a;
            to = b;
            kind = 0;
            return;
        }
        Vector3 na = a / la, nb = b / lb;
        from = na;
        to = nb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        if (dot > 0.9999995f)
        {
            kind = 1;
            return;
        }
        kind = 2;
        if (dot < -0.9999995f)
        {
            // Opposite directions have no unique arc: turn about world up (its part square to the first
            // direction), so a reversing road turns through a level half circle; a vertical one turns about x.
            Vector3 hint = MathF.Abs(na.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
            axis = Vector3.Normalize(hint - na * Vector3.Dot(na, hint));
            angle = MathF.PI;
        }
        else
        {
            axis = Vector3.Normalize(Vector3.Cross(na, nb));
            angle = MathF.Acos(dot);
        }
    }

    /// <summary>The direction at fraction s (clamped to 0..1), its length blended linearly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector3 At(float s)
    {
        s = s < 0f ? 0f : s > 1f ? 1f : s;
        if (kind == 0) return from + (to - from) * s;
        float length = fromLength + (toLength - fromLength) * s;
        if (kind == 1) return Vector3.Normalize(from + (to - from) * s) * length;
        return Vector3.Transform(from, Quaternion.CreateFromAxisAngle(axis, angle * s)) * length;
    }
}
