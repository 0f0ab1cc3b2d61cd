using System.Numerics;
using Throttle.Content.Tracks;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Flow;
using Throttle.Game.Motion;
using Throttle.Splines.Paths;
using Throttle.Splines;

namespace Throttle.Content.Scenes;

/// <summary>The track lab: demonstrations of the road builder and its paths, one after another.</summary>
public static partial class TrackLabScenes
{
    /// <summary>A road laid out along a wave by code.</summary>
    public static void BuildProcedural()
    {
        var former = Former("ProceduralRoad", 8f);
        var proc = former.GameObject.AddComponent<ProceduralSpline>();
        proc._nodesNumber = 10;
        proc._step = 0.25f;
        proc._scale = 12f;
        Stage(new Vector3(0, 0, 45), 70f, "PROCEDURAL SPLINE",
            "Ten nodes placed on a sine wave from code; the road is lofted along them.", last: false);
    }

    /// <summary>A road whose cross-section keeps twisting over time, re-lofted every frame.</summary>
    public static void BuildRandomizer()
    {
        var former = Former("TwistingRoad", 6f);
        SetNodes(former, new[] { new Vector3(-40, 4, 0), new Vector3(-15, 8, 20), new Vector3(15, 8, 20), new Vector3(40, 4, 0) });
        former.GameObject.AddComponent<Randomizer>();
        // Twisted past a quarter turn the road shows its underside, which must be drawn too.
        former.GetComponent<MeshRenderer>()!.SharedMaterial!.DoubleSided = true;
        Stage(new Vector3(0, 6, 10), 60f, "RANDOMIZER", "The loft angle swings half a turn each way; the road is re-lofted every frame.", last: false);
    }

    /// <summary>
    /// A closed road with a pointer-following checker (its line points to the nearest path point), a follower
    /// keeping ahead of it and a rider going round at a steady speed.
    /// </summary>
    public static void BuildPathChecker()
    {
        var former = Former("LoopRoad", 8f);
        former.Loop = true;
        var pts = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI * 2f / 8f;
            float r = i % 2 == 0 ? 38f : 28f;
            pts.Add(new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r));
        }
        SetNodes(former, pts);
        // The checker, follower and rider all work on the road's waypoint path.
        // (The former makes its module when it wakes, after the scene is built; this one it keeps.)
        former.WaypointsModule ??= new WaypointsModule();
        former.WaypointsModule.Enabled = true;
        former.WaypointsModule.WaypointsNumber = 64;

        var checkerGo = new GameObject("Checker");
        BikeMarker(checkerGo.Transform, new Color(0.9f, 0.2f, 0.2f, 1f));
        var checker = checkerGo.AddComponent<PathIntersectionDataChecker>();
        checker._splineFormer = former;

        var followerGo = new GameObject("Follower");
        BikeMarker(followerGo.Transform, new Color(0.2f, 0.8f, 0.3f, 1f));
        var follower = followerGo.AddComponent<Follower>();
        follower._splineFormer = former;
        follower._target = checker;
        follower._shift = 10f;

        var riderGo = new GameObject("Rider");
        riderGo.Transform.Position = pts[0];
        BikeMarker(riderGo.Transform, new Color(0.2f, 0.4f, 1f, 1f));
        var rider = riderGo.AddComponent<WaypointRider>();
        rider.SplineFormer = former;
        rider.Speed = 12f;

        Stage(Vector3.Zero, 90f, "PATH QUERIES",
            "Move the mouse: the red marker finds the nearest path point; green keeps 10 m ahead of it; blue rides round.", last: false);
    }

    private static SplineFormer Former(string name, float width)
    {
        var go = new GameObject(name);
        var former = go.AddComponent<SplineFormer>();
        var filter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("Road") { MainTexture = RoadPieces.RoadTexture() };
        var group = former.FirstGroup;
        group.SegmentMesh = RoadPieces.Segment(width);
        group.MeshFilter = filter;
        former.SegmentsNumber = 60;
        return former;
    }

    private static void SetNodes(SplineFormer former, IReadOnlyList<Vector3> points)
    {
        while (former.Nodes.Count < points.Count) former.AddNodeImmediately(null);
        for (int i = 0; i < points.Count; i++) former.Nodes[i].Transform.Position = points[i];
        former.InvalidateMesh();
    }

    private static void BikeMarker(Transform parent, Color color)
    {
        Bikes.BikeVisual.Box(parent, "Body", new Vector3(0, 0.8f, 0), new Vector3(1.2f, 1.2f, 2.4f), color);
        Bikes.BikeVisual.Ball(parent, "Top", new Vector3(0, 1.8f, 0), 0.9f, Color.White);
    }

    /// <summary>Ground, light, an orbiting camera (returned) and the lab's panel with its title, text and buttons.</summary>
    private static GameObject Stage(Vector3 centre, float distance, string title, string text, bool last)
    {
        var ground = Bikes.BikeVisual.Part(new GameObject("Stage").Transform, "Ground", Primitives.Plane(400, 20), new Vector3(0, -1f, 0),
            Vector3.One, new Color(0.3f, 0.45f, 0.3f, 1f));
        _ = ground;
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Quat.Euler(50, -30, 0);
        sunGo.AddComponent<Light>().Type = LightType.Directional;
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClipPlane = 2000f;
        var orbit = camGo.AddComponent<OrbitCamera>();
        orbit.target = centre;
        orbit.distance = distance;
        orbit.height = 30f;

        var canvas = UiKit.Canvas();
        var t = canvas.Transform;
        var (overlay, bar) = UiKit.LoadingOverlay(t);
        var menu = canvas.GameObject.AddComponent<Load_Levels>();
        menu.loadingScreen = overlay;
        menu.loadingBar = bar;
        // Below the banner strip (at most 60 interface units high on a tall screen).
        var panel = UiKit.Panel(t, "Info", 640, 130, 1100, 110, UiKit.PanelColor, blocksPointer: false);
        UiKit.Label(panel.Transform, "Title", "TRACK LAB  |  " + title, 0, -22, 1060, 44, 34, UiKit.Accent);
        UiKit.Label(panel.Transform, "Text", text, 0, 24, 1060, 36, 22);
        // Esc goes back home, as on the desktop one expects.
        UiKit.Shortcut(UiKit.Button(t, "Home", "HOME  (Esc)", 120, 660, 200, 56, menu.Home), Throttle.Engine.Input.KeyCode.Escape);
        // The last demonstration has no scene after it, so it offers no Next.
        if (!last) UiKit.Button(t, "Next", "NEXT DEMO  >", 1120, 660, 260, 56, menu.Next, UiKit.Accent, 24);
        overlay.Transform.SetAsLastSibling();
        return camGo;
    }
}
