/*
 * Feeds 20,000 samples of several shapes into the histogram and compares its answers with those
 * worked out from the sorted samples. Percentiles may be off by a bucket's width, while the count,
 * mean and extremes have to match.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public sealed class TimeHistogramTests
{
    public static TheoryData<string> Spreads => new() { "steady", "uniform", "two-humps", "long-tail", "tiny-and-huge" };

    /// <summary>
    /// The fixed seed makes each spread the same on every run. The last one lies wholly outside
    /// 0.001 to 100,000, with half its values below and half above.
    /// </summary>
    private static double[] Samples(string spread)
    {
        var rng = new Random(3);
        return Enumerable.Range(0, 20_000).Select(i => spread switch
        {
            "steady" => 16.6667,
            "uniform" => 1 + rng.NextDouble() * 30,
            "two-humps" => (i % 5 == 0 ? 33 : 8) + rng.NextDouble(),
            "long-tail" => 0.2 + -Math.Log(1 - rng.NextDouble()) * 3,
            _ => i % 2 == 0 ? 0.0001 + rng.NextDouble() * 0.0005 : 200_000 + rng.NextDouble(),
        }).ToArray();
    }

    [Theory]
    [MemberData(nameof(Spreads))]
    public void Percentiles_are_within_a_bucket_and_count_mean_and_extremes_exact(string spread)
    {
        var samples = Samples(spread);
        var h = new TimeHistogram();
        foreach (var s in samples) h.Add(s);
        var sorted = samples.OrderBy(x => x).ToArray();
        foreach (var p in new[] { 0.01, 0.25, 0.5, 0.9, 0.99, 1.0 })
        {
            // Nearest rank: for p = 0.25 the rank is 5000, so index 4999. The clamp keeps very
            // small p from giving -1.
            double exact = sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
            // Outside the bucket range only the extremes are known exactly.
            if (exact < 0.001 || exact >= 100_000) Assert.InRange(h.Percentile(p), sorted[0], sorted[^1]);
            else Assert.InRange(h.Percentile(p), exact / 1.04, exact * 1.04);
        }
        Assert.Equal(samples.Length, h.Count);
        Assert.Equal(samples.Average(), h.MeanMs, 6);
        Assert.Equal((sorted[0], sorted[^1]), (h.MinMs, h.MaxMs));
    }

    /// <summary>
    /// An empty histogram must answer 0 for the mean and percentiles, where a plain division by the
    /// count would give NaN.
    /// </summary>
    [Fact]
    public void Nothing_measured_reads_zero() => Assert.Equal((0L, 0.0, 0.0), (new TimeHistogram().Count, new TimeHistogram().Percentile(0.5), new TimeHistogram().MeanMs));
}
