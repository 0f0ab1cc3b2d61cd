/*
 * Spawns a bike on a flat road in a private runtime, rides it up to speed, then times its drive
 * step and its frame step apart from each other. Setup does the riding through whole frames with
 * overridden input axes; the benchmarks afterwards call the bike's steps directly and advance no
 * frame. Both work on the one bike held in a field, so what a step changes in it is still there at
 * the next call. Build is the recipe the prefab runs to make the object tree, and its local
 * functions make the wheels, sounds and flames that the settings refer to.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Benchmarks;

/// <summary>
/// The drive step and the frame step of one bike riding at speed on a flat road, called directly so the
/// physics world's own step is not counted.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BikeBenchmarks
{
    private Runtime runtime = null!;
    private BikeControl bike = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        var road = new GameObject("Road") { Tag = "street" };
        // One 4000 by 4000 square at height 0, cut into two triangles wound so that their normals
        // point up (+Y).
        var mesh = new Mesh("road")
        {
            Vertices = new[] { new Vector3(-2000, 0, -2000), new Vector3(2000, 0, -2000), new Vector3(-2000, 0, 2000), new Vector3(2000, 0, 2000) },
            Triangles = new[] { 0, 2, 1, 1, 2, 3 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        road.AddComponent<MeshCollider>().SharedMesh = mesh;
        bike = BuildBike();
        // Each wheel sphere has radius 0.3 and is centred at the root's height, so at 0.42 its
        // lowest point starts 0.12 above the road.
        bike.Transform.Position = new Vector3(0f, 0.42f, 0f);
        runtime.Input.OverrideAxis("Vertical", 1f);
        runtime.Input.OverrideAxis("Horizontal", 0.3f);
        // Ride up to speed so the step runs its riding paths (grounded wheels, torque, a forward gear).
        for (int i = 0; i < 400 && bike.speed < 60f; i++) runtime.Frame(0.02f);
        // Switched off only after the run-up, which needs the gears to change; the measured steps
        // then run without automatic shifting.
        bike.bikeSetting!.automaticGear = false;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void DriveStep()
    {
        runtime.MakeCurrent();
        bike.DriveStep();
    }

    [Benchmark]
    public void FrameStep()
    {
        runtime.MakeCurrent();
        bike.FrameStep();
    }

    private static BikeControl BuildBike() =>
        new Prefab("Bike", Build).Spawn().GetComponent<BikeControl>()!;

    private static GameObject Build()
    {
        var root = new GameObject("Bike") { Tag = "Vehicle" };
        root.AddComponent<Rigidbody>().Mass = 200f;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(0.4f, 0.5f, 1.4f);
        var main = new GameObject("MainBody", root.Transform);
        var bar = new GameObject("Handlebar", main.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 0.8f, 0.55f);

        // Returns the inner wheel object, not the axle. The axle stays reachable as the wheel's
        // Parent, which is how the settings below fill AxleFront and AxleBack.
        Transform Wheel(string name, float z)
        {
            var axle = new GameObject("Axle" + name, root.Transform);
            axle.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var wheel = new GameObject("Wheel" + name, axle.Transform);
            wheel.AddComponent<SphereCollider>().Radius = 0.3f;
            return wheel.Transform;
        }

        AudioSource Sound(string name)
        {
            var s = new GameObject(name, root.Transform).AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            // 4410 zero samples at 44100 per second make a silent clip of 0.1 s.
            s.Clip = AudioClip.FromSamples(name, new float[4410], 44100);
            s.Loop = true;
            return s;
        }

        ParticleSystem Flame(string name)
        {
            var p = new GameObject(name, root.Transform).AddComponent<ParticleSystem>();
            p.EmissionRate = 0f;
            return p;
        }

        var front = Wheel("Front", 0.7f);
        var back = Wheel("Back", -0.7f);
        var b = root.AddComponent<BikeControl>();
        b.activeControl = true;
        b.bikeWheels = new BikeControl.BikeWheels
        {
            wheels = new BikeControl.ConnectWheel { wheelFront = front, wheelBack = back, AxleFront = front.Parent, AxleBack = back.Parent },
        };
        b.bikeSounds = new BikeControl.BikeSounds { nitro = Sound("nitro"), switchGear = Sound("switchGear") };
        b.bikeParticles = new BikeControl.BikeParticles { shiftParticle1 = Flame("Flame1"), shiftParticle2 = Flame("Flame2") };
        b.bikeSetting = new BikeControl.BikeSetting { MainBody = main.Transform, bikeSteer = bar.Transform };
        return root;
    }
}
