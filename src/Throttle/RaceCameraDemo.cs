using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Motion;

namespace Throttle;

/// <summary>
/// Scenes for looking at the race camera in the window: a flat road, a plain test bike with the stock rider,
/// and a minimal dashboard. "race-demo" rides in the chase view, "race-demo-fixed" watches from the bike's
/// first fixed view, and "race-demo-crash" rides into a wall at 80 and shows the crash view. They sit after
/// the game's scenes in the build list.
/// </summary>
public static class RaceCameraDemo
{
    public const string ChaseScene = "race-demo";
    public const string FixedScene = "race-demo-fixed";
    public const string CrashScene = "race-demo-crash";

    public enum Mode { Chase, Fixed, Crash }

    public static IEnumerable<SceneDefinition> Scenes()
    {
        yield return new SceneDefinition(ChaseScene, () => Build(Mode.Chase));
        yield return new SceneDefinition(FixedScene, () => Build(Mode.Fixed));
        yield return new SceneDefinition(CrashScene, () => Build(Mode.Crash));
    }

    private static Material Paint(string name, Color c) => new(name) { Color = c };

    private static void Build(Mode mode)
    {
        RenderSettings.AmbientLight = new Color(0.36f, 0.38f, 0.45f);
        RenderSettings.Fog = true;
        RenderSettings.FogColor = new Color(0.66f, 0.76f, 0.88f);
        RenderSettings.FogStartDistance = 60f;
        RenderSettings.FogEndDistance = 260f;

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.9f;
        sun.Transform.Rotation = Quat.Euler(48, -35, 0);

        BuildRoad(mode == Mode.Crash);

        // The curved-world controller bends the far road gently.
        var curve = new GameObject("CurveController");
        curve.SetActive(false);
        var cc = curve.AddComponent<CurveController>();
        cc.EndX = 0.0004f;
        cc.EndY = 0.0009f;
        cc.SpeedToChange = 0.5f;
        cc.TimeToChange = 6f;
        cc.Distance = 10f;
        cc.canUpdate = true;

        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.SetActive(false);
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 500f;
        cam.BackgroundColor = new Color(0.66f, 0.76f, 0.88f);
        var race = camGo.AddComponent<BikeCamera>();
        var start = new GameObject("StartPoint").Transform;
        start.Position = new Vector3(0f, 0.42f, 0f);
        race.StartPoint = start;
        race.Bike_prefab = new Prefab?[] { BikeTemplate() };

        var canvas = new GameObject("Dashboard").AddComponent<Canvas>();
        race.BikeUI = Dashboard(canvas);
        var panel = new GameObject("RaceInfo", canvas.Transform);
        var back = panel.AddComponent<Image>();
        back.Size = new Vector2(420, 70);
        back.Color = new Color(0f, 0f, 0f, 0.55f);
        back.Transform.LocalPosition = new Vector3(640, 60, 0);
        var info = new GameObject("RaceInfoText", panel.Transform).AddComponent<Text>();
        info.Size = new Vector2(420, 70);
        info.FontSize = 26;
        info.Content = mode switch { Mode.Fixed => "Fixed view 1", Mode.Crash => "Crash view", _ => "Chase view" };
        race.Race_info_Panel = panel;

        camGo.SetActive(true);
        curve.SetActive(true);
        var driver = camGo.AddComponent<DemoRider>();
        driver.mode = mode;
        driver.race = race;
    }

