using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;

namespace Throttle.Benchmarks;

/// <summary>Frame times of a long benchmark run counted into the histogram: time per frame and memory (none per frame).</summary>
[MemoryDiagnoser]
[MedianColumn]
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

    /// <summary>Every frame's time kept and sorted at the end: memory grows with the run.</summary>
    [Benchmark(Baseline = true)]
    public double KeepEveryFrame()
    {
        var all = new List<double>();
        foreach (var t in times) all.Add(t);
        var sorted = all.OrderBy(x => x).ToList();
        return sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Count) - 1, 0, sorted.Count - 1)];
    }

    [Benchmark]
    public double CountAFrameRun()
    {
        var h = new TimeHistogram();
        foreach (var t in times) h.Add(t);
        return h.Percentile(0.99);
    }
}
