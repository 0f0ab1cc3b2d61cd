using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Benchmarks;

/// <summary>
/// One whole frame (a physics step included) of a bike carried along a road at speed 40, with and without the
/// stock rider: the rider's frame step (crash probe, re-seating, inert ragdoll), the animator's pose blend
/// and limb pins, and the physics world following eleven kinematic parts.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RiderBenchmarks
{
    private Runtime bare = null!, ridden = null!;
    private Transform bareBike = null!, riddenBike = null!;

    [GlobalSetup]
    public void Setup()
    {
        (bare, bareBike) = Make(withRider: false);
        (ridden, riddenBike) = Make(withRider: true);
    }

    private static (Runtime, Transform) Make(bool withRider)
    {
        var rt = new Runtime();
        var road = new GameObject("Road") { Tag = "street" };
        var mesh = new Mesh("road")
        {
            Vertices = new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(-20, 0, 2000), new Vector3(20, 0, 2000) },
            Triangles = new[] { 0, 2, 1, 1, 2, 3 },
        };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        road.AddComponent<MeshCollider>().SharedMesh = mesh;

        var root = new GameObject("Bike") { Tag = "Vehicle" };
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 0.42f, 0f);
        var main = new GameObject("MainBody", root.Transform).Transform;
        main.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var bar = new GameObject("Handlebar", main).Transform;
        bar.LocalPosition = new Vector3(0f, 0.5f, 0.55f);
        root.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.5f, 1.4f);
        // No physics body: the drive step stays out, the benchmark carries the bike itself.
        var bike = root.AddComponent<BikeControl>();
        bike.bikeSetting = new BikeControl.BikeSetting { MainBody = main, bikeSteer = bar };
        if (withRider)
            RiderRig.Equip(bike, new Vector3(0f, 0.55f, 0f), new Vector3(0f, 0.35f, 0.8f), new Vector2(0.3f, 0.05f),
                new Vector3(0.3f, 0.3f, -0.05f));
        root.SetActive(true);
        bike.speed = 40f;
        bike.currentGear = 2;
        for (int i = 0; i < 20; i++) rt.Frame(0.02f);
        return (rt, root.Transform);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        bare.Dispose();
        ridden.Dispose();
    }

    private static void Ride(Runtime rt, Transform bike)
    {
        rt.MakeCurrent();
        var p = bike.Position;
        p.Z = p.Z > 1500f ? 0f : p.Z + 0.22f;
        bike.Position = p;
        rt.Frame(0.02f);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutRider() => Ride(bare, bareBike);

    [Benchmark]
    public void FrameWithRider() => Ride(ridden, riddenBike);
}
