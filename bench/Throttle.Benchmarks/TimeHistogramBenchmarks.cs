using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;

namespace Throttle.Benchmarks;

/// <summary>Frame times of a long benchmark run counted into the histogram: time per frame and memory (none per frame).</summary>
[MemoryDiagnoser]
public class TimeHistogramBenchmarks
{
    private double[] times = [];

    [Params(1_000, 1_000_000)]
    public int Frames;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(5);
        times = Enumerable.Range(0, Frames).Select(_ => 14 + rng.NextDouble() * 6).ToArray();
    }

    [Benchmark]
    public double CountAFrameRun()
    {
        var h = new TimeHistogram();
        foreach (var t in times) h.Add(t);
        return h.Percentile(0.99);
    }
}
