using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>
/// Advances every playing source in game time (so playback ends and loops the same with no sound
/// device), and when outputs are attached, mixes the sources into a mono stream for them.
/// </summary>
public sealed class AudioMixer : EngineSystem
{
    public const int SampleRate = 44100;

    private readonly List<AudioSource> sources = new();
    private readonly List<Voice> oneShots = new();
    private readonly List<IAudioOutput> outputs = new();
    private float[] block = new float[2048];
    private double pendingFrames;

    private sealed class Voice
    {
        public required AudioSource Owner;
        public required AudioClip Clip;
        public double Position;
        public float VolumeScale;
    }

    /// <summary>At the end of the frame, before drawing: sources advance by the frame's game time (none while suspended).</summary>
    protected internal override void FrameEnd() => Advance(Runtime.TimeState.DeltaTime);

    /// <summary>Overall volume, 0..1.</summary>
    public float MasterVolume { get; set; } = 1f;

    /// <summary>Volume of the sources in the music group, 0..1.</summary>
    public float MusicVolume { get; set; } = 1f;

    /// <summary>Volume of the sources in the effects group (everything that is not music), 0..1.</summary>
    public float EffectsVolume { get; set; } = 1f;

    private float GroupVolume(AudioGroup g) => Math.Clamp(g == AudioGroup.Music ? MusicVolume : EffectsVolume, 0f, 1f);

    /// <summary>Sample frames mixed so far (0 while there are no outputs).</summary>
    public long MixedFrames { get; private set; }

    public void AddOutput(IAudioOutput output) => outputs.Add(output);

    public void RemoveOutput(IAudioOutput output) => outputs.Remove(output);

    internal void Register(AudioSource s)
    {
        if (!sources.Contains(s)) sources.Add(s);
    }

    internal void Unregister(AudioSource s)
    {
        sources.Remove(s);
        oneShots.RemoveAll(v => v.Owner == s);
    }

    internal void PlayOneShot(AudioSource owner, AudioClip clip, float scale)
    {
        if (!owner.IsActiveAndEnabled) return;
        Register(owner);
        oneShots.Add(new Voice { Owner = owner, Clip = clip, VolumeScale = Math.Clamp(scale, 0f, 4f) });
    }

    /// <summary>Moves playback on by dt seconds of game time (the render phase calls this every frame).</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f)) return;
        for (int i = sources.Count - 1; i >= 0; i--)
            if (!sources[i].IsAlive) sources.RemoveAt(i);
        if (outputs.Count == 0)
        {
            foreach (var s in sources) AdvanceSource(s, dt);
            for (int i = oneShots.Count - 1; i >= 0; i--)
            {
                var v = oneShots[i];
                v.Position += dt * v.Clip.Frequency * v.Owner.Pitch;
                if (v.Position >= v.Clip.Samples || !v.Owner.IsAlive) oneShots.RemoveAt(i);
            }
            return;
        }
        pendingFrames += dt * SampleRate;
        int n = (int)pendingFrames;
        pendingFrames -= n;
        if (n == 0) return;
        if (block.Length < n) block = new float[Math.Max(n, block.Length * 2)];
        var mix = block.AsSpan(0, n);
        mix.Clear();
        var ear = ListenerPosition();
        foreach (var s in sources) MixSource(s, mix, ear);
        for (int i = oneShots.Count - 1; i >= 0; i--)
            if (MixVoice(oneShots[i], mix, ear)) oneShots.RemoveAt(i);
        float master = Math.Clamp(MasterVolume, 0f, 1f);
        for (int i = 0; i < n; i++) mix[i] = Math.Clamp(mix[i] * master, -1f, 1f);
        MixedFrames += n;
        foreach (var o in outputs) o.Write(mix);
    }

    private static void AdvanceSource(AudioSource s, float dt)
    {
        var clip = s.Clip;
        if (!s.IsPlaying || clip == null) return;
        int len = clip.Samples;
        if (len == 0)
        {
            s.Playing = false;
            return;
        }
        s.Position += dt * (double)clip.Frequency * s.Pitch;
        if (s.Position < len) return;
        if (s.Loop) s.Position %= len;
        else
        {
            s.Playing = false;
            s.Position = 0;
        }
    }

    /// <summary>Where 3D sources are heard from: the enabled listener, else the main camera, else the origin.</summary>
    public System.Numerics.Vector3 ListenerPosition()
    {
        for (int i = Listeners.Count - 1; i >= 0; i--)
            if (Listeners[i].IsActiveAndEnabled) return Listeners[i].Transform.Position;
        var cam = Rendering.Camera.Main;
        return cam != null ? cam.Transform.Position : System.Numerics.Vector3.Zero;
    }

    internal readonly List<AudioListener> Listeners = new();

    private void MixSource(AudioSource s, Span<float> mix, System.Numerics.Vector3 ear)
    {
        var clip = s.Clip;
        if (!s.IsPlaying || clip == null) return;
        int len = clip.Samples;
        if (len == 0)
        {
            s.Playing = false;
            return;
        }
        double step = clip.Frequency * (double)s.Pitch / SampleRate;
        float vol = s.Mute ? 0f : s.Volume * s.DistanceGain(ear) * GroupVolume(s.Group);
        double pos = s.Position;
        for (int i = 0; i < mix.Length; i++)
        {
            if (pos >= len)
            {
                if (!s.Loop)
                {
                    s.Playing = false;
                    s.Position = 0;
                    return;
                }
                pos %= len;
            }
            if (vol > 0f) mix[i] += clip.SampleAt(pos) * vol;
            pos += step;
        }
        if (pos >= len)
        {
            if (s.Loop) pos %= len;
            else
            {
                s.Playing = false;
                pos = 0;
            }
        }
        s.Position = pos;
    }

    // True when the voice has finished.
    private bool MixVoice(Voice v, Span<float> mix, System.Numerics.Vector3 ear)
    {
        var s = v.Owner;
        if (!s.IsAlive) return true;
        int len = v.Clip.Samples;
        double step = v.Clip.Frequency * (double)s.Pitch / SampleRate;
        float vol = s.Mute ? 0f : s.Volume * v.VolumeScale * s.DistanceGain(ear) * GroupVolume(s.Group);
        for (int i = 0; i < mix.Length; i++)
        {
            if (v.Position >= len) return true;
            mix[i] += v.Clip.SampleAt(v.Position) * vol;
            v.Position += step;
        }
        return v.Position >= len;
    }
}
