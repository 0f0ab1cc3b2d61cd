using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Content.Levels;
using Throttle.Content.Tracks;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;
using Throttle.Game.Coins;
using Throttle.Game.Flow;
using Throttle.Game.Motion;
using Throttle.Game.Replay;
using Throttle.Splines;

namespace Throttle.Content.Scenes;

/// <summary>A race level: the road lofted along the level's centre line, the bike, the finish and its panels.</summary>
public static class RaceScene
{
    /// <summary>Layer of pick-ups and trigger volumes; the bike's crash probe and the camera's sight line skip it.</summary>
    public const int PickupLayer = Physics.IgnoreRaycastLayer;

    /// <summary>Builds the race of a level; returns its race camera (which spawns and follows the bike).</summary>
    public static BikeCamera Build(int level) => Build(level, out _);

    /// <summary>
    /// Builds the race of a level in steps, as a scene loaded behind a progress bar: its objects, then its track
    /// (land, props, water) ahead of the scene's wake. Each value is the share done so far.
    /// </summary>
    public static IEnumerable<float> BuildSteps(int level)
    {
        Build(level, out var track);
        yield return 0.1f;
        foreach (float done in track.Prepare())
        {
            // The step's scratch (lattices, edge tables, cut pieces) goes before the next one starts, which then
            // reuses its memory instead of adding to the load's peak: a young collection costs a millisecond or two
            // behind the loading bar.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true, compacting: false);
            yield return 0.1f + 0.9f * done;
        }
    }

    private static BikeCamera Build(int level, out TrackSetup built)
    {
        var design = LevelCatalog.Get(level);
        // Rays (the crash probe, the chase camera's sight line) never stop at coins or trigger volumes.
        Physics.QueriesHitTriggers = false;

        var track = new GameObject("Track").AddComponent<TrackSetup>();
        track.nodes = design.RoadNodes.ToArray();
        track.roadWidth = design.RoadWidth;
        track.waterLevel = -6f;
        track.theme = design.Theme;

        var ui = RaceUi.Build(level, design.Title, design.Theme.BeyondName);
        DesktopScreens.AddToRace(ui);
        AddMarker(level, ui.Canvas.GameObject);

        Sky(design.Theme);
        var finish = Finish(design, ui);
        GameOverZone(design, track.waterLevel, ui, finish.GameObject, design.Theme);
        var race = RaceStart.Build(design, ui, level);
        var clock = ui.Canvas.GameObject.AddComponent<RaceClock>();
        clock.race = race;
        clock.finish = finish;
        clock.clockText = ui.ClockText;
        clock.course = BestTimes.LevelCourse(level);
        clock.medals = design.Medals;
        ui.Results.clock = clock;
        ui.Results.coins = ui.Coins;
        var replays = Replays(level, race, clock, ui);
        track.built = former =>
        {
            Coins(former, design);
            Celebrations(former);
            replays.SetRoad(former.GetSplinePoints(PathSamples));
        };
        built = track;
        return race;
    }

    /// <summary>Recording the run, the ghost of the level's best run with its split times, and playing replays.</summary>
    private static RaceReplays Replays(int level, BikeCamera race, RaceClock clock, RaceUi ui)
    {
        var replays = new GameObject("Replays").AddComponent<RaceReplays>();
        replays.level = level;
        replays.race = race;
        replays.clock = clock;
        replays.watchReturnScene = BuildOrder.LevelSelection;
        var t = ui.Canvas.Transform;
        replays.splitText = UiKit.Label(t, "SplitTime", "", 640, 150, 360, 60, 44);
        replays.noticeText = UiKit.Label(t, "ReplayNotice", "", 640, 40, 900, 40, 24);
        replays.ghostFactory = GhostModel;
        // Just below the results, so it never covers their buttons.
        var watch = UiKit.Button(ui.CoinPanel.Transform, "WatchReplay", "WATCH REPLAY", 0, 262, 300, 44, replays.WatchReplay, UiKit.Accent, 22);
        replays.onPlayback = () =>
        {
            // Watching pays nothing: the coins touched fly nowhere, and the finish offers no reward or claim.
            ui.Coins._popPosition = null;
            foreach (var b in new[] { ui.Reward.collectButton, ui.Reward.doubleButton, ui.ClaimOffer.GameObject, watch.GameObject })
                b?.SetActive(false);
        };
        replays.Begin();
        return replays;
    }