    private static void BuildRoad(bool wall)
    {
        const float half = 7f, length = 900f;
        int cellsZ = 90;
        var verts = new Vector3[2 * (cellsZ + 1)];
        for (int z = 0; z <= cellsZ; z++)
        {
            float pz = -100f + z * (length / cellsZ) + 0.37f;
            verts[2 * z] = new Vector3(-half + 0.37f, 0f, pz);
            verts[2 * z + 1] = new Vector3(half + 0.37f, 0f, pz);
        }
        var tris = new int[cellsZ * 6];
        for (int z = 0, k = 0; z < cellsZ; z++)
        {
            int a = 2 * z, b = a + 1, c = a + 2, d = a + 3;
            tris[k++] = a; tris[k++] = c; tris[k++] = b;
            tris[k++] = b; tris[k++] = c; tris[k++] = d;
        }
        var mesh = new Mesh("Road") { Vertices = verts };
        mesh.Triangles = tris;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var road = new GameObject("Road") { Tag = "street" };
        road.AddComponent<MeshCollider>().SharedMesh = mesh;
        road.AddComponent<MeshFilter>().SharedMesh = mesh;
        road.AddComponent<MeshRenderer>().SharedMaterial = Paint("Asphalt", new Color(0.26f, 0.27f, 0.3f));

        var grass = Primitives.CreateObject(PrimitiveType.Plane, "Grass");
        grass.Transform.Position = new Vector3(0f, -0.03f, 300f);
        grass.Transform.LocalScale = new Vector3(80f, 1f, 100f);
        grass.GetComponent<MeshRenderer>()!.SharedMaterial = Paint("Grass", new Color(0.3f, 0.5f, 0.22f));

        var lineMat = Paint("Lines", new Color(0.95f, 0.95f, 0.9f));
        for (int i = 0; i < 120; i++)
        {
            var dash = Primitives.CreateObject(PrimitiveType.Cube, "Dash", road.Transform);
            dash.Transform.Position = new Vector3(0.37f, 0.005f, -90f + i * 7f);
            dash.Transform.LocalScale = new Vector3(0.15f, 0.01f, 3f);
            dash.GetComponent<MeshRenderer>()!.SharedMaterial = lineMat;
        }
        var postMat = Paint("Posts", new Color(0.9f, 0.4f, 0.1f));
        for (int i = 0; i < 60; i++)
        {
            foreach (float x in new[] { -half - 0.6f, half + 1.3f })
            {
                var post = Primitives.CreateObject(PrimitiveType.Cube, "Post", road.Transform);
                post.Transform.Position = new Vector3(x, 0.5f, -90f + i * 15f);
                post.Transform.LocalScale = new Vector3(0.15f, 1f, 0.15f);
                post.GetComponent<MeshRenderer>()!.SharedMaterial = postMat;
            }
        }
        if (!wall) return;
        var w = Primitives.CreateObject(PrimitiveType.Cube, "Wall");
        w.Transform.Position = new Vector3(0.37f, 1.5f, DemoRider.WallZ);
        w.Transform.LocalScale = new Vector3(14f, 3f, 1f);
        w.AddComponent<BoxCollider>();
        w.GetComponent<MeshRenderer>()!.SharedMaterial = Paint("Bricks", new Color(0.62f, 0.25f, 0.18f));
    }

