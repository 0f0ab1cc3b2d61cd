using Jitter2.Collision;

namespace Throttle.Engine.Physics;

/// <summary>Skips shape pairs whose colliders' layers do not collide, or that were told to ignore each other.</summary>
internal sealed class LayerFilter(PhysicsSystem system) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
    {
        var ca = a switch { ColliderShape s => s.Collider, ColliderTriangle t => t.Collider, _ => null };
        var cb = b switch { ColliderShape s => s.Collider, ColliderTriangle t => t.Collider, _ => null };
        return ca == null || cb == null || system.MayCollide(ca, cb);
    }
}