    /// <summary>The look of a bike without its physics, its root where a rideable bike's root is (at the axles).</summary>
    public static GameObject? GhostModel(int bike)
    {
        if (bike < 0 || bike >= BikeCatalog.All.Count) return null;
        var style = BikeCatalog.Get(bike);
        var root = new GameObject("Ghost");
        var model = BikeVisual.DisplayModel(style, root.Transform, race: true);
        model.Transform.LocalPosition = new Vector3(0f, -style.WheelRadius, 0f);
        return root;
    }

    /// <summary>The theme's sun, ambient light and fog.</summary>
    private static void Sky(LevelTheme theme)
    {
        var sunGo = new GameObject("Sun");
        sunGo.Transform.Rotation = Quat.LookRotation(theme.SunDirection, Vector3.UnitY);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Color = theme.SunColor;
        sun.Intensity = theme.SunIntensity;
        RenderSettings.AmbientLight = theme.Ambient;
        RenderSettings.Fog = true;
        RenderSettings.FogColor = theme.FogColor;
        RenderSettings.FogStartDistance = theme.FogStart;
        RenderSettings.FogEndDistance = theme.FogEnd;
        sunGo.AddComponent<LevelSky>().sky = SkyDome.Build(theme, theme.Name.Length * 7919);
    }

    /// <summary>
    /// The finish: a low mat across the road (a solid collider the wheels roll onto, so the contact starts a
    /// collision without throwing the rider), an arch, the result effects, the after-finish camera and the
    /// result timeline wired to the finish panels.
    /// </summary>
    private static finishScript Finish(LevelDesign design, RaceUi ui)
    {
        var dir = design.FinishDirection;
        var rot = Quat.LookRotation(dir, Vector3.UnitY);
        var at = design.Finish;
        var root = new GameObject("Finish");
        root.Transform.SetPositionAndRotation(at, rot);

        // The line is a light, weightless tape across the road at the height of the bike's body: the bike's
        // contact with it starts the finish (a solid collider, as the finish needs), and the tape, a hundredth
        // of the bike's weight, is simply swept away, so a rider at full speed is not thrown off. It sits on the
        // layer the crash probe and the wheels' casts skip.
        var mat = new GameObject("FinishLine", root.Transform) { Layer = Physics.IgnoreRaycastLayer };
        var tape = mat.AddComponent<Rigidbody>();
        tape.Mass = 2f;
        tape.UseGravity = false;
        var box = mat.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.9f, 0);
        box.Size = new Vector3(design.RoadWidth + 2f, 1.4f, 0.3f);
        // The gate: a trigger across the road and both verges, a little past the tape, so a bike passing beside
        // the posts (or the tape flying off early) still crosses the line.
        var gateGo = new GameObject("FinishGate", root.Transform) { Layer = Physics.IgnoreRaycastLayer };
        gateGo.Transform.LocalPosition = new Vector3(0, 0, 0.6f);
        var gateBox = gateGo.AddComponent<BoxCollider>();
        gateBox.IsTrigger = true;
        gateBox.Center = new Vector3(0, 2f, 0);
        gateBox.Size = new Vector3(design.RoadWidth + 2 * FinishVerge, 12f, 0.6f);
        float half = FinishArch(root.Transform, design.RoadWidth, checkered: true);
        var label = new GameObject("FinishText", root.Transform);
        label.Transform.LocalPosition = new Vector3(0, 5f, -0.15f);
        label.Transform.LocalRotation = Quat.Euler(0, 180, 0);
        var text = label.AddComponent<TextMesh>();
        text.Text = "FINISH";
        text.CharacterSize = 0.6f;
        text.Color = UiKit.Gold;

        var f = mat.AddComponent<finishScript>();
        gateGo.AddComponent<FinishGate>().finish = f;
        f.loadingScreen = ui.LoadingScreen;
        f.loadingBar = ui.LoadingBar;
        f.Finish_panel = ui.FinishPanel;
        f.Victory_Img = ui.VictoryImage;
        f.Coin_panel = ui.CoinPanel;
        f.Bike_Claim_panel = ui.ClaimPanel;
        f.Bike_Unlocked_panel = ui.UnlockedPanel;
        f.Coin_position = ui.CoinPosition;
        f.Hide_Ui = ui.RaceInterface;
        f.Bike_Claim = BikeCatalog.All.Select(ClaimModel).ToArray();

