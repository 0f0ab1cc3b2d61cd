using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Splines.Paths;

namespace Throttle.Content.Scenes;

public static partial class TrackLabScenes
{
    private const float KartTrackA = 30f, KartTrackB = 20f;

    /// <summary>
    /// A kart race on a closed road: the player's kart (arrow keys) and three bots driving to the road's
    /// waypoints, with a lap map of the track and a panel with the player's lap and the order.
    /// </summary>
    public static void BuildKartRace()
    {
        var former = Former("Road", 8f);
        former.Loop = true;
        former.SegmentsNumber = 96;
        var pts = new List<Vector3>();
        for (int k = 0; k < 8; k++)
        {
            float t = 2f * MathF.PI * k / 8;
            pts.Add(KartTrackPoint(t));
        }
        pts.Add(pts[0]);
        SetNodes(former, pts);
        // Few waypoints, far apart: the bots aim from the last one reached to the next.
        // (The former makes its module when it wakes, after the scene is built; this one it keeps.)
        former.WaypointsModule ??= new WaypointsModule();
        former.WaypointsModule.Enabled = true;
        former.WaypointsModule.WaypointsNumber = 20;
        // The road is its own ground: the lofted mesh, filled in by the former, is also the collider.
        var roadMesh = new Mesh("Kart road") { IsDynamic = true };
        former.FirstGroup.MeshFilter!.SharedMesh = roadMesh;
        former.GameObject.AddComponent<MeshCollider>().SharedMesh = roadMesh;

        // Grass a little below the road, reaching a few metres past it; beyond that the world ends.
        var grass = new GameObject("Grass");
        grass.Transform.Position = new Vector3(0f, -0.55f, 0f);
        grass.AddComponent<BoxCollider>().Size = new Vector3(2 * KartTrackA + 12f, 1f, 2 * KartTrackB + 12f);
        Bikes.BikeVisual.Box(grass.Transform, "Lawn", new Vector3(0f, 0.49f, 0f), new Vector3(2 * KartTrackA + 12f, 0.02f, 2 * KartTrackB + 12f),
            new Color(0.32f, 0.55f, 0.3f, 1f));

        Color[] colors = [new(0.9f, 0.2f, 0.2f, 1f), new(0.2f, 0.75f, 0.3f, 1f), new(0.25f, 0.45f, 1f, 1f), new(1f, 0.85f, 0.1f, 1f)];
        var karts = new List<Transform>
        {
            Kart("Kart1", KartScript.ControlType.Bot, 0.45f, colors[0]),
            Kart("Kart2", KartScript.ControlType.Bot, 0.33f, colors[1]),
            Kart("Kart3", KartScript.ControlType.Bot, 0.21f, colors[2]),
        };
        var player = Kart("Player", KartScript.ControlType.Player, 0.09f, colors[3]);
        karts.Add(player);

        var camera = Stage(Vector3.Zero, 70f, "KART RACE",
            "Arrow keys drive the yellow kart; three bots drive to the road's waypoints. The map counts laps.", last: false);

        // The map and its panel hang in front of the camera, in its top corners, below the titles.
        var mapGo = new GameObject("Map", camera.Transform);
        mapGo.Transform.LocalPosition = new Vector3(6.6f, 1.6f, 10f);
        mapGo.Transform.LocalScale = new Vector3(0.035f);
        var line = mapGo.AddComponent<LineRenderer>();
        line.StartWidth = line.EndWidth = 0.06f;
        var map = mapGo.AddComponent<WaypointMap>();
        map._splineFormer = former;
        map._lineMaterial = new Material("Map line", ShaderKind.Unlit) { Color = Color.White };
        map._dotsMaterial = new Material("Map dot", ShaderKind.Unlit);
        for (int i = 0; i < karts.Count; i++)
            map._places.Add(new KartPlace { KartTransform = karts[i], Color = colors[i] });
        map._player = player;
        var panelGo = new GameObject("Lap panel", camera.Transform);
        panelGo.Transform.LocalPosition = new Vector3(-8.8f, 2.3f, 10f);
        // Facing the camera: 3D text reads from the side it faces.
        panelGo.Transform.LocalRotation = Quat.Euler(0, 180, 0);
        var text = panelGo.AddComponent<TextMesh>();
        text.CharacterSize = 0.2f;
        text.Anchor = TextAnchor.UpperLeft;
        text.Color = Color.White;
        map._text = text;
    }

    private static Vector3 KartTrackPoint(float t) => new(KartTrackA * MathF.Cos(t), 0f, KartTrackB * MathF.Sin(t));

    /// <summary>A four-wheeled kart standing on the track at the ellipse parameter <paramref name="t"/>, facing along it.</summary>
    private static Transform Kart(string name, KartScript.ControlType type, float t, Color color)
    {
        var ahead = new Vector3(-KartTrackA * MathF.Sin(t), 0f, KartTrackB * MathF.Cos(t));
        var kart = KartFactory.Spawn(name, type, KartTrackPoint(t) + new Vector3(0f, 0.35f, 0f), Quat.LookRotation(ahead, Vec3.Up));
        var go = kart.GameObject;
        Bikes.BikeVisual.Box(go.Transform, "Body", new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.3f, 1.7f), color);
        Bikes.BikeVisual.Ball(go.Transform, "Driver", new Vector3(0f, 0.85f, -0.2f), 0.5f, Color.White);
        foreach (var (wx, wz) in KartFactory.Wheels)
            Bikes.BikeVisual.Ball(go.Transform, "Tyre", new Vector3(wx, 0.2f, wz), 0.45f, Bikes.BikeVisual.Tyre);
        var motor = go.GetComponent<AudioSource>()!;
        motor.Loop = true;
        motor.Volume = 0.15f;
        return go.Transform;
    }
}
