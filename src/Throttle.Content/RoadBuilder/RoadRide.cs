using System.Globalization;
using System.Numerics;
using Throttle.Content.Scenes;
using Throttle.Content.Tracks;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Coins;
using Throttle.Game.Flow;
using Throttle.Game.Motion;
using Throttle.Game.Replay;
using Throttle.Game.Roads;
using Throttle.Splines;

namespace Throttle.Content.RoadBuilder;

/// <summary>
/// A ride on the player's road: the road lofted with its land and water, the bike chosen in the garage at its
/// start, coins along it, the race clock, and a finish at the end (or after <see cref="Laps"/> laps of a loop).
/// The water or a fall below the land ends the ride. Esc goes back to the editor; after the finish or a fall,
/// Enter rides again. Everything of the ride hangs under one object, so leaving it leaves nothing behind.
/// </summary>
public sealed class RoadRide : Behaviour
{
    public const int Laps = 3;
    public const float CoinSpacing = 40f;

    public RoadDocument road = new();
    /// <summary>The course the best time is kept for ("Road." and the saved name); empty for an unsaved road.</summary>
    public string course = "";
    public Action? back;
    public Action? again;

    public TrackSetup? Track { get; private set; }
    public BikeCamera? Race { get; private set; }
    public RaceClock? Clock { get; private set; }
    public RaceUi? Ui { get; private set; }
    /// <summary>The best run's ghost and the recording of this ride (a saved road only).</summary>
    public RaceReplays? Replays { get; private set; }
    public Vector3[] Path { get; private set; } = [];

    public bool Finished { get; private set; }
    public bool Over { get; private set; }
    public int LapsDone { get; private set; }
    /// <summary>How far along the road the bike is, in metres (within the lap on a loop).</summary>
    public float Progress { get; private set; }
    public float FinishDistance { get; private set; }

    private float[] along = [];
    private int nearest;
    private bool halfway;
    private float waterLevel;
    private GameObject? resultPanel, watchButton;
    private Text? resultText;
    private Text? lapText;

    /// <summary>Builds a ride under a new object (call while the editor's objects are put away).</summary>
    public static RoadRide Build(RoadDocument road, string course, Action back, Action again)
    {
        var root = new GameObject("Ride");
        var ride = root.AddComponent<RoadRide>();
        ride.road = road.Clone();
        ride.course = course;
        ride.back = back;
        ride.again = again;
        ride.Lay();
        return ride;
    }

    private void Lay()
    {
        var nodes = road.Nodes.Select(n => n.Clamped().Position).ToList();
        if (road.Closed) nodes.Add(nodes[0]);
        float lowest = nodes.Min(p => p.Y);
        waterLevel = lowest - 6f;

        var trackGo = new GameObject("Track", Transform);
        trackGo.SetActive(false);
        var track = trackGo.AddComponent<TrackSetup>();
        track.nodes = nodes.ToArray();
        track.roadWidth = road.Width;
        track.waterLevel = waterLevel;
        var shape = road.Clone();
        track.layout = former => RoadShape.Lay(former, shape);
        track.built = Along;
        trackGo.SetActive(true);
        Track = track;

        var ui = RaceUi.Build(0, road.Name);
        ui.Canvas.Transform.SetParent(Transform, false);
        ui.RaceInfoPanel.SetActive(false);
        foreach (var t in ui.RaceInterface.GetComponentsInChildren<Text>())
            if (t.GameObject.Name is "LevelTitle" or "LevelTitleShadow") t.Content = (road.Name.Length > 0 ? road.Name : "YOUR ROAD").ToUpperInvariant();
        lapText = UiKit.Label(ui.RaceInterface.Transform, "Laps", "", 640, 100, 300, 36, 26, UiKit.Gold);
        Ui = ui;
        ResultPanel(ui);

        float at = Math.Min(8f, FinishDistance * 0.1f);
        var p = PointAt(at, out var dir);
        var race = RaceStart.Camera(p, dir, ui, Transform);
        race.recordsLevel = false;
        // The restart key rides the road again here; loading the scene again would lose the editor's road.
        race.restart = () => again?.Invoke();
        Race = race;

        var clock = ui.Canvas.GameObject.AddComponent<RaceClock>();
        clock.race = race;
        clock.clockText = ui.ClockText;
        clock.course = course;
        Clock = clock;

        // A saved road keeps its best run, which rides along as a ghost with split times.
        if (course.Length > 0)
        {
            var replays = new GameObject("Replays", Transform).AddComponent<RaceReplays>();
            replays.roadName = road.Name;
            replays.race = race;
            replays.clock = clock;
            replays.ghostFactory = RaceScene.GhostModel;
            replays.splitText = UiKit.Label(ui.Canvas.Transform, "SplitTime", "", 640, 150, 360, 60, 44);
            replays.noticeText = UiKit.Label(ui.Canvas.Transform, "ReplayNotice", "", 640, 40, 900, 40, 24);
            // Watched on this screen: the ride is laid again for the run, and Esc goes back to the editor.
            replays.watchHere = () => again?.Invoke();
            // Watching pays nothing: the coins touched fly nowhere.
            replays.onPlayback = () => ui.Coins._popPosition = null;
            replays.Begin();
            replays.SetRoad(Path);
            Replays = replays;
        }

        RaceStart.SkidmarkMesh(Transform);
    }

