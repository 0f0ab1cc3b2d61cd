using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The nearest hit along a ray; dir must have unit length. Not thread-safe (the filter state is shared).</summary>
    internal bool Cast(Vector3 origin, Vector3 dir, float maxDistance, int layerMask, bool hitTriggers,
        Rigidbody? ignore, out RaycastHit hit)
    {
        hit = default;
        // A world with a collider on its way in holds nothing else yet, and the collider counts from the next step.
        if (disposed || ahead != null) return false;
        castMask = layerMask;
        castTriggers = hitTriggers;
        castIgnore = ignore;
        bool ok = RayCast(origin, dir, maxDistance, out var proxy, out var normal, out float lambda);
        if (!ok)
        {
            // The library's triangle test can miss a ray that runs exactly through a shared edge or vertex
            // (a bike on a road's centre line does): try again a hair to the side before calling it a miss.
            var side = Vector3.Cross(dir, MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
            side = Vector3.Normalize(side);
            var other = Vector3.Cross(dir, side);
            float eps = 1e-4f + origin.Length() * 2e-6f;
            var nudge = (side * 0.83f + other * 0.557f) * eps;
            ok = RayCast(origin + nudge, dir, maxDistance, out proxy, out normal, out lambda)
                 || RayCast(origin + (side * -0.61f + other * 0.79f) * eps, dir, maxDistance, out proxy, out normal, out lambda);
        }
        castIgnore = null;
        if (!ok || proxy == null) return false;
        Collider? c;
        int tri = -1;
        switch (proxy)
        {
            case ColliderShape s: c = s.Collider; break;
            case ColliderTriangle t: c = t.Collider; tri = t.SourceIndex; break;
            default: return false;
        }
        hit = new RaycastHit
        {
            Point = origin + dir * lambda,
            Normal = JitterConvert.V(normal),
            Distance = lambda,
            Collider = c,
            TriangleIndex = tri,
        };
        return true;
    }

    private bool RayCast(Vector3 origin, Vector3 dir, float maxDistance, out IDynamicTreeProxy? proxy, out JVector normal,
        out float lambda)
    {
        if (float.IsPositiveInfinity(maxDistance))
            return World.DynamicTree.RayCast(JitterConvert.V(origin), JitterConvert.V(dir), castPre, castPost, out proxy, out normal, out lambda);
        return World.DynamicTree.RayCast(JitterConvert.V(origin), JitterConvert.V(dir), maxDistance, castPre, castPost, out proxy, out normal, out lambda);
    }

    private bool CastPre(IDynamicTreeProxy proxy)
    {
        Collider c;
        switch (proxy)
        {
            case ColliderShape s:
                if (s.IsTrigger && !castTriggers) return false;
                c = s.Collider;
                break;
            case ColliderTriangle t:
                if (t.IsTrigger && !castTriggers) return false;
                c = t.Collider;
                break;
            default:
                return false;
        }
        if (castIgnore != null && ReferenceEquals(c.Owner, castIgnore)) return false;
        var go = c.AttachedObject;
        return go != null && (castMask & (1 << go.Layer)) != 0;
    }

    // A ray that starts inside a shape reports a zero normal: such shapes are not hit, as if they were hollow.
    private static bool CastPost(DynamicTree.RayCastResult r) => r.Normal.LengthSquared() > 0f;
}
