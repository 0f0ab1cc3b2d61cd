namespace Throttle.Engine.Core;

/// <summary>
/// Durations counted into fixed buckets, so a measurement of any length takes the same memory: 64 buckets per
/// factor of ten from 1 microsecond to 100 seconds (each about 3.7 % wide), below and above in the end buckets.
/// Percentiles are read to within a bucket; the count, the mean, the least and the greatest are exact.
/// </summary>
public sealed class TimeHistogram
{
    private const double LowestMs = 0.001;
    private const int PerDecade = 64;
    private const int Decades = 8;
    private readonly long[] counts = new long[PerDecade * Decades + 2];

    public long Count { get; private set; }

    public double SumMs { get; private set; }

    public double MinMs { get; private set; } = double.PositiveInfinity;

    public double MaxMs { get; private set; } = double.NegativeInfinity;

    public double MeanMs => Count == 0 ? 0 : SumMs / Count;

    public void Add(double ms)
    {
        if (double.IsNaN(ms)) return;
        counts[Bucket(ms)]++;
        Count++;
        SumMs += ms;
        MinMs = Math.Min(MinMs, ms);
        MaxMs = Math.Max(MaxMs, ms);
    }

    private static int Bucket(double ms)
    {
        if (!(ms >= LowestMs)) return 0;
        double b = Math.Floor(Math.Log10(ms / LowestMs) * PerDecade);
        return b >= PerDecade * Decades ? PerDecade * Decades + 1 : (int)b + 1;
    }

    /// <summary>
    /// The time below which the fraction <paramref name="p"/> of the measurements lie (the nearest-rank one, read
    /// as the middle of its bucket and kept within the least and greatest measured); 0 with nothing measured.
    /// </summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p * Count), 1, Count);
        long seen = 0;
        for (int i = 0; i < counts.Length; i++)
        {
            seen += counts[i];
            if (seen < rank) continue;
            if (i == 0) return MinMs;
            if (i == counts.Length - 1) return MaxMs;
            double middle = LowestMs * Math.Pow(10, (i - 0.5) / PerDecade);
            return Math.Clamp(middle, MinMs, MaxMs);
        }
        return MaxMs;
    }
}
