using System.Numerics;
using System.Runtime.CompilerServices;

namespace Throttle.Engine.Mathematics;

/// <summary>Vector helpers. Axes: +x right, +y up, +z forward.</summary>
public static class Vec3
{
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Down = new(0, -1, 0);
    public static readonly Vector3 Right = new(1, 0, 0);
    public static readonly Vector3 Left = new(-1, 0, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Back = new(0, 0, -1);
    public static readonly Vector3 One = new(1, 1, 1);
    public static readonly Vector3 Zero = Vector3.Zero;

    /// <summary>Unit vector; a vector of length at most 1e-5 gives the zero vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.Length();
        return m > 1e-5f ? v / m : Vector3.Zero;
    }

    /// <summary>Equality used by the game: squared distance below 1e-10.</summary>
    public static bool ApproxEqual(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => a + (b - a) * Mathf.Clamp01(t);

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float sq = d.LengthSquared();
        if (sq == 0f || (maxDistance >= 0f && sq <= maxDistance * maxDistance)) return target;
        return current + d / MathF.Sqrt(sq) * maxDistance;
    }

    /// <summary>n × (v · n) / (n · n); zero when n is (nearly) zero.</summary>
    public static Vector3 Project(Vector3 v, Vector3 n)
    {
        float sq = Vector3.Dot(n, n);
        if (sq < float.Epsilon) return Vector3.Zero;
        return n * Vector3.Dot(v, n) / sq;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two vectors; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denom = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denom < 1e-15f) return 0f;
        float dot = Mathf.Clamp(Vector3.Dot(a, b) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        Vector3 c = Vector3.Cross(from, to);
        float sign = MathF.Sign(Vector3.Dot(axis, c));
        return angle * (sign == 0 ? 1 : sign);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        if (sq > max * max) return v / MathF.Sqrt(sq) * max;
        return v;
    }

    /// <summary>
    /// Turns a toward b by the fraction s of the angle between them and interpolates the length linearly.
    /// Opposite directions turn about an axis perpendicular to a; a zero input falls back to a straight lerp.
    /// </summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float s)
    {
        s = Mathf.Clamp01(s);
        return SlerpUnclamped(a, b, s);
    }

    public static Vector3 SlerpUnclamped(Vector3 a, Vector3 b, float s)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return a + (b - a) * s;
        Vector3 na = a / la, nb = b / lb;
        float dot = Mathf.Clamp(Vector3.Dot(na, nb), -1f, 1f);
        float length = la + (lb - la) * s;
        if (dot > 0.9999995f) return Vector3.Normalize(na + (nb - na) * s) * length;
        float theta = MathF.Acos(dot);
        Vector3 axis;
        if (dot < -0.9999995f)
        {
            // Opposite: any perpendicular axis is valid; pick a stable one.
            axis = Vector3.Cross(na, MathF.Abs(na.Y) < 0.99f ? Up : Right);
            axis = Vector3.Normalize(axis);
            theta = MathF.PI;
        }
        else
        {
            axis = Vector3.Normalize(Vector3.Cross(na, nb));
        }
        Quaternion q = Quaternion.CreateFromAxisAngle(axis, theta * s);
        return Vector3.Transform(na, q) * length;
    }

    public static Vector3 Scale(Vector3 a, Vector3 b) => a * b;

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
