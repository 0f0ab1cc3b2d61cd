using BenchmarkDotNet.Attributes;
using Throttle.Engine.Storage;

namespace Throttle.Benchmarks;

/// <summary>
/// What a coin pickup's save costs the frame thread: the progress file (a player's forty-odd keys) written there at
/// once, against the values handed to the store's worker (which merges the writes that come while one is under way).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StoreSaveBenchmarks
{
    private string dir = null!;
    private FileStore store = null!;
    private int coins;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "throttle-store-bench-" + Guid.NewGuid().ToString("N"));
        store = new FileStore(Path.Combine(dir, "progress.json"));
        for (int i = 0; i < 12; i++)
        {
            store.SetInt("PrchasedVehicle" + i, i % 2);
            store.SetInt("Best.Time.Level " + (i + 1), 60000 + i * 1000);
            store.SetInt("Best.Medal.Level " + (i + 1), i % 4);
        }
        store.SetString("AdsStatusIsSet", "Yes");
        store.SetString("AdsEnabled", "Yes");
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.WaitForBackgroundWrites();
        Directory.Delete(dir, true);
    }

    [Benchmark(Baseline = true)]
    public void WrittenOnTheFrame()
    {
        store.SetInt("Total_Coin", ++coins);
        store.Flush();
    }

    [Benchmark]
    public void HandedToTheWorker()
    {
        store.SetInt("Total_Coin", ++coins);
        store.FlushInBackground();
    }
}
