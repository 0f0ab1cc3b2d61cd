using BenchmarkDotNet.Attributes;
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Benchmarks;

/// <summary>
/// Looking through race level 1's scene (road, land and water tiles, props, coins, the bike and the interface) a
/// few seconds into the race: one search for the bikes, and the options' look for newly spawned bikes and the
/// curved world's controllers that runs now and then while the race changes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SceneSearchBenchmarks
{
    private Runtime runtime = null!;
    private OptionsApplier options = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        GameContent.Install(runtime);
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        for (int i = 0; i < 180; i++) runtime.Frame(1f / 60f);
        options = EngineObject.FindObjectOfType<OptionsApplier>()!;
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public int FindTheBikes()
    {
        runtime.MakeCurrent();
        return EngineObject.FindObjectsOfType<BikeControl>().Count;
    }

    [Benchmark]
    public void TheOptionsLookForNewBikes()
    {
        runtime.MakeCurrent();
        options.ApplyNow();
    }
}
