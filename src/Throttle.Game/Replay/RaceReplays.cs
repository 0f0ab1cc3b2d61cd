using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Game.Replay;

/// <summary>
/// Replays in a race scene. A ridden race records the rider's input of every physics step and a pose track, and
/// a run that crosses the finish is offered to the <see cref="ReplayStore"/> as the level's best. With a stored
/// best (and the ghost option on) a translucent ghost rides that run alongside, and split points along the road
/// show the gap to it. When a replay was asked for (<see cref="ReplayPlayback"/>), the scene plays it instead: the
/// recorded inputs drive the bike of a fresh race; should the ride drift from the recorded pose track, the bike
/// follows the pose track from there on and the screen says so. Esc leaves a playback.
/// </summary>
public sealed class RaceReplays : Behaviour, IRiderInputSource
{
    /// <summary>Seconds a split time stays on the screen.</summary>
    public const float SplitShowSeconds = 2f;

    public static readonly Color AheadColor = new(0.25f, 0.9f, 0.3f, 1f);
    public static readonly Color BehindColor = new(1f, 0.3f, 0.25f, 1f);

    /// <summary>The level number of the race.</summary>
    public int level;

    /// <summary>The saved name of a player's road ridden instead of a level (its best run is kept by that name); empty for a level.</summary>
    public string roadName = "";

    /// <summary>The race camera that spawns the bike.</summary>
    public BikeCamera? race;

    /// <summary>The race clock: its finish ends the run, its time is the run's time.</summary>
    public RaceClock? clock;

    /// <summary>What the scene changes for a playback (a watched run pays no coins); run by <see cref="Begin"/>.</summary>
    public Action? onPlayback;

    /// <summary>Where along the road (fractions of its length) the split times are taken.</summary>
    public float[] splitFractions = { 0.25f, 0.5f, 0.75f };

    /// <summary>The split time's text, hidden between splits.</summary>
    public Text? splitText;

    /// <summary>A line about the playback (hidden while riding).</summary>
    public Text? noticeText;

    /// <summary>Builds the look of a bike (no colliders, no physics) for the ghost, by bike index.</summary>
    public Func<int, GameObject?>? ghostFactory;

    /// <summary>Build index of the scene Esc goes to from a replay watched after the race.</summary>
    public int watchReturnScene;

    /// <summary>
    /// Starts the watched run where the race is, instead of loading the scene again (the road editor keeps its
    /// road so); a host that plays the run itself also leaves it on Esc itself.
    /// </summary>
    public Action? watchHere;

    /// <summary>Metres between the played and the recorded pose beyond which the playback follows the pose track.</summary>
    public float driftTolerance = 0.5f;

    /// <summary>Opacity of the ghost.</summary>
    public float ghostAlpha = 0.45f;

    /// <summary>The run being recorded (null in a playback).</summary>
    public RunRecording? Recording { get; private set; }

    /// <summary>The level's best run the ghost rides (null without one, or with the ghost switched off).</summary>
    public RunRecording? Best { get; private set; }

    /// <summary>The run being played (null when riding).</summary>
    public RunRecording? Playing { get; private set; }

    public GameObject? Ghost { get; private set; }

    /// <summary>The bike, once spawned.</summary>
    public BikeControl? Bike { get; private set; }

    /// <summary>Physics steps the bike has taken in this race.</summary>
    public int Steps { get; private set; }

    /// <summary>The playback follows the pose track (its ride drifted).</summary>
    public bool FollowingPoseTrack { get; private set; }

    /// <summary>The last split shown: its index and the gap to the best run (negative: ahead).</summary>
    public (int Index, float Gap)? LastSplit { get; private set; }

    /// <summary>The recorded run has ended (at the step after the finish, or when too long).</summary>
    public bool RecordingClosed => closed;

    /// <summary>The recorded run was kept as the level's new best.</summary>
    public bool KeptAsBest { get; private set; }

