using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Content.Bikes;

/// <summary>
/// The rideable bike templates: a physics body tagged "Vehicle" with its drive component, two visual wheels
/// with their own colliders on axles, the body, the handlebar, the stock rider with its ragdoll, brake lights,
/// engine, crash, nitro and gear sounds, nitro flames, wheel dust, the surface list and three fixed camera views.
/// </summary>
public static class BikeFactory
{
    public const string VehicleTag = "Vehicle";

    private static readonly Prefab Dust = new("WheelDust", () =>
    {
        var go = new GameObject("WheelDust");
        var p = go.AddComponent<ParticleSystem>();
        p.EmissionRate = 25f;
        p.EnableEmission = false;
        p.StartColor = new Color(0.55f, 0.45f, 0.32f, 0.8f);
        p.StartSize = 0.45f;
        p.EndSizeScale = 2.5f;
        p.StartSpeed = 1.2f;
        p.StartLifetime = 0.9f;
        p.GravityModifier = -0.05f;
        p.Shape = ParticleShape.Sphere;
        p.MaxParticles = 60;
        return go;
    });

    /// <summary>The eleven templates in the shared bike order.</summary>
    public static Prefab[] All() => BikeCatalog.All.Select(Template).ToArray();

    public static Prefab Template(BikeStyle style) => new($"Bike {style.Name}", () => Build(style));

    private static GameObject Build(BikeStyle s)
    {
        float half = s.Wheelbase * 0.5f, r = s.WheelRadius;
        var root = new GameObject($"Bike {s.Name}") { Tag = VehicleTag };
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 200f;
        // The window draws at 60 frames a second against 50 physics steps: interpolating keeps the ride smooth.
        body.Interpolation = RigidbodyInterpolation.Interpolate;
        var box = root.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(0.4f, 0.5f, s.Wheelbase);

        var main = new GameObject("MainBody", root.Transform);
        main.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        // A rideable bike is seen from a race's cameras: its parts take fewer sides than a display model's.
        BikeVisual.Body(main.Transform, s, race: true);
        var bar = new GameObject("Handlebar", main.Transform);
        bar.Transform.LocalPosition = new Vector3(0f, 0.55f, half - 0.25f);
        BikeVisual.Handlebar(bar.Transform, s, race: true);

        Transform Wheel(string axleName, string wheelName, float z)
        {
            var axle = new GameObject(axleName, root.Transform);
            axle.Transform.LocalPosition = new Vector3(0f, 0f, z);
            var wheel = new GameObject(wheelName, axle.Transform);
            wheel.AddComponent<SphereCollider>().Radius = r;
            BikeVisual.Wheel(wheel.Transform, r, s.Rim, s.Shape, race: true);
            return wheel.Transform;
        }

        var wheelFront = Wheel("AxleFront", "WheelFront", half);
        var wheelBack = Wheel("AxleBack", "WheelBack", -half);

        AudioSource Sound(string name, AudioClip clip, bool loop, float volume = 1f)
        {
            var go = new GameObject(name, root.Transform);
            var src = go.AddComponent<AudioSource>();
            src.PlayOnAwake = loop;
            src.Clip = clip;
            src.Loop = loop;
            src.Volume = volume;
            return src;
        }

        ParticleSystem Flame(string name, float x)
        {
            var go = new GameObject(name, root.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.15f, -half - 0.2f);
            go.Transform.LocalRotation = Quat.Euler(0, 180, 0);
            var p = go.AddComponent<ParticleSystem>();
            p.EmissionRate = 0f; // out until the nitro burns
            p.StartColor = new Color(0.4f, 0.7f, 1f, 1f);
            p.EndColor = new Color(1f, 0.4f, 0.1f, 0f);
            p.StartSize = 0.18f;
            p.StartSpeed = 5f;
            p.StartLifetime = 0.18f;
            p.ConeAngle = 8f;
            p.MaxParticles = 80;
            return p;
        }

        Light BrakeLight()
        {
            var go = new GameObject("BrakeLight", main.Transform);
            go.Transform.LocalPosition = new Vector3(0, 0.42f, -0.85f);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.1f, 0.05f, 1f);
            l.Range = 3f;
            l.Intensity = 0f;
            return l;
        }

        var bike = root.AddComponent<BikeControl>();
        root.AddComponent<BikeRecovery>();
        bike.activeControl = true;
        bike.bikeWheels = new BikeControl.BikeWheels
        {
            wheels = new BikeControl.ConnectWheel
            {
                wheelFront = wheelFront, wheelBack = wheelBack, AxleFront = wheelFront.Parent, AxleBack = wheelBack.Parent,
            },
            setting = new BikeControl.WheelSetting { Radius = r },
        };
        bike.bikeLights = new BikeControl.BikeLights { brakeLights = new Light?[] { BrakeLight() } };
        bike.bikeSounds = new BikeControl.BikeSounds
        {
            IdleEngine = Sound("IdleEngine", EngineLoops.Idle(), true),
            LowEngine = Sound("LowEngine", EngineLoops.LowLoad(), true, 0.5f),
            HighEngine = Sound("HighEngine", EngineLoops.HighLoad(), true, 0f),
            lowCrash = Sound("lowCrash", GameSounds.Crash(), false),
            nitro = Sound("nitro", GameSounds.Nitro(), true, 0f),
            switchGear = Sound("switchGear", GameSounds.GearClick(), false),
        };
        bike.bikeParticles = new BikeControl.BikeParticles
        {
            brakeParticlePrefab = Dust,
            shiftParticle1 = Flame("NitroFlame1", -0.12f),
            shiftParticle2 = Flame("NitroFlame2", 0.12f),
        };

