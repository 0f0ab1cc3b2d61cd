using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>
/// The flashing red and blue light bar and the siren of a police bike. A 12-tick pattern runs at
/// <see cref="time"/> ticks per second: red, dark, red, dark, blue, dark, blue, dark, then four dark ticks.
/// Switching it off darkens the lamps and mutes the siren at once; switching on resumes from the current tick.
/// </summary>
public sealed class PoliceLights : Behaviour
{
    /// <summary>Light bar and siren on (the race camera's police-light control toggles it).</summary>
    public bool activeLight = true;

    /// <summary>Flash rate, pattern ticks per second.</summary>
    public float time = 20f;

    public AudioSource? policeAudioSource;
    public AudioClip?[] policeAudioClips = Array.Empty<AudioClip?>();
    public Light?[] RedLights = Array.Empty<Light?>();
    public Light?[] BlueLights = Array.Empty<Light?>();

    /// <summary>Time left in the current tick, in ticks (1 → 0).</summary>
    public float timer;

    /// <summary>Position in the 12-tick pattern (1..12 once running).</summary>
    public int lightNum;

    protected override void Awake()
    {
        if (policeAudioClips is not { Length: > 0 }) return;
        PickClip();
        if (EngineObject.Alive(policeAudioSource)) policeAudioSource!.Play();
    }

    // A freshly picked siren each time, so switching on again does not always sound the same.
    private void PickClip()
    {
        if (!EngineObject.Alive(policeAudioSource) || policeAudioClips is not { Length: > 0 } clips) return;
        policeAudioSource!.Clip = clips[Rng.Range(0, clips.Length)];
    }

    protected override void Update()
    {
        if (activeLight)
        {
            timer = Mathf.MoveTowards(timer, 0f, Time.DeltaTime * time);
            if (timer == 0f)
            {
                timer = 1f;
                lightNum = lightNum + 1 == 13 ? 1 : lightNum + 1;
            }
            if (EngineObject.Alive(policeAudioSource))
            {
                policeAudioSource!.Mute = false;
                if (!policeAudioSource.IsPlaying) policeAudioSource.Play();
            }
            switch (lightNum)
            {
                case 1:
                case 3:
                    SetLamps(RedLights, true);
                    SetLamps(BlueLights, false);
                    break;
                case 5:
                case 7:
                    SetLamps(BlueLights, true);
                    SetLamps(RedLights, false);
                    break;
                case 2:
                case 4:
                case 6:
                case 8:
                    SetLamps(RedLights, false);
                    SetLamps(BlueLights, false);
                    break;
            }
        }
        else
        {
            if (EngineObject.Alive(policeAudioSource) && !policeAudioSource!.Mute)
            {
                if (policeAudioClips is { Length: > 0 }) PickClip();
                policeAudioSource.Mute = true;
            }
            SetLamps(RedLights, false);
            SetLamps(BlueLights, false);
        }
    }

    private static void SetLamps(Light?[]? lamps, bool on)
    {
        if (lamps == null) return;
        foreach (var l in lamps)
            if (EngineObject.Alive(l)) l!.Enabled = on;
    }
}