    private ReplayPlayback? playback;
    private Runtime? runtime;
    private bool closed;
    private RoadProgress? road;
    private RoadProgress.Cursor? cursor;
    private float[] splitDistances = [];
    private float[] bestSplits = [];
    private int nextSplit;
    private float lastAlong, lastTime;
    private float splitHideAt;

    /// <summary>Label of this build: a playback on another build may drift from its pose track.</summary>
    public static string BuildLabel { get; } = typeof(RaceReplays).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    /// <summary>Sets the race up for recording or playing; called once the scene's objects are wired.</summary>
    public void Begin()
    {
        runtime = Runtime.Current;
        playback = runtime.Get<ReplayPlayback>();
        Playing = playback.Take();
        if (Playing != null)
        {
            if (race != null)
            {
                race.spawnBike = Playing.Bike;
                // A watched race opens without the rider's information panel.
                if (Alive(race.Race_info_Panel)) race.Race_info_Panel!.SetActive(false);
                race.Race_info_Panel = null;
            }
            // A watched run records no best time.
            if (clock != null) clock.course = "";
            onPlayback?.Invoke();
            // Esc leaves the playback instead of pausing it.
            foreach (var menu in FindObjectsOfType<PauseMenu>()) menu.Enabled = false;
            Notice("Replay  ·  C: change view  ·  Esc: back");
        }
        else
        {
            if (runtime.Get<GameOptions>().Ghost)
                Best = roadName.Length > 0 ? runtime.Get<ReplayStore>().BestOfRoad(roadName) : runtime.Get<ReplayStore>().Best(level);
            if (Alive(noticeText)) noticeText!.GameObject.SetActive(false);
        }
        if (Alive(splitText)) splitText!.GameObject.SetActive(false);
        if (race != null) race.bikeSpawned += OnBikeSpawned;
        if (clock != null) clock.Finished += OnFinished;
    }

    /// <summary>The road's centre line, once the road is built: the split points lie along it.</summary>
    public void SetRoad(Vector3[] centreLine)
    {
        road = new RoadProgress(centreLine);
        cursor = road.Start();
        splitDistances = splitFractions.Select(f => f * road.Length).ToArray();
        // The best run's split times on its own race clock.
        bestSplits = Best != null ? road.TimesAt(Best, splitDistances).Select(t => t - ClockStartStep(Best) * Best.StepSeconds).ToArray() : [];
        nextSplit = 0;
        (lastAlong, lastTime) = (0f, 0f);
    }

    private void OnBikeSpawned(BikeControl bike)
    {
        Bike = bike;
        bike.inputSampled += OnStep;
        if (Playing != null)
        {
            bike.inputSource = this;
            return;
        }
        Recording = new RunRecording
        {
            Level = roadName.Length > 0 ? RunRecording.RoadLevel : level, RoadName = roadName, Bike = race != null && race.SpawnedBike >= 0 ? race.SpawnedBike : Prefs.GetInt(ProgressKeys.Current_Bike),
            Seed = runtime?.Seed ?? 0, StepSeconds = Time.FixedDeltaTime, Build = BuildLabel,
        };
        if (Best != null && ghostFactory != null) MakeGhost(Best);
    }

    RiderInput IRiderInputSource.Next(BikeControl bike)
    {
        var run = Playing;
        return run != null && Steps < run.StepCount && !FollowingPoseTrack ? run.Inputs[Steps] : RiderInput.Idle;
    }

    // The top of every physics step of the bike: the pose is the one before the step.
    private void OnStep(RiderInput input)
    {
        var bike = Bike;
        if (!Alive(bike)) return;
        var pose = new BikePose(bike!.Transform.Position, bike.Transform.Rotation);
        if (Playing != null) PlayStep(Playing, pose);
        else RecordStep(input, pose);
        Steps++;
    }