    /// <summary>The plain test bike: a 200 kg frame with a body box, two wheels, a main body with the rider.</summary>
    public static Prefab BikeTemplate() => new("DemoBike", () =>
    {
        var root = new GameObject("DemoBike") { Tag = "Vehicle" };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 200f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(0.4f, 0.5f, 1.4f);

        var red = Paint("Bike red", new Color(0.8f, 0.1f, 0.08f));
        var dark = Paint("Bike dark", new Color(0.1f, 0.1f, 0.12f));
        var metal = Paint("Bike metal", new Color(0.7f, 0.7f, 0.74f));

        void Look(Transform parent, PrimitiveType type, Vector3 pos, Vector3 scale, Material m, Vector3? euler = null)
        {
            var go = Primitives.CreateObject(type, parent.Name + "Look", parent);
            go.Transform.LocalPosition = pos;
            go.Transform.LocalScale = scale;
            if (euler is { } e) go.Transform.LocalRotation = Quat.Euler(e);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = m;
        }

        var main = new GameObject("MainBody", root.Transform).Transform;
        main.LocalPosition = new Vector3(0f, 0.3f, 0f);
        Look(main, PrimitiveType.Cube, new Vector3(0f, 0.1f, 0f), new Vector3(0.3f, 0.35f, 1.2f), dark);
        Look(main, PrimitiveType.Cube, new Vector3(0f, 0.38f, 0.25f), new Vector3(0.36f, 0.25f, 0.5f), red);
        Look(main, PrimitiveType.Cube, new Vector3(0f, 0.33f, -0.3f), new Vector3(0.28f, 0.1f, 0.55f), dark);
        Look(main, PrimitiveType.Cube, new Vector3(0f, 0.45f, 0.62f), new Vector3(0.34f, 0.35f, 0.12f), red, new Vector3(-25f, 0f, 0f));
        Look(main, PrimitiveType.Cube, new Vector3(0f, 0.32f, -0.62f), new Vector3(0.22f, 0.16f, 0.3f), red, new Vector3(15f, 0f, 0f));
        var bar = new GameObject("Handlebar", main).Transform;
        bar.LocalPosition = new Vector3(0f, 0.5f, 0.55f);
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
        Look(bar, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.04f, 0.32f, 0.04f), metal, new Vector3(0f, 0f, 90f));

        Transform Wheel(string axleName, string wheelName, float z)
        {
            var axle = new GameObject(axleName, root.Transform);
            axle.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var wheel = new GameObject(wheelName, axle.Transform);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            Look(wheel.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.6f, 0.06f, 0.6f), dark, new Vector3(0f, 0f, 90f));
            Look(wheel.Transform, PrimitiveType.Cylinder, Vector3.Zero, new Vector3(0.34f, 0.065f, 0.34f), metal, new Vector3(0f, 0f, 90f));
            Look(wheel.Transform, PrimitiveType.Cube, Vector3.Zero, new Vector3(0.07f, 0.5f, 0.05f), metal);
            return wheel.Transform;
        }

        var wheelFront = Wheel("AxleFront", "WheelFront", 0.7f);
        var wheelBack = Wheel("AxleBack", "WheelBack", -0.7f);

        AudioSource Sound(string name, float[] samples, bool loop)
        {
            var go = new GameObject(name, root.Transform);
            var s = go.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = AudioClip.FromSamples(name, samples, Synth.Rate);
            s.Loop = loop;
            s.Volume = 0.4f;
            return s;
        }

