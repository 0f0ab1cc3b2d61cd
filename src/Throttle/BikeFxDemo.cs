using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle;

/// <summary>
/// Scenes for looking at (and listening to) the bike's effects in the window, after the game's scenes in the
/// build list. "bike-fx-skid": a bike rides in circles, sliding into each turn under the hand brake, and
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
    /// A flat asphalt square tagged "street" with a faint checker so motion shows. The collider uses 20 m
    /// cells; the drawn surface uses <paramref name="drawnCell"/> (lights are shaded per vertex, so a small
    /// lamp needs a fine ground to light just the patch around it).
    /// </summary>
    private static void Road(float half = 300f, float drawnCell = 20f)
    {
        var road = new GameObject("Road") { Tag = "street" };
        road.AddComponent<MeshFilter>().SharedMesh = Grid(half, drawnCell, checker: 20f);
        road.AddComponent<MeshRenderer>().SharedMaterial = new Material("Asphalt");
        var col = road.AddComponent<MeshCollider>();
        col.SharedMesh = Grid(half, 20f, checker: 20f);
        col.Friction = 1.6f;
    }

    private static Mesh Grid(float half, float cell, float checker)
    {
        int n = (int)(2 * half / cell);
        var verts = new Vector3[(n + 1) * (n + 1)];
        var colors = new Color[verts.Length];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
            {
                // Off the bike's start line: a wheel ray exactly along a triangle edge can miss the road.
                verts[z * (n + 1) + x] = new Vector3(-half + 0.37f + x * cell, 0f, -half + 0.37f + z * cell);
                int cx = (int)MathF.Floor(x * cell / checker), cz = (int)MathF.Floor(z * cell / checker);
                float shade = ((cx + cz) & 1) == 0 ? 0.42f : 0.46f;
                colors[z * (n + 1) + x] = new Color(shade, shade, shade * 1.04f);
            }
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
        mesh.Colors = colors;
        mesh.RecalculateNormals();
        return mesh;
    }

    private static AudioSource Sound(Transform root, string name, AudioClip clip, bool loop, bool play)
    {
        var s = new GameObject(name, root).AddComponent<AudioSource>();
        s.PlayOnAwake = play;
        s.Loop = loop;
        s.Clip = clip;
        return s;
    }

    private static readonly AudioClip SkidClip = Synth.Clip("tyre skid", Synth.Normalize(Synth.LowPass(Synth.HighPass(Synth.Noise(1.2f, 0.5f, seed: 11), 900f), 3500f), 0.6f));
    private static readonly AudioClip RollClip = Synth.Clip("tyre roll", Synth.Normalize(Synth.LowPass(Synth.Noise(1.2f, 0.5f, seed: 12), 300f), 0.25f));
    private static readonly AudioClip CrashClip = Synth.Clip("crash", Synth.Envelope(Synth.LowPass(Synth.Noise(0.35f, 0.9f, seed: 13), 700f), 0.002f, 0.08f, 0.3f, 0.2f));
    private static readonly AudioClip ClickClip = Synth.Clip("gear", Synth.Envelope(Synth.Tone(Waveform.Square, 180f, 0.06f, 0.3f), 0.001f, 0.02f, 0.2f, 0.03f));
    private static readonly AudioClip NitroClip = Synth.Clip("nitro", Synth.Normalize(Synth.HighPass(Synth.Noise(1f, 0.5f, seed: 14), 1500f), 0.4f));

    /// <summary>A rideable bike with the catalogue look, engine loops, brake lights and wheel dust.</summary>
    private static BikeControl SpawnBike(BikeStyle style, Vector3 at, Quaternion rotation)
    {
        var prefab = new Prefab("DemoBike", () =>
        {
            var root = new GameObject("DemoBike " + style.Name) { Tag = "Vehicle" };
            root.AddComponent<Rigidbody>().Mass = 200f;
            var box = root.AddComponent<BoxCollider>();
            box.Center = new Vector3(0f, 0.35f, 0f);
            box.Size = new Vector3(0.4f, 0.5f, 1.4f);

            float half = style.Wheelbase * 0.5f, r = 0.3f;
            var main = new GameObject("MainBody", root.Transform);
            main.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
            BikeVisual.Body(main.Transform, style with { WheelRadius = r });
            var bar = new GameObject("Handlebar", main.Transform);
            bar.Transform.LocalPosition = new Vector3(0f, 0.55f, half - 0.25f);
            BikeVisual.Handlebar(bar.Transform, style);
            var rider = BikeVisual.Rider(main.Transform, style, new Vector3(0f, 0.42f, -0.3f));

            Transform Wheel(string axleName, string wheelName, float z)
            {
                var axle = new GameObject(axleName, root.Transform);
                axle.Transform.LocalPosition = new Vector3(0f, 0f, z);
                var wheel = new GameObject(wheelName, axle.Transform);
                wheel.AddComponent<SphereCollider>().Radius = r;
                BikeVisual.Wheel(wheel.Transform, r, style.Rim);
                return wheel.Transform;
            }
            var front = Wheel("AxleFront", "WheelFront", half);
            var back = Wheel("AxleBack", "WheelBack", -half);

            // Brake lights: a red point light on the ground behind and a lamp that glows with it.
            var lamp = BikeVisual.Box(root.Transform, "TailLamp", new Vector3(0f, 0.78f, -half - 0.12f), new Vector3(0.2f, 0.08f, 0.05f), new Color(0.3f, 0.02f, 0.02f));
            var lampMaterial = lamp.GetComponent<MeshRenderer>()!.SharedMaterial!;
            lampMaterial.Shader = ShaderKind.Unlit;
            var brakeLight = new GameObject("BrakeLight", root.Transform);
            brakeLight.Transform.LocalPosition = new Vector3(0f, 0.75f, -half - 0.35f);
            var light = brakeLight.AddComponent<Light>();
            // The drive model sets the intensity to 8 when the lights are on: a dim colour keeps that a glow.
            light.Color = new Color(0.16f, 0.012f, 0.008f);
            light.Range = 2.5f;
            light.Intensity = 0f;
            var glow = root.AddComponent<BrakeLampGlow>();
            glow.lamp = light;
            glow.material = lampMaterial;

            ParticleSystem Flame(string name)
            {
                var go = new GameObject(name, root.Transform);
                go.Transform.LocalPosition = new Vector3(0f, 0.35f, -half - 0.2f);
                var p = go.AddComponent<ParticleSystem>();
                p.EmissionRate = 0f;
                p.StartColor = new Color(0.4f, 0.6f, 1f, 0.9f);
                return p;
            }

            var bike = root.AddComponent<BikeControl>();
            bike.controlMode = ControlMode.touch;
            bike.activeControl = true;
            bike.bikeWheels = new BikeControl.BikeWheels
            {
                wheels = new BikeControl.ConnectWheel { wheelFront = front, wheelBack = back, AxleFront = front.Parent, AxleBack = back.Parent },
            };
            bike.bikeLights = new BikeControl.BikeLights { brakeLights = new Light?[] { light } };
            bike.bikeSounds = new BikeControl.BikeSounds
            {
                IdleEngine = Sound(root.Transform, "IdleEngine", EngineLoops.Idle(), true, true),
                LowEngine = Sound(root.Transform, "LowEngine", EngineLoops.LowLoad(), true, true),
                HighEngine = Sound(root.Transform, "HighEngine", EngineLoops.HighLoad(), true, true),
                lowCrash = Sound(root.Transform, "lowCrash", CrashClip, false, false),
                nitro = Sound(root.Transform, "nitro", NitroClip, true, false),
                switchGear = Sound(root.Transform, "switchGear", ClickClip, false, false),
            };
            bike.bikeSounds.IdleEngine!.Volume = 0f;
            bike.bikeSounds.LowEngine!.Volume = 0f;
            bike.bikeSounds.HighEngine!.Volume = 0f;
            bike.bikeParticles = new BikeControl.BikeParticles
            {
                brakeParticlePrefab = new Prefab("WheelDust", () =>
                {
                    var go = new GameObject("WheelDust");
                    var ps = go.AddComponent<ParticleSystem>();
                    ps.PlayOnAwake = false;
                    ps.EmissionRate = 45f;
                    ps.StartLifetime = 1.1f;
                    ps.StartSize = 0.45f;
                    ps.EndSizeScale = 3f;
                    ps.StartSpeed = 1.2f;
                    ps.EndColor = new Color(1f, 1f, 1f, 0f);
                    ps.MaxParticles = 200;
                    return go;
                }),
                shiftParticle1 = Flame("NitroFlame1"),
                shiftParticle2 = Flame("NitroFlame2"),
            };
            bike.bikeSetting = new BikeControl.BikeSetting
            {
                MainBody = main.Transform,
                bikeSteer = bar.Transform,
                bikerMan = rider,
                hitGround = new BikeControl.HitGround?[]
                {
                    new() { tag = "street", brakeSound = SkidClip, groundSound = RollClip, brakeColor = new Color(0.75f, 0.75f, 0.78f, 0.55f) },
                },
            };
            return root;
        });
        return prefab.Spawn(at, rotation).GetComponent<BikeControl>()!;
    }
}

/// <summary>Brightens the tail lamp with the brake light's intensity.</summary>
public sealed class BrakeLampGlow : Behaviour
{
    public Light? lamp;
    public Material? material;

    protected override void LateUpdate()
    {
        if (!EngineObject.Alive(lamp) || material == null) return;
        float t = Math.Clamp(lamp!.Intensity / 8f, 0f, 1f);
        material.Color = Color.Lerp(new Color(0.25f, 0.02f, 0.02f), new Color(1f, 0.25f, 0.2f), t);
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