    private void RecordStep(RiderInput input, BikePose pose)
    {
        var run = Recording;
        if (run == null) return;
        // Splits are taken at the steps of the pose track, as the best run's are: the same ride gives the same times.
        if (Steps % RunRecording.PoseInterval == 0) SplitStep(pose.Position);
        if (closed) return;
        if (run.Finished)
        {
            // The step after the one that crossed the line: the run ends here.
            run.FinalPose = pose;
            closed = true;
            // A run on a clock that keeps no times (a watched run, a demonstration, a benchmark) is no best run either.
            if (runtime != null && (clock == null || clock.course.Length > 0))
                KeptAsBest = roadName.Length > 0 ? runtime.Get<ReplayStore>().OfferRoad(run, roadName) : runtime.Get<ReplayStore>().Offer(run);
            return;
        }
        if (run.StepCount % RunRecording.PoseInterval == 0) run.Poses.Add(pose);
        run.Inputs.Add(input);
        // A run longer than a replay holds is not kept.
        if (run.StepCount >= RunRecording.MaxSteps) closed = true;
    }

    /// <summary>The poses the playback rode through, at the steps of the pose track.</summary>
    public List<BikePose> PlayedPoses { get; } = new();

    private void PlayStep(RunRecording run, BikePose pose)
    {
        int s = Steps;
        if (s % RunRecording.PoseInterval == 0 && s < run.StepCount) PlayedPoses.Add(pose);
        if (!FollowingPoseTrack && s % RunRecording.PoseInterval == 0 && s / RunRecording.PoseInterval < run.Poses.Count)
        {
            float off = Vector3.Distance(pose.Position, run.Poses[s / RunRecording.PoseInterval].Position);
            if (!(off <= driftTolerance)) FollowPoseTrack(s, off);
        }
        if (s == run.StepCount && playback != null && !playback.Done)
        {
            playback.Done = true;
            playback.FinalPose = FollowingPoseTrack ? run.FinalPose : pose;
        }
        if (FollowingPoseTrack && Alive(Bike?.myRigidbody))
        {
            var next = run.PoseAt((s + 1) * run.StepSeconds);
            var body = Bike!.myRigidbody!;
            body.MovePosition(next.Position);
            body.MoveRotation(next.Rotation);
        }
    }

    private void FollowPoseTrack(int step, float off)
    {
        FollowingPoseTrack = true;
        if (playback != null) playback.FollowedPoseTrack = true;
        var body = Bike?.myRigidbody;
        if (Alive(body)) body!.IsKinematic = true;
        string at = (step * Time.FixedDeltaTime).ToString("0.0", CultureInfo.InvariantCulture);
        Log.Warning($"The replay drifted {off.ToString("0.00", CultureInfo.InvariantCulture)} m from its recorded path at {at} s (another build or other content); following the recorded path from there.");
        Notice("Replay (drifted: following the recorded path)  ·  C: change view  ·  Esc: back");
    }

    // The clock stops in the physics step that reaches the line.
    private void OnFinished(RaceResult result)
    {
        if (Playing != null)
        {
            if (playback != null && playback.FinishStep == 0)
            {
                playback.FinishStep = Steps;
                playback.FinishTime = result.Time;
            }
            return;
        }
        var run = Recording;
        if (run == null || run.Finished || closed) return;
        run.Finished = true;
        run.FinishStep = Steps;
        run.FinishTime = result.Time;
    }

    /// <summary>Steps of a run before its clock started (a finished run knows it from its finish).</summary>
    private static int ClockStartStep(RunRecording run) =>
        run.Finished ? Math.Max(0, run.FinishStep - (int)MathF.Round(run.FinishTime / run.StepSeconds)) : 0;

    /// <summary>Seconds on the race clock, between steps too (the bike is shown between its last two steps).</summary>
    private float RaceTime(bool betweenSteps)
    {
        if (clock == null || !clock.Started) return 0f;
        // In a step, the time of the pose before the step, as the best run's poses are timed: the clock may
        // already have counted this step.
        float t = clock.ElapsedBeforeStep;
        if (betweenSteps && clock.Running && runtime != null)
            t += (float)(Math.Clamp(runtime.TimeState.Accumulator / Time.FixedDeltaTime, 0.0, 1.0) - 1.0) * Time.FixedDeltaTime;
        return MathF.Max(0f, t);
    }

