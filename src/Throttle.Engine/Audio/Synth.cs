namespace Throttle.Engine.Audio;

public enum Waveform { Sine, Square, Saw, Triangle }

/// <summary>
/// Sound synthesis for content made in code: oscillators, noise, envelopes, filters and loops that
/// repeat without a click. Everything works on mono float buffers at <see cref="AudioMixer.SampleRate"/>
/// unless a rate is given, and is deterministic for a given seed.
/// </summary>
public static class Synth
{
    public const int Rate = AudioMixer.SampleRate;

    public static int Frames(float seconds, int rate = Rate) => Math.Max(0, (int)MathF.Round(seconds * rate));

    public static float Wave(Waveform w, double phase)
    {
        double p = phase - Math.Floor(phase);
        return w switch
        {
            Waveform.Sine => (float)Math.Sin(2 * Math.PI * p),
            Waveform.Square => p < 0.5 ? 1f : -1f,
            Waveform.Saw => (float)(2 * p - 1),
            _ => (float)(p < 0.5 ? 4 * p - 1 : 3 - 4 * p),
        };
    }

    /// <summary>A tone of fixed frequency and amplitude.</summary>
    public static float[] Tone(Waveform w, float frequency, float seconds, float amplitude = 0.5f, int rate = Rate)
    {
        var b = new float[Frames(seconds, rate)];
        for (int i = 0; i < b.Length; i++) b[i] = amplitude * Wave(w, (double)frequency * i / rate);
        return b;
    }

    /// <summary>A tone whose frequency glides from one value to another (sirens, whooshes).</summary>
    public static float[] Sweep(Waveform w, float from, float to, float seconds, float amplitude = 0.5f, int rate = Rate)
    {
        var b = new float[Frames(seconds, rate)];
        double phase = 0;
        for (int i = 0; i < b.Length; i++)
        {
            float t = b.Length <= 1 ? 0 : i / (float)(b.Length - 1);
            b[i] = amplitude * Wave(w, phase);
            phase += (from + (to - from) * t) / rate;
        }
        return b;
    }

    /// <summary>White noise in −amplitude..amplitude.</summary>
    public static float[] Noise(float seconds, float amplitude = 0.5f, int seed = 1, int rate = Rate)
    {
        var r = new Random(seed);
        var b = new float[Frames(seconds, rate)];
        for (int i = 0; i < b.Length; i++) b[i] = amplitude * (float)(r.NextDouble() * 2 - 1);
        return b;
    }

    /// <summary>Attack, decay, sustain level, release (seconds) applied in place; the release ends the buffer.</summary>
    public static float[] Envelope(float[] b, float attack, float decay, float sustain, float release, int rate = Rate)
    {
        int n = b.Length;
        int a = Frames(attack, rate), d = Frames(decay, rate), r = Math.Min(n, Frames(release, rate));
        for (int i = 0; i < n; i++)
        {
            float g;
            if (i < a) g = i / (float)Math.Max(1, a);
            else if (i < a + d) g = 1f - (1f - sustain) * ((i - a) / (float)Math.Max(1, d));
            else g = sustain;
            int fromEnd = n - 1 - i;
            if (fromEnd < r) g *= fromEnd / (float)Math.Max(1, r);
            b[i] *= g;
        }
        return b;
    }

    /// <summary>One-pole low-pass filter in place (cutoff in Hz).</summary>
    public static float[] LowPass(float[] b, float cutoff, int rate = Rate)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        float y = 0;
        for (int i = 0; i < b.Length; i++)
        {
            y += k * (b[i] - y);
            b[i] = y;
        }
        return b;
    }

    /// <summary>One-pole high-pass filter in place (cutoff in Hz).</summary>
    public static float[] HighPass(float[] b, float cutoff, int rate = Rate)
    {
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        float low = 0;
        for (int i = 0; i < b.Length; i++)
        {
            low += k * (b[i] - low);
            b[i] -= low;
        }
        return b;
    }

    /// <summary>Adds b into a (a keeps its length), scaled.</summary>
    public static float[] Mix(float[] a, float[] b, float gain = 1f)
    {
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++) a[i] += b[i] * gain;
        return a;
    }

    public static float[] Gain(float[] b, float gain)
    {
        for (int i = 0; i < b.Length; i++) b[i] *= gain;
        return b;
    }

    /// <summary>Scales so that the loudest sample is at the peak given.</summary>
    public static float[] Normalize(float[] b, float peak = 0.9f)
    {
        float m = 0;
        foreach (var v in b) m = MathF.Max(m, MathF.Abs(v));
        return m <= 0 ? b : Gain(b, peak / m);
    }

    /// <summary>
    /// An engine-like loop: a firing pulse at the given rate with harmonics and a little filtered noise.
    /// The length is a whole number of firing cycles, so the clip loops seamlessly; the pitch of an
    /// audio source then sets the engine speed.
    /// </summary>
    public static float[] EngineLoop(float firingHz, float seconds, float roughness = 0.3f, int seed = 7, int rate = Rate)
    {
        int cycles = Math.Max(1, (int)MathF.Round(firingHz * seconds));
        int n = (int)Math.Round(cycles * (double)rate / firingHz);
        var b = new float[n];
        double f = cycles * (double)rate / n; // exact so that the loop closes
        var noise = LowPass(Noise(n / (float)rate, 1f, seed, rate), 900f, rate);
        for (int i = 0; i < n; i++)
        {
            double ph = f * i / rate;
            float v = 0.55f * Wave(Waveform.Saw, ph) + 0.3f * Wave(Waveform.Sine, ph * 2) + 0.15f * Wave(Waveform.Square, ph * 0.5);
            // Each firing pulse lifts the noise, so the rumble follows the engine's beat.
            float pulse = (float)Math.Pow(1 - (ph - Math.Floor(ph)), 3);
            b[i] = v * (0.7f + 0.3f * pulse) + roughness * noise[i] * pulse;
        }
        LowPass(b, Math.Min(rate * 0.45f, firingHz * 12f), rate);
        // Fade the seam so the filter's start-up does not click.
        int fade = Math.Min(n / 4, rate / 200);
        for (int i = 0; i < fade; i++)
        {
            float t = i / (float)fade;
            float mixed = b[i] * t + b[n - fade + i] * (1 - t);
            b[i] = mixed;
        }
        Array.Resize(ref b, n - fade);
        return Normalize(b, 0.8f);
    }

    public static AudioClip Clip(string name, float[] mono, int rate = Rate) => AudioClip.FromSamples(name, mono, rate);
}
