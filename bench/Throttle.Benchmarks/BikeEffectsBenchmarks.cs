/*
 * Times one round of a bike's effect methods on state that is set by hand, with no frame run at
 * all. Setup builds the bike while it is inactive, fills in its lights, sounds, ground table,
 * wheels and particles, and then activates it. The wheel contact is also made by hand and kept in
 * a field, so the same hit is fed to both wheels in every call. The setup calls to SurfaceEffects
 * must come after the activation and before the measuring.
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
/// The effect steps of one physics step of a skidding bike: brake lights, the surface effects of both
/// wheels (effect objects already made) and the engine sound. They run at the physics rate for every
/// bike, so they must not allocate.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BikeEffectsBenchmarks
{
    private Runtime runtime = null!;
    private BikeControl bike = null!;
    private WheelHit hit;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        var root = new GameObject("Bike");
        // Kept inactive until all settings are assigned, so the bike does not become active with
        // half of them missing.
        root.SetActive(false);
        bike = root.AddComponent<BikeControl>();
        var light = new GameObject("BrakeLight", root.Transform).AddComponent<Light>();
        bike.bikeLights = new BikeControl.BikeLights { brakeLights = new Light?[] { light, light } };
        AudioSource Loop(string name, AudioClip clip)
        {
            var s = new GameObject(name, root.Transform).AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            return s;
        }
        bike.bikeSounds = new BikeControl.BikeSounds
        {
            IdleEngine = Loop("IdleEngine", EngineLoops.Idle()),
            LowEngine = Loop("LowEngine", EngineLoops.LowLoad()),
            HighEngine = Loop("HighEngine", EngineLoops.HighLoad()),
        };
        var skid = Synth.Clip("skid", Synth.Noise(0.5f));
        // The road below is tagged "street", the tag of the second entry, so the "dirt" entry
        // stands before the one that fits the contact.
        bike.bikeSetting = new BikeControl.BikeSetting
        {
            hitGround = new BikeControl.HitGround?[] { new() { tag = "dirt", grounded = true }, new() { tag = "street", brakeSound = skid, groundSound = skid } },
        };
        var front = new GameObject("WheelFront", root.Transform).Transform;
        var back = new GameObject("WheelBack", root.Transform).Transform;
        // The order matters: SurfaceEffects is called with 0 for the front wheel and 1 for the
        // back one, which is the driven wheel.
        bike.wheels = new BikeControl.WheelComponent?[] { new() { wheel = front }, new() { wheel = back, drive = true } };
        bike.bikeParticles = new BikeControl.BikeParticles
        {
            brakeParticlePrefab = new Prefab("Dust", () =>
            {
                var go = new GameObject("Dust");
                go.AddComponent<ParticleSystem>().PlayOnAwake = false;
                return go;
            }),
        };
        root.SetActive(true);
        var road = new GameObject("Road") { Tag = "street" };
        var ground = road.AddComponent<BoxCollider>();
        hit = new WheelHit { Point = Vector3.Zero, Normal = Vector3.UnitY, SidewaysSlip = 0.7f, Collider = ground };
        // Speed, throttle, gear and engine speed are written directly because no drive step runs
        // here to work them out.
        bike.speed = 30f;
        bike.accel = -1f;
        bike.currentGear = 3;
        bike.motorRPM = 3000f;
        // The first contact of each wheel makes its effect object; the measured steps reuse them.
        bike.SurfaceEffects(0, hit);
        bike.SurfaceEffects(1, hit);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public float EffectsOfOneStep()
    {
        runtime.MakeCurrent();
        bike.BrakeLights();
        bike.SurfaceEffects(0, hit);
        bike.SurfaceEffects(1, hit);
        bike.EngineSound();
        // The pitch is returned so that BenchmarkDotNet consumes a result of the step.
        return bike.Pitch;
    }
}
