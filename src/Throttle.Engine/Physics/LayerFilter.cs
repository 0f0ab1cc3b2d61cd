using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Throttle.Engine.Core;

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