        var bike = root.AddComponent<BikeControl>();
        bike.activeControl = true;
        bike.bikeWheels = new BikeControl.BikeWheels
        {
            wheels = new BikeControl.ConnectWheel
            {
                wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = wheelFront.Parent, AxleBack = wheelBack.Parent,
            },
        };
        bike.bikeSounds = new BikeControl.BikeSounds
        {
            IdleEngine = Sound("IdleEngine", Synth.Tone(Waveform.Saw, 55f, 1f, 0.3f), true),
            LowEngine = Sound("LowEngine", Synth.Tone(Waveform.Saw, 80f, 1f, 0.3f), true),
            HighEngine = Sound("HighEngine", Synth.Tone(Waveform.Saw, 120f, 1f, 0.3f), true),
            lowCrash = Sound("lowCrash", Synth.Noise(0.2f, 0.3f), false),
            nitro = Sound("nitro", Synth.Noise(1f, 0.2f), true),
            switchGear = Sound("switchGear", Synth.Tone(Waveform.Square, 300f, 0.05f, 0.2f), false),
        };
        ParticleSystem Flame(string name, float x)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.35f, -0.85f);
            go.Transform.LocalRotation = Quat.Euler(0f, 180f, 0f);
            var p = go.AddComponent<ParticleSystem>();
            p.EmissionRate = 0f; // out until nitro burns
            p.StartColor = new Color(0.4f, 0.7f, 1f, 0.9f);
            p.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
            p.StartSize = 0.15f;
            p.StartLifetime = 0.25f;
            return p;
        }
        bike.bikeParticles = new BikeControl.BikeParticles
        {
            shiftParticle1 = Flame("NitroFlame1", -0.08f),
            shiftParticle2 = Flame("NitroFlame2", 0.08f),
        };
        var views = new List<Transform>();
        foreach (var (name, pos, euler) in new[]
                 {
                     ("SideView", new Vector3(3.2f, 1.3f, 1.2f), new Vector3(12f, -110f, 0f)),
                     ("FrontView", new Vector3(0.6f, 1.5f, 4.5f), new Vector3(10f, 185f, 0f)),
                 })
        {
            var v = new GameObject(name, root.Transform).Transform;
            v.SetLocalPositionAndRotation(pos, Quat.Euler(euler));
            views.Add(v);
        }
        bike.bikeSetting = new BikeControl.BikeSetting
        {
            MainBody = main,
            bikeSteer = bar,
            hitGround = new BikeControl.HitGround?[] { new() },
            cameraSwitchView = views,
        };
        RiderRig.Equip(bike, new Vector3(0f, 0.55f, 0f), new Vector3(0f, 0.35f, 0.8f), new Vector2(0.3f, 0.05f),
            new Vector3(0.3f, 0.3f, -0.05f));
        return root;
    });

    private static Texture2D Disc(int size, Color fill, Color rim)
    {
        var t = new Texture2D(size, size, "Disc");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
            var c = d > r ? Color.Clear : d > r - 4 ? rim : fill;
            t.SetPixel(x, y, c);
        }
        return t;
    }

    /// <summary>Tachometer with ticks every 1000 rpm, speed and gear read-outs and the nitro bar, bottom right.</summary>
    private static BikeCamera.BikeUIClass Dashboard(Canvas canvas)
    {
        var centre = new Vector3(1110, 560, 0);
        var dial = new GameObject("Dial", canvas.Transform).AddComponent<Image>();
        dial.Texture = Disc(128, new Color(0.05f, 0.05f, 0.07f, 0.8f), new Color(0.9f, 0.9f, 0.9f, 1f));
        dial.Size = new Vector2(250, 250);
        dial.Transform.LocalPosition = centre;
        dial.RaycastTarget = false;
        for (int rpm = 0; rpm <= 6000; rpm += 1000)
        {
            // The needle rests along its own up axis and turns by −(rpm / 20 − 175) degrees.
            float angle = -Mathf.Clamp(rpm / 20f - 175f, -180f, 90f);
            var rot = Quat.Euler(0, 0, angle);
            var tick = new GameObject("Tick" + rpm, canvas.Transform).AddComponent<Image>();
            tick.Size = new Vector2(5, 20);
            tick.Color = rpm >= 5000 ? Color.Red : Color.White;
            tick.Transform.LocalPosition = centre + Vector3.Transform(new Vector3(0, -100, 0), rot);
            tick.Transform.LocalRotation = rot;
            var label = new GameObject("Label" + rpm, canvas.Transform).AddComponent<Text>();
            label.Size = new Vector2(40, 24);
            label.FontSize = 18;
            label.Content = (rpm / 1000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.Transform.LocalPosition = centre + Vector3.Transform(new Vector3(0, -76, 0), rot);
        }
        var needle = new GameObject("Needle", canvas.Transform).AddComponent<Image>();
        needle.Size = new Vector2(7, 105);
        needle.Pivot = new Vector2(0.5f, 1f); // turns about its base at the dial's centre, pointing up
        needle.Color = new Color(1f, 0.3f, 0.1f, 1f);
        needle.Transform.LocalPosition = centre;
        var hub = new GameObject("Hub", canvas.Transform).AddComponent<Image>();
        hub.Texture = Disc(32, new Color(0.8f, 0.8f, 0.8f, 1f), new Color(0.3f, 0.3f, 0.3f, 1f));
        hub.Size = new Vector2(22, 22);
        hub.Transform.LocalPosition = centre;

        var speed = new GameObject("Speed", canvas.Transform).AddComponent<Text>();
        speed.Size = new Vector2(160, 60);
        speed.FontSize = 52;
        speed.Transform.LocalPosition = centre + new Vector3(-215, 30, 0);
        var unit = new GameObject("Unit", canvas.Transform).AddComponent<Text>();
        unit.Size = new Vector2(160, 24);
        unit.FontSize = 18;
        unit.Content = "km/h";
        unit.Transform.LocalPosition = centre + new Vector3(-215, 64, 0);
        var gear = new GameObject("Gear", canvas.Transform).AddComponent<Text>();
        gear.Size = new Vector2(60, 60);
        gear.FontSize = 48;
        gear.Transform.LocalPosition = centre + new Vector3(-215, -40, 0);

        var barBack = new GameObject("NitroBack", canvas.Transform).AddComponent<Image>();
        barBack.Size = new Vector2(250, 16);
        barBack.Pivot = new Vector2(0f, 0.5f);
        barBack.Color = new Color(0f, 0f, 0f, 0.6f);
        barBack.Transform.LocalPosition = new Vector3(985, 700, 0);
        var bar = new GameObject("Nitro", canvas.Transform).AddComponent<Image>();
        bar.Size = new Vector2(250, 16);
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.Color = new Color(0.2f, 0.7f, 1f, 1f);
        bar.Transform.LocalPosition = new Vector3(985, 700, 0);

        return new BikeCamera.BikeUIClass { tachometerNeedle = needle, barShiftGUI = bar, speedText = speed, GearText = gear };
    }
}

