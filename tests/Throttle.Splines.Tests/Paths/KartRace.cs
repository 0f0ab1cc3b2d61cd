using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Splines.Paths;
using Throttle.Splines;

namespace Throttle.Splines.Tests.Paths;

/// <summary>
/// A closed kart track with a lap map: an oval road lofted from a looped spline (its mesh is also the
/// ground the karts drive on; off its edges there is nothing), four-wheeled karts on wheel colliders,
/// and a scripted driver for the player kart.
/// </summary>
internal sealed class KartRace
{
    public float RoadWidth { get; }

    public KartRace(int waypoints = 20, float a = 30f, float b = 20f, float roadWidth = 8f, float groundMargin = 6f)
    {
        RoadWidth = roadWidth;
        var go = new GameObject(KartScript.RoadName);
        Road = go.AddComponent<SplineFormer>();
        Road.Loop = true;
        var pts = new List<Vector3>();
        for (int k = 0; k < 8; k++)
        {
            float t = 2f * MathF.PI * k / 8;
            pts.Add(new Vector3(a * MathF.Cos(t), 0f, b * MathF.Sin(t)));
        }
        pts.Add(pts[0]);
        SplineFixture.SetChain(Road, pts);
        Road.WaypointsModule!.Enabled = true;
        Road.WaypointsModule.WaypointsNumber = waypoints;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt");
        SplineFixture.Loft(Road, SplineFixture.Strip(5, 2, RoadWidth, 1f), 96);
        var mesh = Road.FirstGroup.MeshFilter!.SharedMesh!;
        go.AddComponent<MeshCollider>().SharedMesh = mesh;

        if (groundMargin > 0f)
        {
            // Grass a little below the road, reaching some way beyond it; past its edges the world ends.
            var ground = new GameObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.55f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(2 * (a + groundMargin), 1f, 2 * (b + groundMargin));
        }
    }


    public SplineFormer Road { get; }
    public WaypointsModule Path => Road.WaypointsModule!;
    public List<KartScript> Karts { get; } = new();
    public WaypointMap? Map { get; private set; }
    public TextMesh? Panel { get; private set; }

    /// <summary>A kart standing on the path at a path distance, facing along it.</summary>
    public KartScript AddKart(string name, KartScript.ControlType type, float pathDistance, float side = 0f)
    {
        var here = Path.GetPointAtDistance(pathDistance);
        var ahead = Path.GetPointAtDistance(pathDistance + 1f);
        var rotation = Quat.LookRotation(ahead - here, Vec3.Up);
        var kart = KartFactory.Spawn(name, type, here + Quat.Rotate(rotation, new Vector3(side, 0f, 0f)) + new Vector3(0f, 0.3f, 0f), rotation);
        Karts.Add(kart);
        return kart;
    }

    /// <summary>The lap map over every kart added so far, with the player's panel.</summary>
    public WaypointMap AddMap(Transform player)
    {
        var go = new GameObject("Map");
        go.Transform.Position = new Vector3(0f, 40f, 0f);
        go.Transform.LocalScale = new Vector3(0.05f);
        go.AddComponent<LineRenderer>();
        var map = go.AddComponent<WaypointMap>();
        map._splineFormer = Road;
        map._lineMaterial = new Material("Map line", ShaderKind.Unlit);
        map._dotsMaterial = new Material("Map dot", ShaderKind.Unlit);
        Color[] colors = [Color.Red, Color.Green, Color.Blue, Color.Yellow];
        for (int i = 0; i < Karts.Count; i++)
            map._places.Add(new KartPlace { KartTransform = Karts[i].Transform, Color = colors[i % colors.Length] });
        Panel = new GameObject("Panel").AddComponent<TextMesh>();
        map._text = Panel;
        map._player = player;
        Map = map;
        return map;
    }

    /// <summary>
    /// Steering for a scripted player: aim at the path a few metres ahead of the nearest path point,
    /// full throttle.
    /// </summary>
    public (float vertical, float horizontal) PlayerInput(KartScript kart, float lookAhead = 7f)
    {
        var t = kart.Transform;
        float d = Path.GetDistanceAtPoint(t.Position);
        var target = Path.GetPointAtDistance(d + lookAhead);
        float angle = KartScript.SteerAngle(t.Forward, target - t.Position);
        return (1f, Math.Clamp(angle / 25f, -1f, 1f));
    }
}
