using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Xunit.Abstractions;

namespace Throttle.Content.Tests;

/// <summary>
/// The engine as heard over a whole lap of level 1: the mix gets louder when the throttle opens, and the note climbs
/// through each gear and drops at each up-shift.
/// </summary>
public class EngineSoundLapTests(ITestOutputHelper output)
{
    // Collects the mix frame by frame: the mean square of what was written since the last take.
    private sealed class LevelMeter : IAudioOutput
    {
        private double sum;
        private int count;

        public void Write(ReadOnlySpan<float> mono)
        {
            foreach (var v in mono) sum += v * (double)v;
            count += mono.Length;
        }

        public float TakeDb()
        {
            double ms = count > 0 ? sum / count : 0;
            sum = 0;
            count = 0;
            return (float)(10 * Math.Log10(Math.Max(ms, 1e-12)));
        }
    }

    [Fact]
    public void Over_a_lap_full_throttle_is_heard_well_above_the_idle()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        var mixer = g.Runtime.Get<AudioMixer>();
        mixer.MusicVolume = 0f; // the finish fanfare is not the engine
        var meter = new LevelMeter();
        mixer.AddOutput(meter);
        RoadAutopilot? pilot = null;
        Assert.True(g.Host.RunUntil(() => (pilot = RoadAutopilot.Ride()) != null, 300));
        var bike = pilot!.bike!;
        meter.TakeDb();
        var full = new List<float>();
        var idle = new List<float>();
        // Ride until the bike has stood still for a few seconds past the finish (the road runs on beyond it).
        for (int frame = 0; frame < 60 * 120 && idle.Count < 60 * 4; frame++)
        {
            g.Frames(1);
            float db = meter.TakeDb();
            if (!bike.IsAlive || bike.crash) continue;
            if (bike.accel >= 0.99f && bike.currentGear >= 1 && bike.motorRPM > 2500f) full.Add(db);
            else if (pilot.Progress > 100f && bike.speed < 1f && bike.motorRPM < 1000f) idle.Add(db);
        }
        Assert.True(full.Count > 300 && idle.Count > 60, $"{full.Count} full-throttle and {idle.Count} idle frames");
        float Median(List<float> x) => x.Order().ElementAt(x.Count / 2);
        output.WriteLine($"full throttle: median {Median(full):0.0} dBFS over {full.Count} frames; idle: median {Median(idle):0.0} dBFS over {idle.Count} frames");
        Assert.True(Median(full) - Median(idle) >= 6f, $"full throttle {Median(full):0.0} dBFS, idle {Median(idle):0.0} dBFS");
    }

    // Keeps the whole mix of the lap, to find the engine's note in it afterwards.
    private sealed class Recorder : IAudioOutput
    {
        public readonly List<float> Samples = new(AudioMixer.SampleRate * 40);

        public void Write(ReadOnlySpan<float> mono)
        {
            foreach (var v in mono) Samples.Add(v);
        }
    }

    private const float Window = 0.2f;

    /// <summary>
    /// The engine's note in the window of the mix that starts at <paramref name="start"/>: its strongest frequency
    /// between 30 and 120 Hz (Hann window, half-hertz steps), the firing rate of the loops.
    /// </summary>
    private static float Note(List<float> mix, int start)
    {
        int n = (int)(Window * AudioMixer.SampleRate);
        if (start < 0 || start + n > mix.Count) return float.NaN;
        var x = new double[n];
        for (int i = 0; i < n; i++) x[i] = mix[start + i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (n - 1)));
        float best = float.NaN;
        double bestPower = -1;
        for (float hz = 30f; hz <= 120f; hz += 0.5f)
        {
            // Goertzel: the power of one frequency.
            double c = 2 * Math.Cos(2 * Math.PI * hz / AudioMixer.SampleRate), s1 = 0, s2 = 0;
            foreach (var v in x) (s1, s2) = (v + c * s1 - s2, s1);
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower) (bestPower, best) = (power, hz);
        }
        return best;
    }

    [Fact]
    public void Over_a_lap_each_up_shift_drops_the_note()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        var mixer = g.Runtime.Get<AudioMixer>();
        mixer.MusicVolume = 0f;
        var recorder = new Recorder();
        mixer.AddOutput(recorder);
        RoadAutopilot? pilot = null;
        Assert.True(g.Host.RunUntil(() => (pilot = RoadAutopilot.Ride()) != null, 300));
        var bike = pilot!.bike!;
        var clock = RaceClock.Active!;
        int rate = AudioMixer.SampleRate, back = (int)(Window * rate);
        var shifts = new List<(int Sample, int From, float Rpm)>();
        var bands = new Dictionary<int, (float Low, float High)>();
        int gear = bike.currentGear, lastBand = -rate;
        while (!clock.Stopped && recorder.Samples.Count < rate * 120)
        {
            g.Frames(1);
            Assert.False(bike.crash);
            int now = recorder.Samples.Count;
            if (bike.currentGear == gear + 1 && gear >= 1 && bike.accel > 0f) shifts.Add((now, gear, bike.motorRPM));
            gear = bike.currentGear;
            if (gear >= 1 && bike.accel > 0.5f && now - lastBand >= rate / 10)
            {
                // The note on the throttle, ten times a second, by gear.
                lastBand = now;
                float hz = Note(recorder.Samples, now - back);
                if (float.IsNaN(hz)) continue;
                var b = bands.TryGetValue(gear, out var seen) ? seen : (Low: float.MaxValue, High: float.MinValue);
                bands[gear] = (MathF.Min(b.Low, hz), MathF.Max(b.High, hz));
            }
        }
        // Let the mix run on past the last up-shift.
        g.Seconds(1f);
        Assert.True(clock.Stopped, "the lap was not finished");

        foreach (var (k, b) in bands.OrderBy(p => p.Key)) output.WriteLine($"gear {k}: {b.Low:0.0}..{b.High:0.0} Hz on the throttle");
        Assert.True(shifts.Count >= 3, $"{shifts.Count} up-shifts over the lap");
        var drops = shifts.Select(shift =>
        {
            // The note just before the shift against the lowest it falls to in the 0.6 s after the click.
            float before = Note(recorder.Samples, shift.Sample - back);
            float after = Enumerable.Range(0, 9).Select(i => Note(recorder.Samples, shift.Sample + rate / 10 + i * rate / 20)).Min();
            output.WriteLine($"{shift.From} -> {shift.From + 1} at {shift.Sample / (float)rate:0.00} s ({shift.Rpm:0} rpm): {before:0.0} Hz -> {after:0.0} Hz, a drop of {before - after:0.0} Hz");
            return (shift.From, At: shift.Sample / (float)rate, Drop: before - after);
        }).ToList();
        Assert.All(drops, d => Assert.True(d.Drop >= MinShiftDropHz, $"the up-shift from {d.From} at {d.At:0.00} s drops the note by {d.Drop:0.0} Hz"));
    }

    /// <summary>An up-shift is heard as a clear fall of the note: about a semitone and a half at the top of the gear.</summary>
    private const float MinShiftDropHz = 7f;
}
