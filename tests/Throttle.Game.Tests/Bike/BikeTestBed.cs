using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Bike;

/// <summary>
/// A fresh runtime with a flat triangle-mesh road and the test bike template. Each test makes its own.
/// The frame time equals the physics step, so one frame is one drive step and one frame step.
/// </summary>
public sealed class BikeTestBed : IDisposable
{
    public const float Step = 0.02f;

    public BikeTestBed(bool withRoad = true, float frameTime = Step, float roadHalf = 2000f, float roadCell = 100f)
    {
        InputSource = new InjectedInput();
        Runtime = new Runtime(new RuntimeOptions { Seed = 1, Input = InputSource, CatchCallbackExceptions = false });
        GameOptions.Install(Runtime);
        Host = new HeadlessHost(Runtime, frameTime);
        if (withRoad) Road = MakeRoad(roadHalf, roadCell);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public InjectedInput InputSource { get; }
    public GameObject? Road { get; }

    public void Frames(int n) => Host.Run(n);

    public void Seconds(float s) => Host.Run((int)MathF.Round(s / Host.FrameTime));

    public void Dispose() => Runtime.Dispose();

    /// <summary>Asphalt: tyres grip it 1.6 / 0.6 times as hard as a surface of the default friction.</summary>
    public const float RoadFriction = 1.6f;

    /// <summary>A flat road of 100 m squares, 4 km long and 4 km wide, its surface at y = 0, tagged "street".</summary>
    public static GameObject MakeRoad(float halfSize = 2000f, float cell = 100f)
    {
        int n = (int)(2 * halfSize / cell);
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
        for (int x = 0; x <= n; x++)
            verts[z * (n + 1) + x] = new Vector3(-halfSize + x * cell, 0f, -halfSize + z * cell);
        var tris = new int[n * n * 6];
        int t = 0;
        for (int z = 0; z < n; z++)
        for (int x = 0; x < n; x++)
        {
            int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
            // Clockwise seen from above, so the faces point up in this left-handed world.
            tris[t++] = a; tris[t++] = c; tris[t++] = b;
            tris[t++] = b; tris[t++] = c; tris[t++] = d;
        }
        var mesh = new Mesh("road") { Vertices = verts, Triangles = tris };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var road = new GameObject("Road") { Tag = "street" };
        var collider = road.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        collider.Friction = RoadFriction;
        return road;
    }

    /// <summary>
    /// The test bike template: a 200 kg root with a body box and the drive component; a main body with a
    /// handlebar; two axles, each carrying a visual wheel with its own sphere collider; six audio sources
    /// and two nitro flames. The front visual wheel sits a little off the mid-plane so set-up has to
    /// centre its physics wheel.
    /// </summary>
    public static Prefab Template(Action<BikeControl>? configure = null) => new("TestBike", () =>
    {
        var root = new GameObject("TestBike") { Tag = "Vehicle" };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 200f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(0.4f, 0.5f, 1.4f);

        var main = new GameObject("MainBody", root.Transform);
        main.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var rider = new GameObject("Rider", main.Transform);
        rider.Transform.LocalPosition = new Vector3(0f, 0.6f, -0.1f);
        var bar = new GameObject("Handlebar", main.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 0.5f, 0.55f);
        bar.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);

        Transform Wheel(string axleName, string wheelName, float z, float x)
        {
            var axle = new GameObject(axleName, root.Transform);
            axle.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var wheel = new GameObject(wheelName, axle.Transform);
            wheel.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            return wheel.Transform;
        }

        var wheelFront = Wheel("AxleFront", "WheelFront", 0.7f, 0.05f);
        var wheelBack = Wheel("AxleBack", "WheelBack", -0.7f, 0f);

        AudioSource Sound(string name)
        {
            var go = new GameObject(name, root.Transform);
            var s = go.AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            s.Clip = AudioClip.FromSamples(name, new float[4410], 44100);
            s.Loop = name != "switchGear" && name != "lowCrash";
            return s;
        }

        ParticleSystem Flame(string name)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(0f, 0.2f, -0.9f);
            var p = go.AddComponent<ParticleSystem>();
            p.EmissionRate = 0f; // the flame is out until nitro burns
            return p;
        }

        var bike = root.AddComponent<BikeControl>();
        bike.activeControl = true;
        bike.bikeWheels = new BikeControl.BikeWheels
        {
            wheels = new BikeControl.ConnectWheel
            {
                wheelFront = wheelFront,
                wheelBack = wheelBack,
                AxleFront = wheelFront.Parent,
                AxleBack = wheelBack.Parent,
            },
        };
        bike.bikeSounds = new BikeControl.BikeSounds
        {
            IdleEngine = Sound("IdleEngine"),
            LowEngine = Sound("LowEngine"),
            HighEngine = Sound("HighEngine"),
            lowCrash = Sound("lowCrash"),
            nitro = Sound("nitro"),
            switchGear = Sound("switchGear"),
        };
        bike.bikeParticles = new BikeControl.BikeParticles
        {
            shiftParticle1 = Flame("NitroFlame1"),
            shiftParticle2 = Flame("NitroFlame2"),
        };
        bike.bikeSetting = new BikeControl.BikeSetting
        {
            MainBody = main.Transform,
            bikeSteer = bar.Transform,
            bikerMan = rider.Transform,
            hitGround = new BikeControl.HitGround?[] { new() },
        };
        configure?.Invoke(bike);
        return root;
    });

    /// <summary>Spawns the test bike with its wheels at rest height above the road.</summary>
    public BikeControl Spawn(Action<BikeControl>? configure = null, Vector3? at = null, Quaternion? rotation = null)
    {
        var go = Template(configure).Spawn(at ?? new Vector3(0f, 0.42f, 0f), rotation ?? Quaternion.Identity);
        return go.GetComponent<BikeControl>()!;
    }

    public BikeControl SpawnSettled(Action<BikeControl>? configure = null)
    {
        var bike = Spawn(configure);
        Seconds(2f);
        return bike;
    }

    public void Throttle(float v) => Runtime.Input.OverrideAxis("Vertical", v);

    public void Steer(float v) => Runtime.Input.OverrideAxis("Horizontal", v);
}
