using Throttle.Engine.Core;

namespace Throttle.Engine.Audio;

/// <summary>
/// Plays a clip: loop, volume, pitch, mute, play from the start, stop, pause. Playback advances in
/// game time through the runtime's mixer, with or without a sound device, so <see cref="IsPlaying"/>
/// and <see cref="Time"/> mean the same in tests as in the game.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    internal double Position; // in clip frames
    internal bool Playing;
    internal bool Paused;

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            clip = value;
            Position = 0;
            Playing = false;
            Paused = false;
        }
    }

    public bool Loop { get; set; }

    /// <summary>The mixer volume (effects or music) this source plays under.</summary>
    public AudioGroup Group { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Playback speed (and so pitch); 1 is normal, 2 is an octave up and twice as fast. Not negative.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>Silent but still advancing.</summary>
    public bool Mute { get; set; }

    /// <summary>0: heard the same everywhere; 1: fades with distance from the listener (between the two: a blend).</summary>
    public float SpatialBlend
    {
        get => spatialBlend;
        set => spatialBlend = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    private float spatialBlend;

    /// <summary>Within this distance a 3D source plays at full volume; beyond, it falls off as MinDistance / distance.</summary>
    public float MinDistance { get; set; } = 1f;

    /// <summary>Beyond this distance a 3D source is silent.</summary>
    public float MaxDistance { get; set; } = 500f;

    /// <summary>The volume factor of distance for a listener at the given point.</summary>
    public float DistanceGain(System.Numerics.Vector3 listener)
    {
        if (spatialBlend <= 0f) return 1f;
        float d = System.Numerics.Vector3.Distance(Transform.Position, listener);
        float min = MathF.Max(1e-3f, MinDistance);
        float att = d >= MaxDistance ? 0f : d <= min ? 1f : min / d;
        return 1f + (att - 1f) * spatialBlend;
    }

    /// <summary>Start playing when the object wakes (if a clip is set).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public bool IsPlaying => Playing && !Paused && clip != null;

    /// <summary>Playback position in seconds.</summary>
    public float Time
    {
        get => clip == null ? 0f : (float)(Position / clip.Frequency);
        set
        {
            if (clip == null) return;
            Position = Math.Clamp(value, 0f, clip.Length) * (double)clip.Frequency;
        }
    }

    /// <summary>Playback position in sample frames.</summary>
    public int TimeSamples
    {
        get => (int)Position;
        set => Position = clip == null ? 0 : Math.Clamp(value, 0, clip.Samples);
    }

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        // A source on an inactive object or a disabled source stays silent, as it would if it were switched off while playing.
        if (clip == null || !IsActiveAndEnabled) return;
        Runtime.Current.Get<AudioMixer>().Register(this);
        Position = 0;
        Playing = true;
        Paused = false;
    }

    public void Stop()
    {
        Playing = false;
        Paused = false;
        Position = 0;
    }

    public void Pause()
    {
        if (Playing) Paused = true;
    }

    public void UnPause() => Paused = false;

    /// <summary>Plays a clip once on top of whatever this source plays, at this source's volume times the scale.</summary>
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(oneShot);
        Runtime.Current.Get<AudioMixer>().PlayOneShot(this, oneShot, volumeScale);
    }

    protected internal override void OnEnable()
    {
        Runtime.Current.Get<AudioMixer>().Register(this);
        if (PlayOnAwake && clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        // A source on an inactive object stops, as a player on a hidden object would.
        Playing = false;
        Paused = false;
        Runtime.Current.Get<AudioMixer>().Unregister(this);
    }
}
