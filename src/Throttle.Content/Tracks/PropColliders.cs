using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;

namespace Throttle.Content.Tracks;

/// <summary>
/// Cheap static colliders for the props a rider can reach: an upright capsule for trunks, posts and cacti, a ball
/// for boulders, a box for fences, houses and ruins, and a trigger ball round a tree's crown for the chase view's
/// line of sight. Props beyond the water are out of reach and get none.
/// </summary>
public static class PropColliders
{
    public const string ObjectName = "PropColliders";

    /// <summary>
    /// The layer of the crown volumes: triggers round the leaves of the trees, which nothing rides into (the
    /// leaves are out of reach above the trunk) but which the chase view must not look through.
    /// </summary>
    public const int SightLayer = 10;

    public static GameObject Add(Transform parent, IReadOnlyList<PropPlacement> props, float reach)
    {
        var root = new GameObject(ObjectName, parent);
        int k = 0;
        foreach (var p in props)
        {
            if (p.RoadDistance > reach) continue;
            var (radius, height) = PropShapes.SolidSize(p.Kind, p.Scale);
            if (radius <= 0f) continue;
            var go = new GameObject($"{p.Kind}{k++}", root.Transform);
            go.Transform.SetPositionAndRotation(p.Position, Quat.Euler(0, p.Yaw * 180f / MathF.PI, 0));
            switch (p.Kind)
            {
                case PropKind.Boulder or PropKind.SnowRock:
                    var ball = go.AddComponent<SphereCollider>();
                    ball.Radius = radius;
                    ball.Center = new Vector3(0, height * 0.4f, 0);
                    break;
                case PropKind.Fence or PropKind.House or PropKind.Ruin:
                    var box = go.AddComponent<BoxCollider>();
                    float length = p.Kind == PropKind.Fence ? 4.1f : radius * 1.6f;
                    box.Size = new Vector3(p.Kind == PropKind.Fence ? 0.2f : radius * 1.6f, height, length);
                    box.Center = new Vector3(0, height * 0.5f, 0);
                    break;
                default:
                    var capsule = go.AddComponent<CapsuleCollider>();
                    capsule.Radius = radius;
                    capsule.Height = height;
                    capsule.Center = new Vector3(0, height * 0.5f, 0);
                    break;
            }
            AddCrown(go, p.Kind, p.Scale);
        }
        return root;
    }

    /// <summary>The crown volume of a tree (none for other props, whose solid shape is all there is to see).</summary>
    private static void AddCrown(GameObject prop, PropKind kind, float s)
    {
        var (radius, centre) = kind switch
        {
            PropKind.Pine => (1.4f * s, 2.8f * s),
            PropKind.Broadleaf => (1.7f * s, 3.2f * s),
            PropKind.Palm => (1.8f * s, 5f * s),
            _ => (0f, 0f),
        };
        if (radius <= 0f) return;
        var crown = new GameObject("Crown", prop.Transform) { Layer = SightLayer };
        var ball = crown.AddComponent<SphereCollider>();
        ball.Radius = radius;
        ball.Center = new Vector3(0, centre, 0);
        ball.IsTrigger = true;
    }
}
