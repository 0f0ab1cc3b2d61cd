using Throttle.Engine.Audio;
using Throttle.Game.Bike;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Bike;

/// <summary>
/// The engine sound as heard: the three synthesized loops played through the mixer and recorded to a WAV
/// file, then analysed. Pitch must follow the engine speed and the mix must move between the loops.
/// </summary>
public class EngineSoundRecordingTests
{
    private readonly ITestOutputHelper output;

    public EngineSoundRecordingTests(ITestOutputHelper output) => this.output = output;

    private const float Frame = 0.02f;
    private const int FramesPerSegment = 150; // 3 s: 1 s to settle, 2 s measured

    private sealed record Segment(string Name, int Gear, float Accel, float Rpm);

    [Fact]
    public void The_recorded_pitch_follows_the_engine_speed_and_the_mix_follows_the_load()
    {
        var segments = new[]
        {
            new Segment("on load 1500", 2, 1f, 1500f),
            new Segment("on load 4000", 2, 1f, 4000f),
            new Segment("off load 4000", 2, 0f, 4000f),
            new Segment("reverse 4000", 0, 1f, 4000f),
            new Segment("reverse 1500", 0, 1f, 1500f),
        };
        string path = Path.Combine(Path.GetTempPath(), $"throttle-engine-{Guid.NewGuid():N}.wav");
        try
        {
            using (var f = new GameFixture(frameTime: Frame))
            {
                var b = new EffectsBike();
                var s = b.Bike.bikeSounds!;
                foreach (var (src, clip) in new[] { (s.IdleEngine!, EngineLoops.Idle()), (s.LowEngine!, EngineLoops.LowLoad()), (s.HighEngine!, EngineLoops.HighLoad()) })
                {
                    src.Clip = clip;
                    src.Loop = true;
                    src.Volume = 0f;
                    src.Play();
                }
                using var rec = new WavRecorder(path);
                f.Runtime.Get<AudioMixer>().AddOutput(rec);
                foreach (var seg in segments)
                {
                    for (int i = 0; i < FramesPerSegment; i++)
                    {
                        b.Bike.currentGear = seg.Gear;
                        b.Bike.accel = seg.Accel;
                        b.Bike.motorRPM = seg.Rpm;
                        b.Bike.EngineSound();
                        f.Frame();
                    }
                }
                f.Runtime.Get<AudioMixer>().RemoveOutput(rec);
            }

            var wav = ReadWav(path);
            int perSegment = (int)Math.Round(FramesPerSegment * Frame * AudioMixer.SampleRate);
            Assert.Equal(segments.Length * perSegment, wav.Length);
            float[] Measured(int k) => wav.AsSpan(k * perSegment + perSegment / 3, perSegment * 2 / 3).ToArray();

            var idleClip = new float[EngineLoops.Idle().Samples];
            EngineLoops.Idle().GetData(idleClip, 0);
            float idleLine = Dominant(idleClip, 20f, 200f);

            var report = new List<string>();
            var dom = new float[segments.Length];
            var bright = new float[segments.Length];
            var idleLevel = new float[segments.Length];
            for (int k = 0; k < segments.Length; k++)
            {
                var x = Measured(k);
                dom[k] = Dominant(x, 20f, 200f);
                bright[k] = RmsFrequency(x);
                idleLevel[k] = Amplitude(x, idleLine);
                report.Add($"{segments[k].Name}: dominant {dom[k]:0.00} Hz, rms frequency {bright[k]:0} Hz, idle-loop line ({idleLine:0.00} Hz) amplitude {idleLevel[k]:0.0000}, rms {Rms(x):0.000}");
            }
            foreach (var line in report) output.WriteLine(line);

            // Pitch: (rpm − 700) / 3300 + 1.2, so 1500 → 1.4424 and 4000 → 2.2.
            float predicted = 2.2f / (800f / 3300f + 1.2f);
            float measured = dom[1] / dom[0];
            output.WriteLine($"dominant ratio 4000/1500: measured {measured:0.0000}, predicted {predicted:0.0000}");
            Assert.InRange(measured, predicted * 0.995f, predicted * 1.005f);

            // On load the bright, rough loop leads; off load the muffled one.
            Assert.True(bright[1] > bright[2] * 1.3f, $"on load {bright[1]} Hz vs off load {bright[2]} Hz");
            // Off load plays the same pitch: the same lines, only the timbre changes.
            Assert.InRange(dom[2] / dom[1], 0.995f, 1.005f);

            // In reverse the mix is idle and the pitches stay: the sound does not follow the engine speed.
            Assert.InRange(dom[4] / dom[3], 0.995f, 1.005f);
            // The idle loop is silent at 4000 on load (its target is below zero) and full in the idle mix.
            Assert.True(idleLevel[3] > 10f * idleLevel[1], $"idle line {idleLevel[3]} in reverse vs {idleLevel[1]} on load");
            // At 1500 on load it is still heard, at about 1.8 − 1.44 = 0.36 of full.
            Assert.True(idleLevel[0] > 3f * idleLevel[1]);

            // The loops carry the load: full throttle is at least 6 dB louder than the idle mix, and closing the
            // throttle at the same engine speed drops the level by at least 3 dB.
            float Db(int k) => 20f * MathF.Log10(Rms(Measured(k)));
            output.WriteLine($"level: on load 4000 {Db(1):0.0} dBFS, off load 4000 {Db(2):0.0} dBFS, idle mix {Db(4):0.0} dBFS");
            Assert.True(Db(1) - Db(4) >= 6f, $"on load {Db(1):0.0} dBFS vs idle mix {Db(4):0.0} dBFS");
            Assert.True(Db(1) - Db(2) >= 3f, $"on load {Db(1):0.0} dBFS vs off load {Db(2):0.0} dBFS");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static float[] ReadWav(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal(AudioMixer.SampleRate, BitConverter.ToInt32(bytes, 24));
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        var x = new float[dataBytes / 2];
        for (int i = 0; i < x.Length; i++) x[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32768f;
        return x;
    }

    /// <summary>Amplitude of one frequency in a Hann-windowed buffer (Goertzel).</summary>
    private static float Amplitude(float[] x, float hz)
    {
        double w = 2 * Math.PI * hz / AudioMixer.SampleRate, c = 2 * Math.Cos(w);
        double s1 = 0, s2 = 0;
        int n = x.Length;
        var win = Hann(n);
        for (int i = 0; i < n; i++)
        {
            double s0 = x[i] * win[i] + c * s1 - s2;
            s2 = s1;
            s1 = s0;
        }
        double power = s1 * s1 + s2 * s2 - c * s1 * s2;
        return (float)(2 * Math.Sqrt(Math.Max(0, power)) / (n * 0.5));
    }

    [ThreadStatic] private static float[]? hann;

    private static float[] Hann(int n)
    {
        if (hann?.Length == n) return hann;
        hann = new float[n];
        for (int i = 0; i < n; i++) hann[i] = (float)(0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        return hann;
    }

    /// <summary>The strongest frequency in a range: a 1 Hz scan (the windowed peak is 2 Hz wide), then a 0.02 Hz refinement round the best.</summary>
    private static float Dominant(float[] x, float from, float to)
    {
        float best = from, bestA = -1;
        for (float hz = from; hz <= to; hz += 1f)
        {
            float a = Amplitude(x, hz);
            if (a > bestA) (best, bestA) = (hz, a);
        }
        float centre = best;
        for (float hz = centre - 1f; hz <= centre + 1f; hz += 0.02f)
        {
            float a = Amplitude(x, hz);
            if (a > bestA) (best, bestA) = (hz, a);
        }
        return best;
    }

    private static float Rms(float[] x)
    {
        double s = 0;
        foreach (var v in x) s += v * (double)v;
        return (float)Math.Sqrt(s / x.Length);
    }

    /// <summary>The root-mean-square frequency of a signal (from its slope), a measure of how bright it sounds.</summary>
    private static float RmsFrequency(float[] x)
    {
        double d = 0, s = 0;
        for (int i = 1; i < x.Length; i++)
        {
            double dv = x[i] - x[i - 1];
            d += dv * dv;
            s += x[i] * (double)x[i];
        }
        return (float)(Math.Sqrt(d / Math.Max(s, 1e-12)) * AudioMixer.SampleRate / (2 * Math.PI));
    }
}

public class EngineLoopsTests
{
    public static TheoryData<string> Loops => new() { "idle", "low", "high" };

    private static AudioClip Make(string name) => name switch
    {
        "idle" => EngineLoops.Idle(),
        "low" => EngineLoops.LowLoad(),
        _ => EngineLoops.HighLoad(),
    };

    [Fact]
    public void The_on_load_loop_is_the_loudest_and_the_idle_loop_the_quietest()
    {
        float Rms(string name)
        {
            var clip = Make(name);
            var x = new float[clip.Samples];
            clip.GetData(x, 0);
            return MathF.Sqrt(x.Sum(v => v * v) / x.Length);
        }
        float idle = Rms("idle"), low = Rms("low"), high = Rms("high");
        Assert.True(high > 2f * low && low > idle, $"idle {idle}, off load {low}, on load {high}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void Each_loop_closes_without_a_click_and_holds_whole_firing_cycles(string name)
    {
        var clip = Make(name);
        var x = new float[clip.Samples];
        clip.GetData(x, 0);
        float maxStep = 0f;
        for (int i = 1; i < x.Length; i++) maxStep = MathF.Max(maxStep, MathF.Abs(x[i] - x[i - 1]));
        // The step across the seam (last sample back to the first) is no bigger than any step inside.
        Assert.True(MathF.Abs(x[0] - x[^1]) <= maxStep, $"seam {MathF.Abs(x[0] - x[^1])} vs {maxStep}");
        float firing = name == "idle" ? EngineLoops.IdleFiringHz : EngineLoops.RunningFiringHz;
        double cycles = x.Length * (double)firing / clip.Frequency;
        Assert.InRange(cycles - Math.Round(cycles), -0.02, 0.02);
        Assert.True(x.Max() > 0.2f && x.Max() <= 0.9f);
    }
}
