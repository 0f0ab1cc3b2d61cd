using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Xunit.Abstractions;

namespace Throttle.Content.Tests;

/// <summary>The engine as heard over a whole lap of level 1: the mix gets louder when the throttle opens.</summary>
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
}
