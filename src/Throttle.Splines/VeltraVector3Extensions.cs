using System.Numerics;
using System.Runtime.CompilerServices;

namespace Throttle.Splines;

/// <summary>Cubic Bezier evaluation and two small vector helpers of the road builder.</summary>
public static class VeltraVector3Extensions
{
    /// <summary>Cubic Bezier through p0..p3 at t, with t clamped to 0..1 first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Bezier(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        t = t < 0f ? 0f : t > 1f ? 1f : t;
        float u = 1f - t;
        float uu = u * u;
        float tt = t * t;
        return uu * u * p0 + 3f * uu * t * p1 + 3f * u * tt * p2 + tt * t * p3;
    }

    /// <summary>
    /// |projected| / |to − from| clamped to 0..1; 0 when to equals from. The length of projected itself
    /// is used, not its distance from <paramref name="from"/>.
    /// </summary>
    public static float InverseLerp(Vector3 from, Vector3 to, Vector3 projected)
    {
        float span = (to - from).Length();
        if (span == 0f || to == from) return 0f;
        float r = projected.Length() / span;
        return r < 0f ? 0f : r > 1f ? 1f : float.IsNaN(r) ? 0f : r;
    }

    /// <summary>Component-wise product.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);
}