        var views = new List<Transform>();
        foreach (var (name, pos, euler) in new[]
                 {
                     ("ViewSide", new Vector3(3.2f, 1.2f, 0.4f), new Vector3(10, -95, 0)),
                     ("ViewFront", new Vector3(0.0f, 1.4f, 4.5f), new Vector3(10, 180, 0)),
                     ("ViewHelmet", new Vector3(0.0f, 1.75f, -0.05f), new Vector3(8, 0, 0)),
                 })
        {
            var v = new GameObject(name, root.Transform).Transform;
            v.SetLocalPositionAndRotation(pos, Quat.Euler(euler));
            views.Add(v);
        }

        bike.bikeSetting = new BikeControl.BikeSetting
        {
            MainBody = main.Transform,
            bikeSteer = bar.Transform,
            cameraSwitchView = views,
            bikePower = s.Power,
            LimitForwardSpeed = s.TopSpeed,
            stiffness = s.Grip,
            // The engine speed follows the rear wheel with a lag of about 0.4 s, which eats into the fall of the revs at
            // an up-shift, so the gears are spaced wide (second half of first, then each about two thirds of the one
            // below): every up-shift drops the revs by close to a thousand. Fourth pulls to the top speed; fifth
            // cruises. The gearbox steps down at 1800, so out of a bend the engine climbs through a gear again.
            gears = [-10f, 9f, 4.6f, 2.9f, 2f, 1.4f],
            shiftDownRPM = 1800f,
            hitGround = Surfaces(),
        };

        var kit = RiderRig.Equip(bike, new Vector3(0f, 0.52f, -0.12f), new Vector3(0f, 0.4f, half + 0.2f), new Vector2(0.3f, 0.02f),
            new Vector3(0.22f, 0.0f, 0.05f), GameSounds.Crash());
        // Each bike's rider wears its colours: the helmet in the bike's paint, the suit's trim in its accent.
        BikeVisual.Dress(kit.Rider.Root, s);
        // Soft shadows on the ground: one under the bike and its seated rider, one under a rider thrown off.
        Throttle.Game.Motion.BlobShadow.Under(root.Transform, new Vector2(s.Wheelbase + 1.0f, 1.2f), r + 0.05f);
        Throttle.Game.Motion.BlobShadow.Under(kit.Rider.HipsBone, new Vector2(1.3f, 0.8f), 0.25f, root.Transform);

        if (s.Shape == BikeShape.Police) PoliceKit(root.Transform, main.Transform);
        return root;
    }

    /// <summary>Road, dirt and grass: loose surfaces throw dust of their colour and roll loudly.</summary>
    public static BikeControl.HitGround?[] Surfaces() => new BikeControl.HitGround?[]
    {
        new() { tag = "street", grounded = false, brakeSound = GameSounds.Skid(), groundSound = GameSounds.Rolling(),
            brakeColor = new Color(0.75f, 0.75f, 0.75f, 0.6f) },
        new() { tag = "dirt", grounded = true, brakeSound = GameSounds.Rolling(), groundSound = GameSounds.Rolling(),
            brakeColor = new Color(0.55f, 0.42f, 0.28f, 0.8f) },
        new() { tag = "grass", grounded = true, brakeSound = GameSounds.Rolling(), groundSound = GameSounds.Rolling(),
            brakeColor = new Color(0.35f, 0.5f, 0.25f, 0.7f) },
    };

    /// <summary>The police bike's light bar (red and blue lamps) and siren.</summary>
    private static void PoliceKit(Transform root, Transform main)
    {
        var barGo = new GameObject("LightBar", main);
        barGo.Transform.LocalPosition = new Vector3(0, 0.75f, -0.55f);
        BikeVisual.Box(barGo.Transform, "Bar", Vector3.Zero, new Vector3(0.5f, 0.06f, 0.08f), new Color(0.15f, 0.15f, 0.15f, 1));
        Light Lamp(string name, float x, Color c)
        {
            var go = new GameObject(name, barGo.Transform);
            go.Transform.LocalPosition = new Vector3(x, 0.06f, 0);
            BikeVisual.Ball(go.Transform, "Lens", Vector3.Zero, 0.1f, c);
            var l = go.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = c;
            l.Range = 6f;
            l.Intensity = 0f;
            return l;
        }
        var red = Lamp("RedLight", -0.2f, new Color(1f, 0.1f, 0.1f, 1f));
        var blue = Lamp("BlueLight", 0.2f, new Color(0.15f, 0.3f, 1f, 1f));
        var siren = new GameObject("Siren", root).AddComponent<AudioSource>();
        siren.PlayOnAwake = false;
        siren.Loop = true;
        siren.Clip = GameSounds.SirenLoop();
        var lights = root.GameObject.AddComponent<PoliceLights>();
        lights.activeLight = false;
        lights.RedLights = new Light?[] { red };
        lights.BlueLights = new Light?[] { blue };
        lights.policeAudioSource = siren;
        lights.policeAudioClips = new AudioClip?[] { GameSounds.SirenLoop() };
    }
}
