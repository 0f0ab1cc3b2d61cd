/*
 * Checks playback without a sound device, with time driven by fixed frames. Some tests read the
 * source's own state, while others listen to the mix by adding an IAudioOutput to the AudioMixer,
 * either a recorder that writes a WAV file or a meter that keeps the loudest sample. Test tones of
 * full amplitude make the measured peak equal to the gain under test.
 */
using Throttle.Engine.Audio;
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Leaves the source silent, so that a test can set volume, group or position before it calls
    /// Play. An EngineFixture must already exist.
    /// </summary>
    private static AudioSource Source(AudioClip clip, bool loop = false, float pitch = 1f)
    {
        var s = new GameObject("Speaker").AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Pitch = pitch;
        return s;
    }

    /// <summary>
    /// The clip lasts one second, so it ends after 0.5 s at pitch 2 and after 2 s at pitch 0.5. The
    /// times lie 0.05 s to either side of the end, five frames away.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.45f, true)]
    [InlineData(2f, 0.55f, false)]
    [InlineData(1f, 0.95f, true)]
    [InlineData(1f, 1.05f, false)]
    [InlineData(0.5f, 1.95f, true)]
    public void Without_a_device_a_clip_ends_after_its_length_over_the_pitch(float pitch, float seconds, bool playing)
    {
        using var f = new EngineFixture(frameTime: 0.01f);
        var s = Source(Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440, 1f)), pitch: pitch);
        s.Play();
        f.Host.RunSeconds(seconds);
        Assert.Equal(playing, s.IsPlaying);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_position_and_play_restarts()
    {
        using var f = new EngineFixture(frameTime: 0.01f);
        var s = Source(Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440, 1f)), loop: true, pitch: 2f);
        s.Play();
        f.Host.RunSeconds(3.2f);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0.35f, 0.45f); // 6.4 s of clip played: 0.4 into the sixth round
        s.Play();
        // Read before another frame runs, so the position must be reset by Play itself.
        Assert.Equal(0f, s.Time);
        s.Stop();
        f.Frame();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Game_time_stands_still_while_suspended_and_an_inactive_source_stops()
    {
        using var f = new EngineFixture(frameTime: 0.01f);
        var s = Source(Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440, 1f)));
        s.Play();
        f.Runtime.Suspend(this);
        // Twice the clip's length, so a source still playing afterwards shows that suspended time
        // did not count. The 0.5 s after that only bring it to the middle.
        f.Host.RunSeconds(2f);
        Assert.True(s.IsPlaying);
        f.Runtime.Unsuspend(this);
        f.Host.RunSeconds(0.5f);
        Assert.True(s.IsPlaying);
        s.GameObject.SetActive(false);
        Assert.False(s.IsPlaying);
        // Play on an inactive object has no effect, so the source stays stopped.
        s.Play();
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_recorded_mix_of_a_440_hz_tone_peaks_at_440_hz_and_follows_volume_and_mute()
    {
        var path = Path.Combine(Path.GetTempPath(), $"throttle-audio-{Guid.NewGuid():N}.wav");
        try
        {
            // Leaving this block disposes the recorder first and then the fixture. The file has to
            // be finished and closed before it is read below.
            using (var f = new EngineFixture(frameTime: 1f / 60f))
            {
                using var rec = new WavRecorder(path);
                f.Runtime.Get<AudioMixer>().AddOutput(rec);
                var s = Source(Synth.Clip("a", Synth.Tone(Waveform.Sine, 440, 2f, 1f)));
                // Full amplitude at half volume, hence a peak close to 0.5.
                s.Volume = 0.5f;
                s.Play();
                f.Host.RunSeconds(1f);
                s.Mute = true;
                f.Host.RunSeconds(0.5f);
            }
            var pcm = ReadWav(path, out int rate);
            Assert.Equal(AudioMixer.SampleRate, rate);
            Assert.InRange(pcm.Length, rate * 1.45, rate * 1.55);
            var first = pcm.AsSpan(0, rate);
            float peak = 0;
            foreach (var v in first) peak = MathF.Max(peak, MathF.Abs(v));
            Assert.InRange(peak, 0.48f, 0.52f);
            // Starts 100 samples after the mute to stay clear of the switch itself, and ends well
            // inside the half second recorded after it.
            foreach (var v in pcm.AsSpan(rate + 100, rate / 3)) Assert.Equal(0f, v);

            // Power spectrum of the first second in 1 Hz bins around the audible range: strongest at 440.
            int best = 0;
            double bestPower = 0;
            for (int hz = 50; hz <= 2000; hz++)
            {
                // Correlates the signal with a cosine and a sine of this frequency. The stretch is
                // exactly one second, so each whole number of hertz fits a whole number of cycles
                // and a 440 Hz tone adds next to nothing to the other bins.
                double re = 0, im = 0;
                for (int i = 0; i < first.Length; i++)
                {
                    double a = 2 * Math.PI * hz * i / rate;
                    re += first[i] * Math.Cos(a);
                    im += first[i] * Math.Sin(a);
                }
                double p = re * re + im * im;
                if (p > bestPower) (best, bestPower) = (hz, p);
            }
            Assert.Equal(440, best);
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// Reads only the plain layout with a 44-byte header: the rate at byte 24, the data length at
    /// byte 40, then 16-bit samples, scaled to the range -1 to 1. Extra chunks in the file would
    /// make the length check fail.
    /// </summary>
    private static float[] ReadWav(string path, out int rate)
    {
        var bytes = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        rate = BitConverter.ToInt32(bytes, 24);
        int dataLen = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, dataLen);
        var s = new float[dataLen / 2];
        for (int i = 0; i < s.Length; i++) s[i] = BitConverter.ToInt16(bytes, 44 + 2 * i) / 32767f;
        return s;
    }

    [Fact]
    public void An_engine_loop_closes_without_a_jump_and_clips_refuse_bad_formats()
    {
        var loop = Synth.EngineLoop(40f, 0.5f);
        // When the loop repeats, the last sample is followed by the first, so a large difference
        // between them would be heard as a click.
        Assert.True(MathF.Abs(loop[0] - loop[^1]) < 0.2f);
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 10, 3, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AudioClip("x", 10, 1, 0));
    }

    /// <summary>
    /// The peak is never reset, so each case needs its own meter and must set its gains before the
    /// source starts.
    /// </summary>
    private sealed class PeakMeter : IAudioOutput
    {
        public float Peak;

        public void Write(ReadOnlySpan<float> mono)
        {
            foreach (var v in mono) Peak = MathF.Max(Peak, MathF.Abs(v));
        }
    }

    /// <summary>
    /// The blend mixes the flat and the distance gain: at 10 m and 0.5 that is half of 1 plus half
    /// of 0.1, or 0.55.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 1f)]     // a 2D source ignores distance
    [InlineData(1f, 0.5f, 1f)]    // inside the near distance
    [InlineData(1f, 10f, 0.1f)]   // 1 / distance beyond it
    [InlineData(0.5f, 10f, 0.55f)]
    [InlineData(1f, 600f, 0f)]    // past the far distance
    public void A_3d_source_fades_with_distance_from_the_listener(float blend, float distance, float gain)
    {
        using var f = new EngineFixture();
        var meter = new PeakMeter();
        f.Runtime.Get<AudioMixer>().AddOutput(meter);
        // The listener stays at the origin, so the source's Z is its distance.
        new GameObject("Ears").AddComponent<AudioListener>();
        var s = Source(Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440, 1f, 1f)), loop: true);
        s.SpatialBlend = blend;
        s.Transform.Position = new System.Numerics.Vector3(0, 0, distance);
        s.Play();
        f.Frames(10);
        Assert.Equal(gain, meter.Peak, 0.02f);
    }

    /// <summary>
    /// The group that isn't under test gets a different volume, so a mix-up would show: music at 1
    /// keeps its full gain with effects at 0. The master then scales each result, for example 0.25
    /// × 0.8 = 0.2.
    /// </summary>
    [Theory]
    [InlineData(AudioGroup.Music, 0.25f, 1f, 0.25f)]
    [InlineData(AudioGroup.Music, 1f, 0f, 1f)]
    [InlineData(AudioGroup.Effects, 0f, 0.5f, 0.5f)]
    [InlineData(AudioGroup.Effects, 1f, 0f, 0f)]
    public void A_source_plays_under_the_volume_of_its_group_and_the_master(AudioGroup group, float music, float effects, float gain)
    {
        using var f = new EngineFixture();
        var meter = new PeakMeter();
        var mixer = f.Runtime.Get<AudioMixer>();
        mixer.AddOutput(meter);
        mixer.MusicVolume = music;
        mixer.EffectsVolume = effects;
        mixer.MasterVolume = 0.8f;
        var s = Source(Synth.Clip("tone", Synth.Tone(Waveform.Sine, 440, 1f, 1f)), loop: true);
        s.Group = group;
        s.Play();
        f.Host.RunSeconds(0.2f);
        Assert.Equal(gain * 0.8f, meter.Peak, 2);
    }
}