/// <summary>Rides the demo bike: full throttle along the road, the chosen view, a launch at the wall for the crash.</summary>
public sealed class DemoRider : Behaviour
{
    public const float WallZ = 70f;

    public RaceCameraDemo.Mode mode;
    public BikeCamera? race;
    private bool launched;

    protected override void Update()
    {
        var bike = race?.bikeScript;
        if (bike == null) return;
        float t = Time.TimeSinceLevelLoad;
        if (t > 1.2f && race!.Race_info_Panel is { ActiveSelf: true }) race.Hide_Race_Info_Panel_okbtn();
        if (mode == RaceCameraDemo.Mode.Fixed && race!.Switch == 0 && t > 0.1f) race.CameraSwitch();
        Runtime.Current.Input.OverrideAxis("Vertical", bike.crash ? 0f : 1f);
        // Weave gently along the road in the chase view, so the lean of the bike and rider shows: aim at a
        // point on a wavy line 12 m ahead.
        if (mode == RaceCameraDemo.Mode.Chase && t > 2f)
        {
            var p = bike.Transform.Position;
            float aimX = 0.37f + 2.5f * MathF.Sin((p.Z + 12f) / 18f);
            float wanted = MathF.Atan2(aimX - p.X, 12f) * 180f / MathF.PI;
            float err = Mathf.DeltaAngle(bike.Transform.EulerAngles.Y, wanted);
            Runtime.Current.Input.OverrideAxis("Horizontal", Mathf.Clamp(err / 20f, -0.5f, 0.5f));
        }
        if (mode == RaceCameraDemo.Mode.Crash && !launched && t > 1.5f && bike.myRigidbody != null)
        {
            // Launch at 81 a few metres before the wall, so the bike meets it at 80.
            launched = true;
            bike.Transform.Position = new Vector3(bike.Transform.Position.X, bike.Transform.Position.Y, WallZ - 8f);
            bike.myRigidbody.Velocity = bike.Transform.Forward * (81f / 2.7f);
        }
        else if (mode != RaceCameraDemo.Mode.Crash && t > 1f && t < 1.1f && bike.myRigidbody != null)
        {
            bike.myRigidbody.Velocity = bike.Transform.Forward * (60f / 2.7f);
        }
    }
}
