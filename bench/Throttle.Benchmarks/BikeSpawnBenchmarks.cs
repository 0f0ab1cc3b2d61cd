using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Content.Bikes;
using Throttle.Engine.Core;

namespace Throttle.Benchmarks;

/// <summary>
/// The race's bike spawned from its template (body, wheels, rider and ragdoll, lights, sounds, effects, camera views)
/// and taken away again: what a race start does on the frame thread when the bike appears.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class BikeSpawnBenchmarks
{
    private Runtime runtime = null!;
    private Prefab template = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        template = BikeFactory.Template(BikeCatalog.Get(0));
        EngineObject.DestroyImmediate(template.Spawn(Vector3.Zero, Quaternion.Identity));
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void SpawnTheRaceBike()
    {
        runtime.MakeCurrent();
        EngineObject.DestroyImmediate(template.Spawn(new Vector3(0f, 1f, 0f), Quaternion.Identity));
    }
}