        // Effects: bursts of confetti and fireworks around the line.
        f.Particle_1 = Effect(root.Transform, "Particle_1", new Vector3(-half, 5.5f, 0), new Color(1f, 0.8f, 0.2f, 1f), 60f);
        f.Particle_2 = Effect(root.Transform, "Particle_2", new Vector3(half, 5.5f, 0), new Color(0.3f, 0.8f, 1f, 1f), 60f);
        f.Particle_3 = Effect(root.Transform, "Particle_3", new Vector3(0, 7f, 4f), new Color(1f, 0.9f, 0.3f, 1f), 30f);
        f.Particle_4 = Effect(root.Transform, "Particle_4", new Vector3(0, 1f, 2f), new Color(1f, 0.4f, 0.2f, 1f), 80f);
        f.Particle_5 = Effect(root.Transform, "Particle_5", new Vector3(0, 1f, 14f), new Color(0.6f, 1f, 0.4f, 1f), 40f);

        // The view after the finish: from the side of the road, looking at the claim stand past the line.
        var camGo = new GameObject("After_Finish_camera", root.Transform);
        camGo.Transform.LocalPosition = new Vector3(5f, 2.2f, 8f);
        camGo.Transform.LookAt(root.Transform.TransformPoint(new Vector3(0, 0.8f, 14f)));
        var cam = camGo.AddComponent<Camera>();
        cam.Depth = 5;
        cam.FieldOfView = 50;
        camGo.SetActive(false);
        f.After_Finish_camera = camGo;
        var stand = new GameObject("Bike_claim_position", root.Transform);
        stand.Transform.LocalPosition = new Vector3(0, 0.05f, 14f);
        stand.Transform.LocalRotation = Quat.Euler(0, 120, 0);
        stand.SetActive(false);
        f.Bike_claim_position = stand;

        var music = root.AddComponent<Throttle.Engine.Audio.AudioSource>();
        music.PlayOnAwake = false;
        music.Clip = GameSounds.FinishMusic();
        music.Group = Throttle.Engine.Audio.AudioGroup.Music;
        f.game_finish_song = music;

