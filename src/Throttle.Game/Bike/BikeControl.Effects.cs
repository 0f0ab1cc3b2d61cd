using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

// The bike's feedback that does not act on the physics: brake lights, per-wheel dust and skid sounds,
// the three-loop engine sound and the crash sound. The drive step calls the first three at fixed points.
public sealed partial class BikeControl
{
    private const float BrakeLightOn = 8f;
    private const float BrakeLightSmoothing = 0.1f;
    private const float SkidSoundSlip = 0.5f;
    private const float SkidEffectSlip = 0.6f;
    private const float DustVolume = 0.5f;
    private const float PitchOffset = 1.2f;

    /// <summary>The name of a wheel's dust-and-sound object.</summary>
    public const string WheelParticleName = "WheelParticle";

    partial void UpdateBrakeLights() => BrakeLights();

    partial void UpdateSurfaceEffects(int wheelIndex, in WheelHit hit) => SurfaceEffects(wheelIndex, in hit);

    partial void UpdateEngineSound() => EngineSound();

    /// <summary>Brake lights: every step each lamp moves a tenth of the way to on (8) or off (0).</summary>
    internal void BrakeLights()
    {
        var lights = bikeLights?.brakeLights;
        if (lights == null) return;
        // Glow while the throttle is pulled back (braking, or backing up) and while (almost) stopped.
        float target = accel < 0f || speed < 1f ? BrakeLightOn : 0f;
        foreach (var l in lights)
            if (EngineObject.Alive(l)) l!.Intensity = Mathf.Lerp(l.Intensity, target, BrakeLightSmoothing);
    }

    /// <summary>Dust, skid effect and rolling or skid sound of grounded wheel i, from the surface under it.</summary>
    internal void SurfaceEffects(int wheelIndex, in WheelHit hit)
    {
        var prefab = bikeParticles?.brakeParticlePrefab;
        if (prefab == null || (uint)wheelIndex >= (uint)Particle.Length) return;

        var effect = Particle[wheelIndex];
        if (!EngineObject.Alive(effect))
        {
            var wheel = wheels != null && wheelIndex < wheels.Length ? wheels[wheelIndex]?.wheel : null;
            if (!EngineObject.Alive(wheel)) return;
            effect = prefab.Spawn(wheel!.Position, Quaternion.Identity);
            effect.Name = WheelParticleName;
            effect.Transform.SetParent(Transform, true);
            effect.AddComponent<AudioSource>();
            Particle[wheelIndex] = effect;
        }

        var ps = effect!.GetComponent<ParticleSystem>();
        var src = effect.GetComponent<AudioSource>();
        if (!EngineObject.Alive(ps)) ps = null;
        if (!EngineObject.Alive(src)) src = null;
        float side = MathF.Abs(hit.SidewaysSlip);

        // Later entries for the same tag override earlier ones.
        bool loose = false;
        var ground = hit.Collider;
        var kinds = bikeSetting?.hitGround;
        if (kinds != null && EngineObject.Alive(ground))
        {
            foreach (var k in kinds)
            {
                if (k == null || !ground!.CompareTag(k.tag)) continue;
                loose = k.grounded;
                if (src != null)
                {
                    if ((brake || side > SkidSoundSlip) && speed > 1f) src.Clip = k.brakeSound;
                    // The rolling sound takes over only once the current clip has ended.
                    else if (!ReferenceEquals(src.Clip, k.groundSound) && !src.IsPlaying) src.Clip = k.groundSound;
                }
                if (ps != null) ps.StartColor = k.brakeColor;
            }
        }

        float dt = Time.DeltaTime;
        if (loose && speed > 5f && !brake)
        {
            // Dust: a loose surface throws dirt and rolls loudly whenever the bike moves.
            if (ps != null) ps.EnableEmission = true;
            if (src != null)
            {
                src.Volume = DustVolume;
                if (!src.IsPlaying) src.Play();
            }
        }
        else if ((!brake && side <= SkidEffectSlip) || speed <= 1f)
        {
            if (ps != null) ps.EnableEmission = false;
            if (src != null) src.Volume = Mathf.Lerp(src.Volume, 0f, dt * 10f);
        }
        else if (accel < 0f || wheelIndex == 1)
        {
            // Skid: the louder the faster.
            if (src != null && !src.IsPlaying) src.Play();
            if (ps != null) ps.EnableEmission = true;
            if (src != null) src.Volume = Mathf.Clamp(speed / 60f, 0f, 1f);
        }
        // Otherwise (front wheel sliding or under the hand brake, throttle open) the effect keeps its state.
    }

    partial void SetWheelSkidmarks(WheelComponent wheel, bool on)
    {
        var c = wheel.collider;
        if (!EngineObject.Alive(c)) return;
        var emitter = c!.GetComponent<WheelSkidmarks>();
        if (EngineObject.Alive(emitter)) emitter!.Enabled = on;
    }

    /// <summary>Engine pitch and the mix of the idle, off-load and on-load loops, once per step.</summary>
    internal void EngineSound()
    {
        var setting = bikeSetting;
        if (setting == null) return;
        // 1.2 at idle, 2.2 at the up-shift speed: the loops are recorded near idle.
        Pitch = Mathf.Clamp((motorRPM - setting.idleRPM) / (setting.shiftUpRPM - setting.idleRPM) + PitchOffset, 1f, 10f);
        shiftTime = Mathf.MoveTowards(shiftTime, 0f, 0.1f);

        var sounds = bikeSounds;
        var idle = sounds != null && EngineObject.Alive(sounds.IdleEngine) ? sounds.IdleEngine : null;
        var low = sounds != null && EngineObject.Alive(sounds.LowEngine) ? sounds.LowEngine : null;
        var high = sounds != null && EngineObject.Alive(sounds.HighEngine) ? sounds.HighEngine : null;

        if (Pitch == 1f || currentGear == 0)
        {
            // Idle mix: reversing or at (almost) no engine speed; pitches stay as they are.
            if (idle != null) idle.Volume = Mathf.Lerp(idle.Volume, 1f, 0.1f);
            if (low != null) low.Volume = Mathf.Lerp(low.Volume, 0.5f, 0.1f);
            if (high != null) high.Volume = Mathf.Lerp(high.Volume, 0f, 0.1f);
            return;
        }

        // The idle loop fades out as the engine speed rises.
        if (idle != null) idle.Volume = Mathf.Lerp(idle.Volume, 1.8f - Pitch, 0.1f);
        bool onLoad = (Pitch > PitchDelay || accel > 0f) && shiftTime == 0f;
        if (onLoad)
        {
            if (low != null) low.Volume = Mathf.Lerp(low.Volume, 0f, 0.2f);
            if (high != null) high.Volume = Mathf.Lerp(high.Volume, 1f, 0.2f);
        }
        else
        {
            // Off load: engine speed not rising with the throttle closed, or the hold after a gear change.
            if (low != null) low.Volume = Mathf.Lerp(low.Volume, 1f, 0.2f);
            if (high != null) high.Volume = Mathf.Lerp(high.Volume, 0f, 0.2f);
        }
        if (high != null) high.Pitch = Pitch;
        if (low != null) low.Pitch = Pitch;
        PitchDelay = Pitch;
    }

    /// <summary>Every contact the bike begins plays the crash sound from the start, whatever its strength.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var crashSound = bikeSounds?.lowCrash;
        if (EngineObject.Alive(crashSound)) crashSound!.Play();
    }
}