    private void SplitStep(Vector3 position)
    {
        if (cursor == null || nextSplit >= splitDistances.Length) return;
        float along = cursor.Advance(position);
        float time = RaceTime(betweenSteps: false);
        while (nextSplit < splitDistances.Length && along >= splitDistances[nextSplit])
        {
            // The crossing placed between this pose and the last, as the best run's is between its poses.
            float d = splitDistances[nextSplit];
            float at = along > lastAlong ? lastTime + (time - lastTime) * Math.Clamp((d - lastAlong) / (along - lastAlong), 0f, 1f) : time;
            if (nextSplit < bestSplits.Length && float.IsFinite(bestSplits[nextSplit])) ShowSplit(nextSplit, at - bestSplits[nextSplit]);
            nextSplit++;
        }
        (lastAlong, lastTime) = (along, time);
    }

    private void ShowSplit(int index, float gap)
    {
        LastSplit = (index, gap);
        splitHideAt = Time.TimeSinceLevelLoad + SplitShowSeconds;
        if (!Alive(splitText)) return;
        string sign = gap < 0f ? "-" : "+";
        splitText!.Content = sign + MathF.Abs(gap).ToString("0.00", CultureInfo.InvariantCulture) + " s";
        splitText.Color = gap < 0f ? AheadColor : BehindColor;
        splitText.GameObject.SetActive(true);
    }

    private void Notice(string text)
    {
        if (!Alive(noticeText)) return;
        noticeText!.Content = text;
        noticeText.GameObject.SetActive(true);
    }

    private void MakeGhost(RunRecording run)
    {
        var ghost = ghostFactory!(run.Bike);
        if (ghost == null) return;
        ghost.Name = "Ghost";
        // Seen, never touched: no collider and no body, drawn see-through in the transparent pass.
        foreach (var c in ghost.GetComponentsInChildren<Collider>()) DestroyImmediate(c);
        foreach (var r in ghost.GetComponentsInChildren<MeshRenderer>())
        {
            var source = r.SharedMaterial;
            if (source == null) continue;
            // Its own colours washed towards a pale blue, so it reads as a ghost and not as a second rider.
            var m = new Material(source) { Transparent = true };
            var c = m.Color;
            m.Color = new Color(c.R * 0.45f + 0.33f, c.G * 0.45f + 0.47f, c.B * 0.45f + 0.55f, ghostAlpha);
            r.SharedMaterial = m;
        }
        Ghost = ghost;
        PlaceGhost();
    }

    /// <summary>"Watch replay": plays the run just finished in a fresh race of this level.</summary>
    public void WatchReplay()
    {
        var run = Recording;
        if (run == null || !run.Finished || !closed || runtime == null) return;
        runtime.Get<ReplayPlayback>().Request(run, watchReturnScene);
        if (watchHere != null) watchHere();
        else SceneManager.LoadScene(SceneManager.GetActiveScene().BuildIndex);
    }

    protected override void Update()
    {
        if (Alive(splitText) && splitText!.GameObject.ActiveSelf && Time.TimeSinceLevelLoad >= splitHideAt) splitText.GameObject.SetActive(false);
        if (Playing != null && playback != null && watchHere == null && Input.GetKeyDown(KeyCode.Escape)) SceneManager.LoadScene(playback.ReturnScene);
    }

    protected override void LateUpdate() => PlaceGhost();

    private void PlaceGhost()
    {
        if (!Alive(Ghost) || Best == null) return;
        // The ghost rides its run on the player's race clock: both leave the line when their clocks start.
        var pose = Best.PoseAt(ClockStartStep(Best) * Best.StepSeconds + RaceTime(betweenSteps: true));
        Ghost!.Transform.SetPositionAndRotation(pose.Position, Quaternion.Normalize(pose.Rotation));
    }
}
