using Throttle.Engine.Audio;
using Throttle.Game.Bike;

namespace Throttle.Content;

/// <summary>
/// The game's sounds, synthesised when first asked for and then shared (clips are read-only sample data).
/// Engine loops are made at a base firing rate; the bike's sound code changes their pitch with engine speed.
/// </summary>
public static class GameSounds
{
    private static readonly Lazy<AudioClip> idle = new(() => Synth.Clip("EngineIdle", Loopable(Synth.EngineLoop(28f, 2f, 0.25f, 11), 0.45f)));
    private static readonly Lazy<AudioClip> low = new(() => Synth.Clip("EngineLow", Loopable(Synth.EngineLoop(45f, 2f, 0.35f, 12), 0.55f)));
    private static readonly Lazy<AudioClip> high = new(() => Synth.Clip("EngineHigh", Loopable(Synth.EngineLoop(70f, 2f, 0.45f, 13), 0.6f)));
    private static readonly Lazy<AudioClip> crash = new(() => Synth.Clip("Crash",
        Synth.Normalize(Synth.Envelope(Synth.LowPass(Synth.Noise(0.9f, 0.9f, 21), 1800f), 0.005f, 0.25f, 0.3f, 0.5f), 0.8f)));
    private static readonly Lazy<AudioClip> skid = new(() => Synth.Clip("Skid",
        Synth.Gain(Synth.HighPass(Synth.Noise(1.5f, 0.5f, 31), 900f), 0.5f)));
    private static readonly Lazy<AudioClip> rolling = new(() => Synth.Clip("Rolling",
        Synth.Gain(Synth.LowPass(Synth.Noise(1.5f, 0.5f, 41), 300f), 0.7f)));
    private static readonly Lazy<AudioClip> nitro = new(() => Synth.Clip("Nitro",
        Synth.Mix(Synth.Gain(Synth.HighPass(Synth.Noise(1.2f, 0.6f, 51), 2000f), 0.6f), Synth.Tone(Waveform.Saw, 110f, 1.2f, 0.15f))));
    private static readonly Lazy<AudioClip> gear = new(() => Synth.Clip("GearClick",
        Synth.Envelope(Synth.Mix(Synth.Tone(Waveform.Square, 180f, 0.08f, 0.4f), Synth.Noise(0.08f, 0.3f, 61)), 0.001f, 0.03f, 0.2f, 0.04f)));
    private static readonly Lazy<AudioClip> siren = new(() => Synth.Clip("Siren", Siren()));
    private static readonly Lazy<AudioClip> coin = new(() => Synth.Clip("Coin", Synth.Mix(
        Synth.Envelope(Synth.Tone(Waveform.Square, 988f, 0.08f, 0.25f), 0.002f, 0.02f, 0.6f, 0.05f),
        Delay(Synth.Envelope(Synth.Tone(Waveform.Square, 1319f, 0.25f, 0.25f), 0.002f, 0.05f, 0.5f, 0.18f), 0.07f))));
    private static readonly Lazy<AudioClip> click = new(() => Synth.Clip("Click",
        Synth.Envelope(Synth.Tone(Waveform.Sine, 660f, 0.05f, 0.4f), 0.001f, 0.02f, 0.3f, 0.02f)));
    // Wind past the helmet: a rushing band of noise with slow gusts, made to loop.
    private static readonly Lazy<AudioClip> wind = new(() => Synth.Clip("Wind", Loopable(Gusts(Synth.LowPass(Synth.HighPass(Synth.Noise(3f, 0.8f, 71), 300f), 2200f)), 0.9f)));
    private static readonly Lazy<AudioClip> finish = new(() => Synth.Clip("FinishMusic", Fanfare()));

    public static AudioClip EngineIdle() => idle.Value;
    public static AudioClip EngineLow() => low.Value;
    public static AudioClip EngineHigh() => high.Value;
    public static AudioClip Crash() => crash.Value;
    public static AudioClip Skid() => skid.Value;
    public static AudioClip Rolling() => rolling.Value;
    public static AudioClip Nitro() => nitro.Value;
    public static AudioClip GearClick() => gear.Value;
    public static AudioClip SirenLoop() => siren.Value;
    public static AudioClip Coin() => coin.Value;
    public static AudioClip Click() => click.Value;
    public static AudioClip FinishMusic() => finish.Value;
    public static AudioClip Wind() => wind.Value;

    /// <summary>
    /// Every sound a race plays, made on a worker thread so that neither the race's build nor the bike's spawn
    /// synthesises on the frame thread. Asked for before the worker has made it, a sound waits for the worker's
    /// copy (or is made at once when the worker has not come to it yet); it is never made twice.
    /// </summary>
    public static Task PrepareInBackground() => Task.Run(static () =>
    {
        foreach (var make in RaceSounds) make();
    });

    private static readonly Func<AudioClip>[] RaceSounds =
    {
        EngineLoops.Idle, EngineLoops.LowLoad, EngineLoops.HighLoad, Crash, Nitro, GearClick, Skid, Rolling, Coin, Wind,
        FinishMusic, SirenLoop, Click,
    };

    private static float[] Gusts(float[] b)
    {
        var o = new float[b.Length];
        for (int i = 0; i < b.Length; i++)
        {
            float t = i / (float)Synth.Rate;
            o[i] = b[i] * (0.75f + 0.25f * MathF.Sin(t * 2.1f) * MathF.Sin(t * 0.7f + 1f));
        }
        return Synth.Normalize(o, 0.6f);
    }

    /// <summary>Fades the ends into each other so a loop has no click at its seam.</summary>
    private static float[] Loopable(float[] b, float gain)
    {
        int fade = Math.Min(b.Length / 8, Synth.Frames(0.05f));
        var o = (float[])b.Clone();
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            o[i] = b[i] * w + b[b.Length - fade + i] * (1 - w);
        }
        Array.Resize(ref o, b.Length - fade);
        return Synth.Gain(o, gain);
    }

    private static float[] Delay(float[] b, float seconds)
    {
        int n = Synth.Frames(seconds);
        var o = new float[b.Length + n];
        Array.Copy(b, 0, o, n, b.Length);
        return o;
    }

    private static float[] Siren()
    {
        var up = Synth.Sweep(Waveform.Triangle, 650f, 1300f, 0.6f, 0.35f);
        var down = Synth.Sweep(Waveform.Triangle, 1300f, 650f, 0.6f, 0.35f);
        return up.Concat(down).ToArray();
    }

    private static float[] Fanfare()
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f, 783.99f, 1046.5f };
        float[] lengths = { 0.18f, 0.18f, 0.18f, 0.45f, 0.18f, 0.8f };
        var all = new List<float>();
        for (int i = 0; i < notes.Length; i++)
        {
            var tone = Synth.Mix(Synth.Tone(Waveform.Square, notes[i], lengths[i], 0.18f), Synth.Tone(Waveform.Sine, notes[i] / 2, lengths[i], 0.2f));
            all.AddRange(Synth.Envelope(tone, 0.01f, 0.05f, 0.7f, 0.08f));
        }
        return Synth.Normalize(all.ToArray(), 0.7f);
    }
}
