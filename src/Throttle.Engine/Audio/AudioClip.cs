using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>Sound as floating-point PCM samples (−1..1), interleaved when there are two channels.</summary>
public sealed class AudioClip
{
    private readonly float[] data;

    public AudioClip(string name, int frames, int channels, int frequency)
    {
        Check.Range(frames >= 0, nameof(frames), "A clip cannot have a negative length.");
        Check.InRange(channels, 1, 2, nameof(channels), "A clip has one or two channels.");
        Check.Range(frequency > 0, nameof(frequency), "The sample rate must be positive.");
        Name = name ?? "";
        Channels = channels;
        Frequency = frequency;
        data = new float[frames * channels];
    }

    /// <summary>A mono clip holding a copy of the samples.</summary>
    public static AudioClip FromSamples(string name, float[] mono, int frequency)
    {
        ArgumentNullException.ThrowIfNull(mono);
        var c = new AudioClip(name, mono.Length, 1, frequency);
        c.SetData(mono, 0);
        return c;
    }

    public string Name { get; set; }

    public int Channels { get; }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in sample frames (one value per channel each).</summary>
    public int Samples => data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => Samples / (float)Frequency;

    /// <summary>Grows when the samples change (so a device copy can refresh).</summary>
    public int Version { get; private set; }

    internal float[] Data => data;

    /// <summary>Copies samples in, starting at a frame offset; what does not fit is left out.</summary>
    public void SetData(ReadOnlySpan<float> samples, int offsetFrames)
    {
        Check.Range(offsetFrames >= 0, nameof(offsetFrames), "The offset cannot be negative.");
        int start = offsetFrames * Channels;
        if (start >= data.Length) return;
        int n = Math.Min(samples.Length, data.Length - start);
        samples[..n].CopyTo(data.AsSpan(start));
        Version++;
    }

    public void GetData(Span<float> into, int offsetFrames)
    {
        int start = offsetFrames * Channels;
        if (start >= data.Length || start < 0) return;
        int n = Math.Min(into.Length, data.Length - start);
        data.AsSpan(start, n).CopyTo(into);
    }

    /// <summary>The (mono mix of the) sample at a fractional frame position, interpolated linearly.</summary>
    internal float SampleAt(double frame)
    {
        int n = Samples;
        if (n == 0) return 0f;
        int i = (int)frame;
        if ((uint)i >= (uint)n) return 0f;
        float f = (float)(frame - i);
        int j = i + 1 < n ? i + 1 : i;
        if (Channels == 1) return data[i] + (data[j] - data[i]) * f;
        float a = (data[2 * i] + data[2 * i + 1]) * 0.5f, b = (data[2 * j] + data[2 * j + 1]) * 0.5f;
        return a + (b - a) * f;
    }

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";
}