    /// <summary>Once the road is lofted: the sampled path, the coins along it and the finish arch.</summary>
    private void Along(SplineFormer former)
    {
        Path = former.GetSplinePoints(Math.Clamp((int)(former.SplineLength / 2f), 16, 4000));
        along = new float[Path.Length];
        for (int i = 1; i < Path.Length; i++) along[i] = along[i - 1] + Vector3.Distance(Path[i - 1], Path[i]);
        float length = along[^1];
        FinishDistance = road.Closed ? length : Math.Max(length * 0.5f, length - 15f);

        var coinMesh = Scenes.CoinLook.Embossed;
        int k = 0;
        for (float s = 40f; s < FinishDistance - 20f; s += CoinSpacing)
        {
            var c = PointAt(s, out var dir);
            RaceScene.Coin(k++, c, dir, road.Width, coinMesh, Transform);
        }

        var f = PointAt(road.Closed ? 0f : FinishDistance, out var fd);
        var arch = new GameObject("Finish", Transform);
        arch.Transform.SetPositionAndRotation(f, Quat.LookRotation(new Vector3(fd.X, 0, fd.Z)));
        RaceScene.FinishArch(arch.Transform, road.Width, checkered: false);
    }

    /// <summary>The road point at a distance along it and the level direction there.</summary>
    public Vector3 PointAt(float distance, out Vector3 direction)
    {
        direction = Vector3.UnitZ;
        if (Path.Length < 2) return Path.Length == 1 ? Path[0] : Vector3.Zero;
        int i = Array.BinarySearch(along, distance);
        if (i < 0) i = ~i - 1;
        i = Math.Clamp(i, 0, Path.Length - 2);
        float span = along[i + 1] - along[i];
        float t = span > 0f ? Math.Clamp((distance - along[i]) / span, 0f, 1f) : 0f;
        var d = Path[i + 1] - Path[i];
        d.Y = 0f;
        if (d.LengthSquared() > 1e-8f) direction = Vector3.Normalize(d);
        return Vector3.Lerp(Path[i], Path[i + 1], t);
    }

    // The race camera spawns the bike at the top of the scene, not under the ride: it goes with the ride.
    protected override void OnDestroy()
    {
        if (Race?.bikeScript is { } bike && EngineObject.Alive(bike)) EngineObject.Destroy(bike.GameObject);
    }

