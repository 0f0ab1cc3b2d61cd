/*
 * Runs the bike's lights, sounds, wheel effects and skid marks while BikeTestBed drives it on the
 * road. WithEffects is handed to the bed as a set-up callback, the bed's inputs then steer the
 * ride, and the assertions read the resulting lamps, mesh and audio sources. Tests about marks
 * create the Skidmarks object before spawning, and then find a WheelSkidmarks on each wheel
 * collider. Since whole seconds of physics run, most checks are ranges.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

/// <summary>The effects on a real bike riding the test road, connected through the drive step.</summary>
public class BikeEffectsRideTests
{
    private static Skidmarks AddSkidmarks()
    {
        // The mesh components go on first, so they are already present when Skidmarks is added to
        // the same object.
        var go = new GameObject("Skidmarks");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        return go.AddComponent<Skidmarks>();
    }

    /// <summary>
    /// Lamp intensity and engine volumes start at 0, so any later non-zero value must come from the
    /// bike's own effect steps.
    /// </summary>
    private static void WithEffects(BikeControl bike)
    {
        var lamp = new GameObject("BrakeLight", bike.Transform);
        lamp.Transform.LocalPosition = new Vector3(0, 0.6f, -0.8f);
        var light = lamp.AddComponent<Light>();
        light.Intensity = 0f;
        bike.bikeLights = new BikeControl.BikeLights { brakeLights = new Light?[] { light } };
        bike.bikeParticles!.brakeParticlePrefab = new Prefab("Dust", () =>
        {
            var go = new GameObject("Dust");
            // Play-on-awake is off, so a dust system emits only when the surface code asks it to.
            go.AddComponent<ParticleSystem>().PlayOnAwake = false;
            return go;
        });
        var s = bike.bikeSounds!;
        s.IdleEngine!.Clip = EngineLoops.Idle();
        s.LowEngine!.Clip = EngineLoops.LowLoad();
        s.HighEngine!.Clip = EngineLoops.HighLoad();
        s.IdleEngine.Volume = s.LowEngine.Volume = s.HighEngine.Volume = 0f;
    }

    [Fact]
    public void A_bike_sliding_in_a_turn_leaves_marks_on_the_road_behind_it()
    {
        using var bed = new BikeTestBed();
        var marks = AddSkidmarks();
        var bike = bed.SpawnSettled(WithEffects);
        foreach (var w in bike.wheels!) Assert.NotNull(w!.collider!.GetComponent<WheelSkidmarks>());
        bed.Throttle(1f);
        bed.Seconds(4f);
        Assert.Equal(0, marks.numMarks); // riding straight leaves nothing
        bed.Steer(1f);
        bed.Seconds(0.4f);
        bed.InputSource.Press(KeyCode.Space); // hand brake into the turn
        bed.Seconds(1.6f);
        Assert.True(marks.numMarks > 10, $"{marks.numMarks} sections");
        var mesh = marks.GetComponent<MeshFilter>()!.MeshOrNull!;
        // A joined section contributes two triangles. The allowance of four covers sections that
        // have no predecessor to join to: 30 sections need at least 52 triangles.
        Assert.True(mesh.TriangleCount >= 2 * (marks.numMarks - 4));
        // The marks lie on the road, just above it, and behind the bike.
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Y, 0.005f, 0.05f));
        var bikePos = bike.Transform.Position;
        // The array is read in order of creation, so the entry at numMarks − 1 is the latest
        // section and should lie nearer the bike than entry 0.
        var newest = marks.skidmarks[marks.numMarks - 1].pos;
        var oldest = marks.skidmarks[0].pos;
        Assert.True(Vector3.Distance(bikePos, oldest) > Vector3.Distance(bikePos, newest));
    }

    [Fact]
    public void An_airborne_wheel_has_its_emitter_switched_off()
    {
        using var bed = new BikeTestBed();
        AddSkidmarks();
        var bike = bed.Spawn(WithEffects, at: new Vector3(0, 30f, 0));
        bed.Frames(3);
        foreach (var w in bike.wheels!) Assert.False(w!.collider!.GetComponent<WheelSkidmarks>()!.Enabled);
        // Gravity alone covers 30 units in about 2.5 seconds, so four seconds leave time to land
        // and have the emitters switched on again.
        bed.Seconds(4f);
        foreach (var w in bike.wheels!) Assert.True(w!.collider!.GetComponent<WheelSkidmarks>()!.Enabled);
    }

    [Fact]
    public void Brake_lights_glow_at_a_stop_and_when_braking_and_fade_while_riding()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled(WithEffects);
        var light = bike.bikeLights!.brakeLights[0]!;
        Assert.Equal(8f, light.Intensity, 2);
        bed.Throttle(1f);
        bed.Seconds(3f);
        Assert.True(light.Intensity < 0.01f, $"{light.Intensity}");
        bed.Throttle(-1f);
        bed.Seconds(0.6f);
        // At a tenth of the remaining distance per 0.02 s step, 30 steps from dark reach about 8 ×
        // (1 − 0.9³⁰) = 7.66, so the bound of 7.5 has little slack if the timing changes.
        Assert.True(light.Intensity > 7.5f, $"{light.Intensity}");
    }

    [Fact]
    public void Riding_makes_the_wheel_effects_and_plays_the_engine_loops_at_the_drive_model_pitch()
    {
        using var bed = new BikeTestBed();
        var bike = bed.SpawnSettled(WithEffects);
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(BikeControl.WheelParticleName, bike.Particle[i]!.Name));
        var s = bike.bikeSounds!;
        // The loops are started by hand here; the checks below then cover only the volumes and
        // pitches that the bike writes to these sources.
        foreach (var src in new[] { s.IdleEngine!, s.LowEngine!, s.HighEngine! })
        {
            src.Loop = true;
            src.Play();
        }
        // Gear 0 at a standstill: the idle mix.
        Assert.True(s.IdleEngine!.Volume > 0.9f);
        Assert.InRange(s.LowEngine!.Volume, 0.45f, 0.5f);
        Assert.True(s.HighEngine!.Volume < 0.05f);
        bed.Throttle(1f);
        bed.Seconds(2f);
        Assert.True(bike.currentGear >= 1);
        Assert.Equal(bike.Pitch, s.HighEngine!.Pitch, 4);
        Assert.Equal(bike.Pitch, s.LowEngine!.Pitch, 4);
        // 1.2 is the pitch at 700 rpm, so a higher value shows that the engine has revved up.
        Assert.True(bike.Pitch > 1.2f);
    }
}
