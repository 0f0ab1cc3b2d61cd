/*
 * Tests BikeControl's effect steps in isolation: brake lamps, surface dust and skids, engine sound
 * and the crash sound. EffectsBike builds a bike with lamps, audio sources, two wheels and two
 * surface kinds, and each test sets fields such as speed, accel and brake before calling a step
 * directly. Effect steps carry state between calls, in volumes, clips, PitchDelay and shiftTime,
 * so the order of calls inside a test matters. Expected values are worked out from a known
 * starting value and one step's rate of change.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

/// <summary>
/// A bike root without a physics body, so no drive step runs and the effect steps can be called one by one
/// with the state a test sets. Wheel 0 is the front, wheel 1 the rear.
/// </summary>
internal sealed class EffectsBike
{
    public readonly BikeControl Bike;
    public readonly Light[] Lights;
    public readonly AudioClip Skid = Synth.Clip("skid", Synth.Noise(0.5f, 0.3f));
    public readonly AudioClip Roll = Synth.Clip("roll", Synth.Noise(0.5f, 0.1f, seed: 2));
    public readonly AudioClip Gravel = Synth.Clip("gravel", Synth.Noise(0.5f, 0.2f, seed: 3));

    public EffectsBike(bool withPrefab = true)
    {
        var root = new GameObject("Bike");
        // The root stays inactive until lamps, sounds, wheels and surfaces are all assigned, so
        // the bike is never activated half configured.
        root.SetActive(false);
        Bike = root.AddComponent<BikeControl>();
        Lights = new[] { new GameObject("BrakeL", root.Transform).AddComponent<Light>(), new GameObject("BrakeR", root.Transform).AddComponent<Light>() };
        foreach (var l in Lights) l.Intensity = 0f;
        Bike.bikeLights = new BikeControl.BikeLights { brakeLights = Lights };
        AudioSource Sound(string name)
        {
            var s = new GameObject(name, root.Transform).AddComponent<AudioSource>();
            s.PlayOnAwake = false;
            return s;
        }
        Bike.bikeSounds = new BikeControl.BikeSounds
        {
            IdleEngine = Sound("IdleEngine"), LowEngine = Sound("LowEngine"), HighEngine = Sound("HighEngine"),
            lowCrash = Sound("lowCrash"), nitro = Sound("nitro"), switchGear = Sound("switchGear"),
        };
        Bike.bikeSounds.lowCrash!.Clip = Synth.Clip("crash", Synth.Noise(0.3f));
        var front = new GameObject("WheelFront", root.Transform);
        front.Transform.LocalPosition = new Vector3(0, 0.3f, 0.7f);
        var back = new GameObject("WheelBack", root.Transform);
        back.Transform.LocalPosition = new Vector3(0, 0.3f, -0.7f);
        Bike.wheels = new BikeControl.WheelComponent?[]
        {
            new() { wheel = front.Transform, maxSteer = 30f },
            new() { wheel = back.Transform, drive = true },
        };
        // Without the prefab, bikeParticles is left as it was, which lets a test cover a bike that
        // has no effect template.
        if (withPrefab)
        {
            Bike.bikeParticles = new BikeControl.BikeParticles
            {
                brakeParticlePrefab = new Prefab("Dust", () =>
                {
                    var go = new GameObject("Dust");
                    go.AddComponent<ParticleSystem>().PlayOnAwake = false;
                    return go;
                }),
            };
        }
        Bike.bikeSetting = new BikeControl.BikeSetting
        {
            hitGround = new BikeControl.HitGround?[]
            {
                new() { tag = "street", brakeSound = Skid, groundSound = Roll, brakeColor = new Color(0.2f, 0.2f, 0.2f, 0.5f) },
                new() { tag = "dirt", grounded = true, brakeSound = Skid, groundSound = Gravel, brakeColor = new Color(0.6f, 0.4f, 0.2f, 1f) },
            },
        };
        root.SetActive(true);
    }

    /// <summary>
    /// Only the collider, whose tag selects the surface, and the sideways slip vary between tests;
    /// the contact point and normal are fixed.
    /// </summary>
    public WheelHit Hit(Collider? ground, float sidewaysSlip = 0f) =>
        new() { Point = Vector3.Zero, Normal = Vector3.UnitY, SidewaysSlip = sidewaysSlip, Collider = ground };

    /// <summary>
    /// Valid only after SurfaceEffects has run for that wheel with a prefab, since the first
    /// contact creates the object. Before that the entry is null and Ps or Src would throw.
    /// </summary>
    public GameObject Effect(int i) => Bike.Particle[i]!;

    public ParticleSystem Ps(int i) => Effect(i).GetComponent<ParticleSystem>()!;

    public AudioSource Src(int i) => Effect(i).GetComponent<AudioSource>()!;
}

public class BrakeLightTests
{
    /// <summary>
    /// Lamps are on when braking or below speed 1, and each call covers a tenth of the distance to
    /// 8 or 0. From 0 that gives 0.8, from 8 down 7.2, and from 7.9 up 7.91. The speed 1 row fixes
    /// the comparison as strictly less than.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 20f, 0f, 0.8f)]  // braking
    [InlineData(0f, 0.5f, 0f, 0.8f)]    // almost stopped
    [InlineData(0.5f, 20f, 8f, 7.2f)]   // riding: fading out
    [InlineData(0f, 1f, 0f, 0f)]        // speed 1 is not "stopped"
    [InlineData(-1f, 0f, 7.9f, 7.91f)]
    public void Each_step_the_lamps_move_a_tenth_of_the_way_to_on_or_off(float accel, float speed, float from, float expected)
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        foreach (var l in b.Lights) l.Intensity = from;
        b.Bike.accel = accel;
        b.Bike.speed = speed;
        b.Bike.BrakeLights();
        Assert.All(b.Lights, l => Assert.Equal(expected, l.Intensity, 4));
    }

    [Fact]
    public void A_missing_lamp_is_skipped()
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        // The null entry comes first, so the second lamp brightening shows that the loop carries
        // on past it and does not stop or throw.
        b.Bike.bikeLights!.brakeLights = new Light?[] { null, b.Lights[1] };
        EngineObject.DestroyImmediate(b.Lights[0].GameObject);
        b.Bike.speed = 0f;
        b.Bike.BrakeLights();
        Assert.Equal(0.8f, b.Lights[1].Intensity, 4);
    }
}

public class SurfaceEffectTests
{
    [Fact]
    public void The_first_contact_makes_the_wheel_effect_object_which_is_then_reused()
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var street = GameFixture.Body("street");
        b.Bike.SurfaceEffects(1, b.Hit(street));
        var fx = b.Effect(1);
        Assert.Equal(BikeControl.WheelParticleName, fx.Name);
        Assert.Same(b.Bike.Transform, fx.Transform.Parent);
        Assert.Equal(b.Bike.wheels![1]!.wheel!.Position, fx.Transform.Position);
        Assert.Equal(Quaternion.Identity, fx.Transform.Rotation);
        Assert.NotNull(fx.GetComponent<AudioSource>());
        // Effects are made per wheel on demand: contact on wheel 1 must leave the slot of wheel 0
        // empty.
        Assert.Null(b.Bike.Particle[0]);
        b.Bike.SurfaceEffects(1, b.Hit(street));
        Assert.Same(fx, b.Effect(1));
        // Counting children by name catches a second object that was created but not stored in the
        // Particle array, which the identity check above would miss.
        int named = 0;
        for (int i = 0; i < b.Bike.Transform.ChildCount; i++)
            if (b.Bike.Transform.GetChild(i).GameObject.Name == BikeControl.WheelParticleName) named++;
        Assert.Equal(1, named);
    }

    [Fact]
    public void Without_a_template_nothing_is_made()
    {
        using var f = new GameFixture();
        var b = new EffectsBike(withPrefab: false);
        b.Bike.SurfaceEffects(0, b.Hit(GameFixture.Body("street")));
        Assert.All(b.Bike.Particle, p => Assert.Null(p));
    }

    [Fact]
    public void Later_matching_entries_override_earlier_ones_and_an_unmatched_tag_changes_nothing()
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        // The new entry shares its tag with entry 0 and differs in looseness, clip and colour, so
        // each property shows which entry was applied last.
        var kinds = b.Bike.bikeSetting!.hitGround;
        // A second "street" entry that is loose and coloured: it wins over the first.
        b.Bike.bikeSetting.hitGround = new[] { kinds[0], kinds[1], new BikeControl.HitGround { tag = "street", grounded = true, groundSound = b.Gravel, brakeColor = new Color(1, 0, 0, 1) } };
        b.Bike.speed = 20f;
        b.Bike.SurfaceEffects(1, b.Hit(GameFixture.Body("street")));
        Assert.Equal(new Color(1, 0, 0, 1), b.Ps(1).StartColor);
        Assert.Same(b.Gravel, b.Src(1).Clip);
        Assert.True(b.Ps(1).Emitting); // loose: dust
        Assert.Equal(0.5f, b.Src(1).Volume);

        // Unmatched: clip and colour stay; not loose, so no dust without slip.
        b.Bike.SurfaceEffects(1, b.Hit(GameFixture.Body("grass")));
        Assert.Equal(new Color(1, 0, 0, 1), b.Ps(1).StartColor);
        Assert.Same(b.Gravel, b.Src(1).Clip);
        Assert.False(b.Ps(1).Emitting);
        // ... and the mode is still chosen from slip, brake and speed: a rear slide skids.
        b.Bike.SurfaceEffects(1, b.Hit(GameFixture.Body("grass"), sidewaysSlip: -0.7f));
        Assert.True(b.Ps(1).Emitting);
        Assert.Same(b.Gravel, b.Src(1).Clip);
        Assert.Equal(20f / 60f, b.Src(1).Volume, 5);
    }

    /// <summary>
    /// Dust emits at volume 0.5, Quiet stops emission and fades the sound, Skid emits with a volume
    /// that follows speed, and Kept leaves emission and volume as they were.
    /// </summary>
    public enum Mode { Dust, Quiet, Skid, Kept }

    // wheel, surface, speed, accel, brake, sideways slip → mode
    [Theory]
    [InlineData(1, "dirt", 20f, 0f, false, 0f, Mode.Dust)]
    [InlineData(0, "dirt", 20f, 1f, false, 0f, Mode.Dust)]
    [InlineData(1, "dirt", 4f, 0f, false, 0f, Mode.Quiet)]      // loose but slow
    [InlineData(1, "dirt", 4f, 0f, false, 0.61f, Mode.Skid)]    // slow, sliding
    [InlineData(1, "dirt", 20f, 0f, true, 0f, Mode.Skid)]       // hand brake on dirt: no dust, rear skids
    [InlineData(0, "street", 30f, -1f, false, 0f, Mode.Quiet)]  // braking in a straight line
    [InlineData(1, "street", 30f, -1f, false, 0f, Mode.Quiet)]
    [InlineData(0, "street", 30f, -1f, false, 0.7f, Mode.Skid)] // braking front wheel sliding
    [InlineData(0, "street", 30f, 0.5f, false, 0.7f, Mode.Kept)] // front sliding on the throttle
    [InlineData(1, "street", 30f, 0f, true, 0f, Mode.Skid)]     // hand brake: rear skids
    [InlineData(0, "street", 30f, 0f, true, 0f, Mode.Kept)]     // hand brake: front keeps its state
    [InlineData(1, "street", 1f, 0f, true, 0.9f, Mode.Quiet)]   // speed 1 counts as stopped
    [InlineData(1, "street", 30f, 0f, false, 0.6f, Mode.Quiet)] // 0.6 is not above the skid threshold
    public void The_effect_mode_follows_surface_speed_brake_and_slip(int wheel, string surface, float speed, float accel, bool brake, float slip, Mode expected)
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var ground = GameFixture.Body(surface);
        b.Bike.SurfaceEffects(wheel, b.Hit(ground)); // make the effect object
        // A distinct starting state: emitting, half volume, playing.
        var ps = b.Ps(wheel);
        var src = b.Src(wheel);
        src.Clip = b.Roll;
        src.Play();
        ps.EnableEmission = true;
        src.Volume = 0.3f;

        b.Bike.speed = speed;
        b.Bike.accel = accel;
        b.Bike.brake = brake;
        b.Bike.SurfaceEffects(wheel, b.Hit(ground, slip));

        float dt = Time.DeltaTime;
        switch (expected)
        {
            case Mode.Dust:
                Assert.True(ps.Emitting);
                Assert.Equal(0.5f, src.Volume);
                Assert.True(src.IsPlaying);
                break;
            case Mode.Quiet:
                Assert.False(ps.Emitting);
                // One call moves the volume toward 0 by a share of DeltaTime × 10, so a quiet
                // wheel fades over several calls and is not cut off.
                Assert.Equal(Mathf.Lerp(0.3f, 0f, dt * 10f), src.Volume, 5);
                break;
            case Mode.Skid:
                Assert.True(ps.Emitting);
                Assert.True(src.IsPlaying);
                // The volume is speed / 60 held between 0 and 1: 30 gives 0.5, and 4 gives about
                // 0.07, so a slow slide is nearly silent.
                Assert.Equal(Math.Clamp(speed / 60f, 0f, 1f), src.Volume, 5);
                break;
            case Mode.Kept:
                Assert.True(ps.Emitting);
                Assert.Equal(0.3f, src.Volume);
                break;
        }
    }

    [Fact]
    public void The_skid_sound_replaces_any_clip_but_the_rolling_sound_waits_for_the_current_clip_to_end()
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var street = GameFixture.Body("street");
        b.Bike.speed = 30f;
        b.Bike.brake = true;
        b.Bike.SurfaceEffects(1, b.Hit(street));
        Assert.Same(b.Skid, b.Src(1).Clip);
        Assert.True(b.Src(1).IsPlaying);
        b.Bike.SurfaceEffects(0, b.Hit(street));
        Assert.Same(b.Skid, b.Src(0).Clip); // both wheels take the skid sound under the hand brake

        // Brake released at speed: the skid keeps playing, so the rolling sound does not cut in...
        b.Bike.brake = false;
        b.Bike.SurfaceEffects(1, b.Hit(street));
        Assert.Same(b.Skid, b.Src(1).Clip);
        // ... until it has ended.
        b.Src(1).Stop();
        b.Bike.SurfaceEffects(1, b.Hit(street));
        Assert.Same(b.Roll, b.Src(1).Clip);

        // A sideways slide above 0.5 at speed also picks the skid sound; at speed 1 it does not.
        b.Bike.SurfaceEffects(1, b.Hit(street, 0.55f));
        Assert.Same(b.Skid, b.Src(1).Clip);
        // The source is stopped first because a playing skid clip would block the rolling clip and
        // hide the effect of speed 1.
        b.Src(1).Stop();
        b.Bike.speed = 1f;
        b.Bike.SurfaceEffects(1, b.Hit(street, 0.9f));
        Assert.Same(b.Roll, b.Src(1).Clip);
    }
}

public class EngineSoundTests
{
    /// <summary>
    /// The rows fit 1.2 + (rpm − 700) / 3300, held between 1 and 10. At 2350 that is 1.2 + 0.5 =
    /// 1.7; at 0 it would be about 0.99 and becomes 1; at 36000 it would be about 11.9 and becomes
    /// 10.
    /// </summary>
    [Theory]
    [InlineData(700f, 1.2f)]
    [InlineData(4000f, 2.2f)]
    [InlineData(2350f, 1.7f)]
    [InlineData(0f, 1f)] // clamped
    [InlineData(36000f, 10f)]
    public void Pitch_follows_the_engine_speed(float rpm, float pitch)
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        b.Bike.motorRPM = rpm;
        b.Bike.currentGear = 1;
        b.Bike.EngineSound();
        Assert.Equal(pitch, b.Bike.Pitch, 4);
    }

    private static (float Idle, float Low, float High) Volumes(BikeControl bike) =>
        (bike.bikeSounds!.IdleEngine!.Volume, bike.bikeSounds.LowEngine!.Volume, bike.bikeSounds.HighEngine!.Volume);

    /// <summary>
    /// Gives the three loops the same starting volume, so after one call each difference comes only
    /// from that loop's target and rate.
    /// </summary>
    private static void SetVolumes(BikeControl bike, float v)
    {
        bike.bikeSounds!.IdleEngine!.Volume = v;
        bike.bikeSounds.LowEngine!.Volume = v;
        bike.bikeSounds.HighEngine!.Volume = v;
    }

    [Fact]
    public void Running_mix_on_load_off_load_and_the_idle_fade()
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var bike = b.Bike;
        bike.currentGear = 2;

        // On load: throttle open at 700 rpm; idle heads for 1.8 − 1.2 = 0.6.
        SetVolumes(bike, 0.5f);
        bike.motorRPM = 700f;
        bike.accel = 1f;
        bike.EngineSound();
        var v = Volumes(bike);
        Assert.Equal(Mathf.Lerp(0.5f, 0.6f, 0.1f), v.Idle, 5);
        Assert.Equal(Mathf.Lerp(0.5f, 0f, 0.2f), v.Low, 5);
        Assert.Equal(Mathf.Lerp(0.5f, 1f, 0.2f), v.High, 5);
        Assert.Equal(1.2f, bike.Sounds().HighEngine!.Pitch, 4);
        Assert.Equal(1.2f, bike.Sounds().LowEngine!.Pitch, 4);
        Assert.Equal(1.2f, bike.PitchDelay, 4);

        // Off load: throttle closed and the engine slowing.
        bike.accel = 0f;
        // Slowing down is judged against the previous call, which ran at 700 rpm, so 650 counts as
        // falling and 900 in the next block as rising. Reordering these blocks would change the
        // results.
        bike.motorRPM = 650f;
        SetVolumes(bike, 0.5f);
        bike.EngineSound();
        v = Volumes(bike);
        Assert.Equal(Mathf.Lerp(0.5f, 1f, 0.2f), v.Low, 5);
        Assert.Equal(Mathf.Lerp(0.5f, 0f, 0.2f), v.High, 5);

        // Throttle closed but the engine still speeding up counts as on load.
        bike.motorRPM = 900f;
        SetVolumes(bike, 0.5f);
        bike.EngineSound();
        Assert.Equal(Mathf.Lerp(0.5f, 1f, 0.2f), Volumes(bike).High, 5);

        // At 4000 rpm the idle target is −0.4: the idle loop goes silent.
        bike.motorRPM = 4000f;
        bike.accel = 1f;
        // Because its target is below zero, the idle volume reaches exactly 0. The other two only
        // approach their targets, leaving about 0.8⁶⁰ of the gap after 60 calls, so they are
        // compared to three decimals.
        for (int i = 0; i < 60; i++) bike.EngineSound();
        v = Volumes(bike);
        Assert.Equal(0f, v.Idle);
        Assert.Equal(1f, v.High, 3);
        Assert.Equal(0f, v.Low, 3);
        Assert.Equal(2.2f, bike.Sounds().HighEngine!.Pitch, 4);
    }

    [Theory]
    [InlineData(0, 3000f)] // reverse at any engine speed
    [InlineData(2, 0f)]    // engine stopped: pitch exactly 1
    public void The_idle_mix_leaves_the_pitches_alone(int gear, float rpm)
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var bike = b.Bike;
        // The three pitch values differ from one another and from what these engine speeds would
        // give, so any write by the idle mix would show.
        bike.Sounds().LowEngine!.Pitch = 1.7f;
        bike.Sounds().HighEngine!.Pitch = 1.9f;
        bike.PitchDelay = 1.5f;
        SetVolumes(bike, 0.2f);
        bike.currentGear = gear;
        bike.motorRPM = rpm;
        bike.accel = 1f;
        bike.EngineSound();
        var v = Volumes(bike);
        // In the idle mix all three loops move a tenth of the way, toward 1, 0.5 and 0. From 0.2
        // they reach 0.28, 0.23 and 0.18.
        Assert.Equal(Mathf.Lerp(0.2f, 1f, 0.1f), v.Idle, 5);
        Assert.Equal(Mathf.Lerp(0.2f, 0.5f, 0.1f), v.Low, 5);
        Assert.Equal(Mathf.Lerp(0.2f, 0f, 0.1f), v.High, 5);
        Assert.Equal(1.7f, bike.Sounds().LowEngine!.Pitch);
        Assert.Equal(1.9f, bike.Sounds().HighEngine!.Pitch);
        Assert.Equal(1.5f, bike.PitchDelay);
    }

    [Theory]
    [InlineData(1.0f, 10)] // after an up-shift
    [InlineData(2.0f, 20)] // after a down-shift
    public void A_gear_change_holds_the_off_load_mix_until_the_hold_has_run_out(float hold, int steps)
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var bike = b.Bike;
        bike.currentGear = 2;
        bike.motorRPM = 3000f;
        // Throttle is open and engine speed constant, which on its own means on load, so only the
        // remaining shiftTime can explain the off-load mix in the loop.
        bike.accel = 1f;
        bike.shiftTime = hold;
        for (int i = 1; i < steps; i++)
        {
            SetVolumes(bike, 0.5f);
            bike.EngineSound();
            Assert.True(bike.shiftTime > 0f);
            Assert.Equal(Mathf.Lerp(0.5f, 0f, 0.2f), Volumes(bike).High, 5); // off load while held
        }
        SetVolumes(bike, 0.5f);
        // Each call takes 0.1 off the hold, so 1.0 lasts 10 calls and 2.0 lasts 20. The call that
        // brings it to 0 already mixes on load, which means the countdown comes before the choice
        // of mix.
        bike.EngineSound();
        Assert.Equal(0f, bike.shiftTime);
        Assert.Equal(Mathf.Lerp(0.5f, 1f, 0.2f), Volumes(bike).High, 5); // on load again
    }

    [Fact]
    public void Every_contact_plays_the_crash_sound_from_the_start()
    {
        using var f = new GameFixture();
        var b = new EffectsBike();
        var crash = b.Bike.Sounds().lowCrash!;
        GameFixture.Collide(b.Bike, GameFixture.Body("street"));
        Assert.True(crash.IsPlaying);
        // The frames let playback move past the start; without them the check for time 0 after the
        // second contact would pass even if the sound had not restarted.
        f.Frames(3);
        Assert.True(crash.Time > 0f);
        GameFixture.Collide(b.Bike, GameFixture.Body("street"));
        Assert.Equal(0f, crash.Time);
        Assert.True(crash.IsPlaying);
    }
}

internal static class BikeSoundsExtensions
{
    /// <summary>
    /// Shortens the tests' access to the sounds. It does not check for null, so a bike without
    /// sounds fails at the caller's next member access.
    /// </summary>
    public static BikeControl.BikeSounds Sounds(this BikeControl bike) => bike.bikeSounds!;
}
