using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle;

/// <summary>
/// Example: the bike's effects with the game's own bikes, to look at and listen to in the window (after the
/// game's scenes in the build list). "bike-fx-skid": a bike rides in circles, sliding into each turn under the hand brake, and
/// leaves skid marks; the camera follows from above. "bike-fx-brake": at dusk, one bike stands with its brake
/// lights glowing while a second rides off with its lights fading out.
/// </summary>
public static class BikeFxDemo
{
    public const string SkidSceneName = "bike-fx-skid";
    public const string BrakeSceneName = "bike-fx-brake";

    public static SceneDefinition SkidScene() => new(SkidSceneName, BuildSkid);

    public static SceneDefinition BrakeScene() => new(BrakeSceneName, BuildBrake);

    private static void BuildSkid()
    {
        Lighting(dusk: false);
        Road();
        var marks = new GameObject("Skidmarks");
        marks.AddComponent<MeshFilter>();
        marks.AddComponent<MeshRenderer>().SharedMaterial = new Material("Skidmarks") { Transparent = true, DoubleSided = true };
        marks.AddComponent<Skidmarks>();

        var bike = SpawnBike(BikeCatalog.Get(3), new Vector3(0f, 0.42f, 0f), Quaternion.Identity);
        var driver = bike.GameObject.AddComponent<SlideDriver>();
        driver.bike = bike;
        var cam = Camera(new Vector3(0, 7, -9));
        var follow = cam.GameObject.AddComponent<FollowCamera>();
        follow.target = bike.Transform;
        follow.offset = new Vector3(-3.5f, 8f, -7f);
    }

    private static void BuildBrake()
    {
        Lighting(dusk: true);
        Road(half: 60f, drawnCell: 0.5f);
        var standing = SpawnBike(BikeCatalog.Get(0), new Vector3(-0.9f, 0.42f, 0f), Quaternion.Identity);
        var leaving = SpawnBike(BikeCatalog.Get(3), new Vector3(1.1f, 0.42f, 2.5f), Quaternion.Identity);
        leaving.GameObject.AddComponent<RideAway>().bike = leaving;
        _ = standing;
        var cam = Camera(new Vector3(0.2f, 1.5f, -4.2f));
        cam.Transform.LookAt(new Vector3(0f, 0.7f, 2f));
    }

    private static void Lighting(bool dusk)
    {
        RenderSettings.AmbientLight = dusk ? new Color(0.1f, 0.1f, 0.16f) : new Color(0.35f, 0.36f, 0.42f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = dusk ? new Color(0.08f, 0.08f, 0.14f) : new Color(0.62f, 0.72f, 0.85f);
        RenderSettings.FogStartDistance = 30f;
        RenderSettings.FogEndDistance = 160f;
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = dusk ? new Color(0.45f, 0.42f, 0.6f) : new Color(1f, 0.96f, 0.88f);
        sun.Intensity = dusk ? 0.25f : 0.9f;
        sun.Transform.Rotation = Quat.Euler(55, -30, 0);
    }

    private static Camera Camera(Vector3 at)
    {
        var go = new GameObject("Main Camera") { Tag = Engine.Rendering.Camera.MainCameraTag };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 400f;
        cam.BackgroundColor = RenderSettings.FogColor;
        go.Transform.Position = at;
        return cam;
    }

    /// <summary>
    /// A flat asphalt square tagged "street" (the skid marks show the motion). The collider uses 20 m
    /// cells; the drawn surface uses <paramref name="drawnCell"/> (lights are shaded per vertex, so a small
    /// lamp needs a fine ground to light just the patch around it).
    /// </summary>
    private static void Road(float half = 300f, float drawnCell = 20f)
    {
        var road = new GameObject("Road") { Tag = "street" };
        road.AddComponent<MeshFilter>().SharedMesh = Grid(half, drawnCell);
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt") { Color = new Color(0.44f, 0.44f, 0.46f) };
        var col = road.AddComponent<MeshCollider>();
        col.SharedMesh = Grid(half, 20f);
        col.Friction = 1.6f;
    }

    private static Mesh Grid(float half, float cell)
    {
        int n = (int)(2 * half / cell);
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                // Off the bike's start line: a wheel ray exactly along a triangle edge can miss the road.
                verts[z * (n + 1) + x] = new Vector3(-half + 0.37f + x * cell, 0f, -half + 0.37f + z * cell);
        var tris = new int[n * n * 6];
        int t = 0;
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                tris[t++] = a; tris[t++] = c; tris[t++] = b;
                tris[t++] = b; tris[t++] = c; tris[t++] = d;
            }
        var mesh = new Mesh("Road") { Vertices = verts };
        mesh.Triangles = tris;
        mesh.RecalculateNormals();
        return mesh;
    }

    /// <summary>A bike of the game (its template, sounds and effects), ridden by the demo's driver instead of the keys.</summary>
    private static BikeControl SpawnBike(BikeStyle style, Vector3 at, Quaternion rotation)
    {
        var bike = BikeFactory.Template(style).Spawn(at, rotation).GetComponent<BikeControl>()!;
        bike.controlMode = ControlMode.touch;
        return bike;
    }
}

/// <summary>Rides in loops: a run up to speed, then a hard turn under the hand brake, over and over.</summary>
public sealed class SlideDriver : Behaviour
{
    public BikeControl? bike;
    public float runSeconds = 2.6f;
    public float slideSeconds = 1.6f;

    protected override void FixedUpdate()
    {
        if (!EngineObject.Alive(bike)) return;
        float t = Time.TimeSinceLevelLoad % (runSeconds + slideSeconds);
        bool slide = t > runSeconds && Time.TimeSinceLevelLoad > 1f;
        bike!.accelFwd = 1f;
        bike.brake = slide;
        bike.steerAmount = slide ? 1f : 0.15f;
    }
}

/// <summary>Waits a moment, then rides straight off.</summary>
public sealed class RideAway : Behaviour
{
    public BikeControl? bike;
    public float startAfter = 1.5f;

    protected override void FixedUpdate()
    {
        if (!EngineObject.Alive(bike)) return;
        bike!.accelFwd = Time.TimeSinceLevelLoad > startAfter ? 0.6f : 0f;
    }
}

/// <summary>Follows a target from a fixed offset in the target's heading, looking at it.</summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 6f, -8f);

    protected override void LateUpdate()
    {
        if (!EngineObject.Alive(target)) return;
        var yaw = Quat.Euler(0f, target!.EulerAngles.Y, 0f);
        var want = target.Position + Vector3.Transform(offset, yaw);
        Transform.Position = Vector3.Lerp(Transform.Position, want, Math.Clamp(Time.DeltaTime * 8f, 0f, 1f));
        Transform.LookAt(target.Position + new Vector3(0f, 0.5f, 0f));
    }
}
