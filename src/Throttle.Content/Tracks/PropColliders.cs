using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;

namespace Throttle.Content.Tracks;

/// <summary>
/// Cheap static colliders for the props a rider can reach: an upright capsule for trunks, posts and cacti, a ball
/// for boulders, a box for fences, houses and ruins. Props beyond the water are out of reach and get none.
/// </summary>
public static class PropColliders
{
    public const string ObjectName = "PropColliders";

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
        }
        return root;
    }
}
