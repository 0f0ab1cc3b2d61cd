using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Physics;

/// <summary>Scene queries and global physics settings of the current runtime.</summary>
public static class Physics
{
    /// <summary>The layer that ray casts skip unless their mask names it.</summary>
    public const int IgnoreRaycastLayer = 2;

    public const int AllLayers = -1;

    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    private static PhysicsSystem S => Runtime.Current.Get<PhysicsSystem>();

    /// <summary>The physics world of a scene, made on first use.</summary>
    public static PhysicsWorld SceneWorld(Scene scene) => S.WorldFor(scene);

    /// <summary>Gravity of every world, m/s².</summary>
    public static Vector3 Gravity
    {
        get => S.Gravity;
        set => S.Gravity = value;
    }

    /// <summary>Whether ray casts hit trigger colliders when they do not say.</summary>
    public static bool QueriesHitTriggers
    {
        get => S.QueriesHitTriggers;
        set => S.QueriesHitTriggers = value;
    }

    /// <summary>
    /// The nearest collider along a ray from origin in direction (any length), within maxDistance, on a layer
    /// in layerMask. Colliders the ray starts inside are not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        Check.Finite(origin, nameof(origin));
        Check.Finite(direction, nameof(direction));
        if (!(maxDistance >= 0f)) throw Check.Invalid(nameof(maxDistance), $"maxDistance must be zero or more, not {maxDistance}.");
        var dir = Vec3.Normalize(direction);
        if (dir == Vector3.Zero || maxDistance == 0f) return false;
        var sys = S;
        bool triggers = queryTriggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => sys.QueriesHitTriggers,
        };
        bool any = false;
        foreach (var w in sys.Worlds)
        {
            if (!w.Cast(origin, dir, maxDistance, layerMask, triggers, null, out var h)) continue;
            if (!any || h.Distance < hit.Distance)
            {
                hit = h;
                any = true;
            }
        }
        return any;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggers);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggers);

    /// <summary>Makes colliders on two layers pass through each other (or collide again).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => S.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => S.GetIgnoreLayerCollision(layer1, layer2);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true) =>
        S.IgnoreCollision(collider1, collider2, ignore);

    /// <summary>A layer mask with the given layers set.</summary>
    public static int LayerMask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers)
        {
            if (l is < 0 or > 31) throw Check.Invalid(nameof(layers), $"Layers are 0..31, not {l}.");
            m |= 1 << l;
        }
        return m;
    }
}
