using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

/// <summary>
/// Keeps trigger shapes from producing contacts and records which colliders overlap them. A narrow-phase
/// call happens only for overlapping pairs, so a pair missing from this step's set has separated; pairs
/// whose bodies sleep are kept, since sleeping bodies are not tested.
/// </summary>
internal sealed class TriggerFilter : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? inner;
    public readonly HashSet<(Collider Trigger, Collider Other)> Current = new();
    public readonly HashSet<(Collider Trigger, Collider Other)> Previous = new();

    public TriggerFilter(INarrowPhaseFilter? inner) => this.inner = inner;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        Collider? ca = null, cb = null;
        bool ta = false, tb = false;
        switch (shapeA)
        {
            case ColliderShape s: ca = s.Collider; ta = s.IsTrigger; break;
            case ColliderTriangle t: ca = t.Collider; ta = t.IsTrigger; break;
        }
        switch (shapeB)
        {
            case ColliderShape s: cb = s.Collider; tb = s.IsTrigger; break;
            case ColliderTriangle t: cb = t.Collider; tb = t.IsTrigger; break;
        }
        if (!ta && !tb) return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
        if (ca != null && cb != null && penetration >= 0f)
        {
            lock (Current) Current.Add(ta ? (ca, cb) : (cb, ca));
        }
        return false;
    }
}