        ui.ClaimOffer.OnClick.AddListener(f.Call_Claim_cars);
        ui.ClaimOffer.OnClick.AddListener(() => ui.CoinPanel.SetActive(false));
        // The claimed bike is shown on its stand in the open, not behind the results panel's dark frame.
        ui.ClaimOffer.OnClick.AddListener(() => ui.FinishPanel.SetActive(false));
        var plate = ui.ClaimPanel.AddComponent<ClaimNameplate>();
        plate.finish = f;
        plate.label = ui.ClaimBikeName;
        plate.names = BikeCatalog.All.Select(b => b.Name).ToArray();
        ui.NextLevel.OnClick.AddListener(f.Loss_it);
        ui.FinishRestart.OnClick.AddListener(f.Restart);
        ui.FinishHome.OnClick.AddListener(f.Home);
        ui.ClaimButton.OnClick.AddListener(f.Claim_car);
        ui.SkipClaimButton.OnClick.AddListener(f.Loss_it);
        return f;
    }

    /// <summary>How far beyond each road edge the finish counts, metres: the verge and the slope below it.</summary>
    private const float FinishVerge = 14f;

    private static Prefab ClaimModel(BikeStyle style) => new($"Claim {style.Name}", () =>
    {
        var model = BikeVisual.DisplayModel(style);
        model.AddComponent<Turntable>().degreesPerSecond = 30f;
        return model;
    });

    private static GameObject Effect(Transform parent, string name, Vector3 localPos, Color color, float rate)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalRotation = Quat.Euler(-90, 0, 0);
        var p = go.AddComponent<ParticleSystem>();
        p.EmissionRate = rate;
        p.StartColor = color;
        p.EndColor = new Color(1, 1, 1, 0);
        p.StartSpeed = 6f;
        p.StartLifetime = 1.6f;
        p.StartSize = 0.25f;
        p.GravityModifier = 0.6f;
        p.ConeAngle = 35f;
        p.MaxParticles = 400;
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// What lies beyond the land: touching it with the bike ends the race (the finish can no longer be reached). Water
    /// and lava take the bike, with a splash, and let it sink; snow and the canyon floor hold it up.
    /// </summary>
    private static void GameOverZone(LevelDesign design, float waterLevel, RaceUi ui, GameObject finish, LevelTheme theme)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in design.RoadNodes)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        var centre = (min + max) * 0.5f;
        var size = max - min + new Vector2(600f);
        // Wheel casts do not see this layer, so a bike sinks into the water rather than riding on its surface,
        // and its body's entry ends the race.
        var go = new GameObject("WaterZone") { Layer = Physics.IgnoreRaycastLayer };
        bool liquid = theme.BeyondIsLiquid;
        // A liquid zone reaches a little above the surface, so a bike reaching the shore line is already in it; a
        // solid one stops at the surface the bike comes to rest on.
        go.Transform.Position = new Vector3(centre.X, liquid ? waterLevel - 1f : waterLevel - 1.4f, centre.Y);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X, 2.8f, size.Y);
        box.IsTrigger = liquid;
        var over = go.AddComponent<Game_over_script>();
        over.gameover_panel = ui.GameOverPanel;
        over.finish_cube = finish;

        var surface = go.AddComponent<WaterSurface>();
        surface.surfaceY = waterLevel;
        var fx = new GameObject("Splash", go.Transform);
        fx.Transform.Rotation = Quat.Euler(-90, 0, 0);
        var spray = fx.AddComponent<ParticleSystem>();
        spray.EmissionRate = 0f;
        spray.PlayOnAwake = false;
        var c = theme.BeyondColor;
        spray.StartColor = theme.Beyond switch
        {
            Beyond.Sea => new Color(0.85f, 0.92f, 1f, 0.9f),
            Beyond.Lava => new Color(1f, 0.6f, 0.15f, 1f),
            _ => new Color(c.R, c.G, c.B, 0.85f),
        };
        spray.EndColor = new Color(1, 1, 1, 0);
        spray.StartSpeed = liquid ? 7f : 3.5f;
        spray.StartLifetime = 1.3f;
        spray.StartSize = 0.45f;
        spray.EndSizeScale = 2.2f;
        spray.GravityModifier = liquid ? 1.4f : 0.2f;
        spray.ConeAngle = 38f;
        spray.Randomness = 0.6f;
        spray.MaxParticles = 160;
        surface.splash = spray;
    }

    /// <summary>Coins along the road, alternating a little to either side.</summary>
    private static void Coins(SplineFormer former, LevelDesign design)
    {
        float length = former.SplineLength;
        if (length <= 0f) return;
        var coinMesh = CoinLook.Embossed;
        var path = former.GetSplinePoints(PathSamples);
        int k = 0;
        foreach (float s in design.CoinDistances)
        {
            var p = PointAt(path, s / length, out var dir);
            Coin(k++, p, dir, design.RoadWidth, coinMesh, null);
        }
    }

    /// <summary>
    /// The finish's posts, banner and line across a road of the given width as one mesh in vertex colours under
    /// <paramref name="parent"/> (one draw rather than one for each box); the line is checkered when asked. Returns the posts'
    /// distance from the road's centre line.
    /// </summary>
    public static float FinishArch(Transform parent, float roadWidth, bool checkered)
    {
        var b = new MeshBuilder();
        float half = roadWidth / 2 + 1.2f;
        b.Box(new Vector3(-half, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), UiKit.Accent);
        b.Box(new Vector3(half, 2.5f, 0), new Vector3(0.4f, 5f, 0.4f), UiKit.Accent);
        b.Box(new Vector3(0, 5f, 0), new Vector3(half * 2 + 0.4f, 0.9f, 0.2f), new Color(0.1f, 0.1f, 0.12f, 1f));
        if (checkered)
        {
            b.Box(new Vector3(0, 0.02f, 0), new Vector3(roadWidth, 0.02f, 1.2f), Color.White);
            for (int i = 0; i < 10; i++)
                b.Box(new Vector3(-roadWidth / 2 + (i + 0.5f) * roadWidth / 10, 0.035f, (i % 2 - 0.5f) * 0.6f),
                    new Vector3(roadWidth / 10, 0.01f, 0.6f), new Color(0.05f, 0.05f, 0.05f, 1));
        }
        else b.Box(new Vector3(0, 0.04f, 0), new Vector3(roadWidth, 0.02f, 1.2f), Color.White);
        var go = new GameObject("FinishArch", parent);
        go.AddComponent<MeshFilter>().SharedMesh = b.Build("FinishArch");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("FinishArch");
        return half;
    }

    /// <summary>
    /// Coin number k on the road at a point and level direction: every third one in the middle, the others a quarter
    /// of the width to either side, a metre up, standing with its face toward the rider.
    /// </summary>
    public static GameObject Coin(int k, Vector3 roadPoint, Vector3 dir, float roadWidth, Mesh coinMesh, Transform? parent)
    {
        var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, dir));
        float offset = (k % 3 - 1) * roadWidth * 0.25f;
        var go = new GameObject($"Coin{k + 1}", parent) { Layer = PickupLayer };
        go.Transform.Position = roadPoint + side * offset + new Vector3(0, 1.0f, 0);
        go.Transform.Rotation = Quat.LookRotation(dir, Vector3.UnitY);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 1.0f;
        sphere.IsTrigger = true;
        go.AddComponent<CollectableItem>()._quantity = 1;
        var visual = BikeVisual.Part(go.Transform, "Face", coinMesh, Vector3.Zero, Vector3.One, UiKit.Gold);
        visual.Transform.LocalRotation = Quat.Euler(90, 0, 0);
        go.AddComponent<Turntable>().degreesPerSecond = 120f;
        var face = visual.GetComponent<MeshRenderer>()!;
        face.FarMesh = CoinLook.Far;
        face.FarDistance = CoinLook.FarDistance;
        face.MaxDistance = CoinLook.DrawDistance;
        go.AddComponent<CoinGlint>().face = face;
        return go;
    }

    /// <summary>Trigger gates part-way along the road that fire fireworks when the rider passes.</summary>
    private static void Celebrations(SplineFormer former)
    {
        var path = former.GetSplinePoints(PathSamples);
        foreach (float t in new[] { 0.33f, 0.66f })
        {
            var p = PointAt(path, t, out var dir);
            var go = new GameObject("CelebrationGate") { Layer = PickupLayer };
            go.Transform.SetPositionAndRotation(p, Quat.LookRotation(dir, Vector3.UnitY));
            var box = go.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Size = new Vector3(30f, 8f, 2f);
            box.Center = new Vector3(0, 3f, 0);
            var cracker = go.AddComponent<Throttle.Game.Flow.WinCrackerScript>();
            cracker.WinCrackerParticle = new[]
            {
                Effect(go.Transform, "CrackerLeft", new Vector3(-7f, 0.5f, 0), new Color(1f, 0.3f, 0.6f, 1f), 50f),
                Effect(go.Transform, "CrackerRight", new Vector3(7f, 0.5f, 0), new Color(0.4f, 0.9f, 1f, 1f), 50f),
            };
        }
    }

    private const int PathSamples = 400;

    /// <summary>World point and level direction at global parameter t of a path of evenly spaced samples.</summary>
    public static Vector3 PointAt(Vector3[] pts, float t, out Vector3 direction)
    {
        int n = pts.Length;
        float f = Math.Clamp(t, 0f, 1f) * (n - 1);
        int i = Math.Min((int)f, n - 2);
        var a = pts[i];
        var b = pts[i + 1];
        direction = Vec3.Normalize(new Vector3(b.X - a.X, 0, b.Z - a.Z));
        if (direction == Vector3.Zero) direction = Vector3.UnitZ;
        return Vector3.Lerp(a, b, f - i);
    }

    /// <summary>The level marker of the race: it stores the level's number when the scene starts.</summary>
    public static LevelMarker AddMarker(int level, GameObject go) => level switch
    {
        1 => go.AddComponent<level_1>(),
        2 => go.AddComponent<level_2>(),
        3 => go.AddComponent<level_3>(),
        4 => go.AddComponent<level_4>(),
        5 => go.AddComponent<level_5>(),
        6 => go.AddComponent<level_6>(),
        7 => go.AddComponent<level_7>(),
        8 => go.AddComponent<level_8>(),
        9 => go.AddComponent<level_9>(),
        10 => go.AddComponent<level_10>(),
        11 => go.AddComponent<level_11>(),
        12 => go.AddComponent<level_12>(),
        _ => throw Check.OutOfRange(nameof(level), "Levels are 1..12."),
    };
}
