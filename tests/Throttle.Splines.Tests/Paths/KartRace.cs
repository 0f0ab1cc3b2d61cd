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
        var go = new GameObject(name);
        var here = Path.GetPointAtDistance(pathDistance);
        var ahead = Path.GetPointAtDistance(pathDistance + 1f);
        var rotation = Quat.LookRotation(ahead - here, Vec3.Up);
        go.Transform.Position = here + Quat.Rotate(rotation, new Vector3(side, 0f, 0f)) + new Vector3(0f, 0.3f, 0f);
        go.Transform.Rotation = rotation;

        var box = go.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.45f, 0f);
        box.Size = new Vector3(1.1f, 0.4f, 1.6f);
        box.Friction = 0f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 100f;
        // Rolling resistance and air: the drive and the drag balance at about 3 m/s, well below the
        // bots' top speed, slow enough for the bots' steering to hit every waypoint.
        rb.Drag = 3f;
        // Upright always, and the heading is the driver's alone: the tyres only grip.
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        foreach (var (wx, wz) in new[] { (-0.55f, 0.65f), (0.55f, 0.65f), (-0.55f, -0.65f), (0.55f, -0.65f) })
        {
            var wgo = new GameObject(name + " wheel", go.Transform);
            wgo.Transform.LocalPosition = new Vector3(wx, 0.3f, wz);
            var w = wgo.AddComponent<WheelCollider>();
            w.Radius = 0.25f;
            w.Mass = 10f;
            w.SuspensionDistance = 0.2f;
            w.SuspensionSpring = new JointSpring(12000f, 1500f, 0.5f);
            // Kart tyres: sticky sideways, so the kart goes where it points at the rates the driver turns.
            var sideways = w.SidewaysFriction;
            sideways.Stiffness = 5f;
            w.SidewaysFriction = sideways;
        }
        go.AddComponent<AudioSource>();
        var kart = go.AddComponent<KartScript>();
        kart.controlType = type;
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
