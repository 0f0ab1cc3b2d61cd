using Throttle.Engine.Audio;

namespace Throttle.Game.Bike;

/// <summary>
/// Three engine loops made in code for bikes without recorded sounds: idle (soft and quiet), off load
/// (throttle closed, muffled, a little louder) and on load (throttle open, overdriven, rough, bright and the
/// loudest), so the loudness and the timbre of the mix follow the load as the drive model cross-fades the
/// loops. The two running loops fire at
/// <see cref="RunningFiringHz"/> at pitch 1; the drive model plays them at pitch 1.2 at idle, so the idle
/// loop fires at 1.2 times that and the three meet without a jump in pitch. Every loop holds a whole, even
/// number of firing cycles and is filtered round its seam, so it repeats without a click.
/// </summary>
public static class EngineLoops
{
    /// <summary>Firing frequency of the off-load and on-load loops at pitch 1.</summary>
    public const float RunningFiringHz = 36f;

    /// <summary>Firing frequency of the idle loop (played at pitch 1).</summary>
    public const float IdleFiringHz = RunningFiringHz * 1.2f;

    // Made once per process and shared by every bike (a clip is only read while it plays): a bike's spawn then
    // costs no synthesis, and the first can be made ahead on a worker (Lazy lets one thread make each).
    private static readonly Lazy<AudioClip> idle = new(() =>
        Synth.Clip("engine idle", Loop(IdleFiringHz, roughness: 0.2f, brightness: 7f, seed: 3, peak: IdlePeak)));
    private static readonly Lazy<AudioClip> lowLoad = new(() =>
        Synth.Clip("engine off load", Loop(RunningFiringHz, roughness: 0.15f, brightness: 4f, seed: 5, peak: OffLoadPeak, passes: 2)));
    private static readonly Lazy<AudioClip> highLoad = new(() =>
        Synth.Clip("engine on load", Loop(RunningFiringHz, roughness: 0.8f, brightness: 22f, seed: 7, peak: OnLoadPeak, drive: 2.5f)));

    public static AudioClip Idle() => idle.Value;

    public static AudioClip LowLoad() => lowLoad.Value;

    public static AudioClip HighLoad() => highLoad.Value;

    // Peak levels of the loops: the mix at idle (idle loop full, off-load loop at half) sits well below the
    // on-load loop at full volume, so opening the throttle is heard as the engine getting louder.
    private const float IdlePeak = 0.25f;
    private const float OffLoadPeak = 0.38f;
    private const float OnLoadPeak = 0.78f;

    /// <summary>
    /// A firing pulse with harmonics and a beat at half the firing rate (the uneven rhythm of a twin), plus
    /// rumble noise lifted on each firing; low-passed at <paramref name="brightness"/> times the firing rate.
    /// A <paramref name="drive"/> above 0 overdrives the result through a soft clipper: the harsh, dense sound of
    /// an engine pulling hard (odd harmonics, less headroom between the firings).
    /// </summary>
    public static float[] Loop(float firingHz, float roughness, float brightness, int seed, float peak, int passes = 1, float drive = 0f, float seconds = 1f, int rate = Synth.Rate)
    {
        int cycles = Math.Max(2, (int)MathF.Round(firingHz * seconds / 2f) * 2);
        int n = (int)Math.Round(cycles * (double)rate / firingHz);
        double f = cycles * (double)rate / n; // exact, so the loop closes on a whole cycle
        var noise = LoopLowPass(Synth.Noise(n / (float)rate, 1f, seed, rate), 900f, rate);
        var b = new float[n];
        for (int i = 0; i < n; i++)
        {
            double ph = f * i / rate;
            float v = 0.55f * Synth.Wave(Waveform.Saw, ph) + 0.3f * Synth.Wave(Waveform.Sine, ph * 2) + 0.15f * Synth.Wave(Waveform.Square, ph * 0.5);
            float pulse = (float)Math.Pow(1 - (ph - Math.Floor(ph)), 3);
            b[i] = v * (0.7f + 0.3f * pulse) + roughness * noise[i] * pulse;
        }
        float cutoff = MathF.Min(rate * 0.45f, firingHz * brightness);
        for (int p = 0; p < passes; p++) b = LoopLowPass(b, cutoff, rate);
        if (drive > 0f)
        {
            b = Synth.Normalize(b, 1f);
            for (int i = 0; i < n; i++) b[i] = MathF.Tanh(drive * b[i]);
        }
        return Synth.Normalize(b, peak);
    }

    /// <summary>
    /// One-pole low-pass of a loop, run round it twice so the filter is settled at the seam and the loop
    /// still closes without a click.
    /// </summary>
    public static float[] LoopLowPass(float[] loop, float cutoff, int rate = Synth.Rate)
    {
        var output = new float[loop.Length];
        float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / rate);
        float y = 0f;
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < loop.Length; i++)
            {
                y += k * (loop[i] - y);
                if (pass == 1) output[i] = y;
            }
        return output;
    }
}