    private void ResultPanel(RaceUi ui)
    {
        var panel = UiKit.Panel(ui.Canvas.Transform, "RideResult", 640, 330, 640, 260, UiKit.PanelColor);
        resultText = UiKit.Label(panel.Transform, "Result", "", 0, -50, 600, 120, 30, UiKit.Gold);
        UiKit.Button(panel.Transform, "RideAgain", "RIDE AGAIN  (Enter)", -150, 80, 280, 56, () => again?.Invoke(), UiKit.Accent, 22);
        UiKit.Button(panel.Transform, "BackToEditor", "EDITOR  (Esc)", 150, 80, 240, 56, () => back?.Invoke(), null, 22);
        // Just below the panel, as on a level's results; offered once a run of a saved road has finished.
        watchButton = UiKit.Button(panel.Transform, "WatchReplay", "WATCH REPLAY", 0, 162, 300, 44, () => Replays?.WatchReplay(), UiKit.Accent, 22).GameObject;
        watchButton.SetActive(false);
        resultPanel = panel.GameObject;
        resultPanel.SetActive(false);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            back?.Invoke();
            return;
        }
        if ((Finished || Over) && Input.GetKeyDown(KeyCode.Enter)) again?.Invoke();
        if (lapText != null) lapText.Content = road.Closed ? string.Format(CultureInfo.InvariantCulture, "LAP {0} / {1}", Math.Min(LapsDone + 1, Laps), Laps) : "";
    }

    protected override void FixedUpdate()
    {
        if (Finished || Over || Path.Length < 2) return;
        var bike = Race?.target;
        if (bike == null || !bike.IsAlive) return;
        var p = bike.Position;
        if (p.Y < waterLevel + 0.3f || !float.IsFinite(p.Y))
        {
            End(over: true, "IN THE WATER\nThe ride is over.");
            return;
        }
        Follow(p);
        if (road.Closed)
        {
            float length = along[^1];
            if (Progress > length * 0.5f) halfway = true;
            // A lap is done when the bike, having been round the far half, comes back past the start.
            if (halfway && Progress < length * 0.25f)
            {
                halfway = false;
                LapsDone++;
                if (LapsDone >= Laps) Finish();
            }
        }
        else if (Progress >= FinishDistance) Finish();
    }

    /// <summary>Tracks the nearest path sample, searching a window around the last one so crossings do not confuse it.</summary>
    private void Follow(Vector3 p)
    {
        int n = Path.Length;
        int best = nearest;
        float bd = float.MaxValue;
        for (int k = -30; k <= 30; k++)
        {
            int i = nearest + k;
            if (road.Closed) i = ((i % (n - 1)) + (n - 1)) % (n - 1);
            else if (i < 0 || i >= n) continue;
            float d = Vector3.DistanceSquared(Path[i], p);
            if (d < bd)
            {
                bd = d;
                best = i;
            }
        }
        nearest = best;
        Progress = along[best];
    }

    private void Finish()
    {
        Clock?.Stop();
        var result = Clock?.Result;
        bool watched = Replays?.Playing != null;
        string text = (watched ? "REPLAY  " : "FINISHED  ") + BestTimes.Format(result?.Time ?? 0f);
        // A watched run records nothing, so it has no best time to tell.
        if (!watched && result is { } r && course.Length > 0)
            text += r.NewRecord ? "\nNEW BEST TIME" : "\nBEST  " + BestTimes.Format(r.Best);
        else if (!watched && course.Length == 0) text += "\nSave the road to keep a best time.";
        End(over: false, text);
        Finished = true;
        watchButton?.SetActive(Replays is { Recording.Finished: true });
    }

    private void End(bool over, string text)
    {
        Over = over;
        if (over) Finished = false;
        if (resultText != null) resultText.Content = text;
        resultPanel?.SetActive(true);
        if (Race?.bikeScript is { } b && EngineObject.Alive(b))
        {
            b.accelFwd = 0f;
            b.brake = true;
            // As at a race's finish line the rider lets go, whatever keys are held.
            b.activeControl = false;
        }
        if (!over && Race?.myRigidbody is { } body && EngineObject.Alive(body))
        {
            // Drag that brings the bike to rest in about two thirds of the road left past the line (at a drag k
            // per second a body rolls about speed / k metres), so it does not ride off the road's end.
            float left = road.Closed ? 40f : Math.Max(2f, along[^1] - Progress);
            body.Drag = MathF.Max(body.Drag, body.Velocity.Length() / (left * 0.66f));
        }
    }
}
