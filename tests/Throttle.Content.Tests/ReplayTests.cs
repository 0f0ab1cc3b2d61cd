/*
 * Checks that a recorded race can be played back from its inputs, read back from its file and
 * raced against as a ghost. xUnit builds RecordedRace once and hands the same instance to the
 * tests of ReplayTests, so one slow ride serves them and its data must stay unchanged. Tests that
 * watch that run go through Play, which requests the run, loads its level and waits for the end;
 * the ghost tests instead offer the run to the ReplayStore before the game starts. Each test has
 * its own PlayFixture, and the objects found in it are usable only while that fixture is alive.
 */
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Throttle.Game.Replay;
using Xunit.Abstractions;

namespace Throttle.Content.Tests;

/// <summary>A race of level 1 ridden once on the keyboard by the keyboard test rider and recorded; the tests replay it.</summary>
public sealed class RecordedRace
{
    /// <summary>
    /// Runs before the first test of the class; an assertion that fails here fails the tests that
    /// depend on the fixture, not just one of them.
    /// </summary>
    public RecordedRace()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(5);
        var rider = KeyboardRider.Ride(keys: g.InputSource);
        Assert.NotNull(rider);
        var replays = EngineObject.FindObjectOfType<RaceReplays>()!;
        // Waits for the recording to close, not just for the finish line, because Run is kept and
        // written to bytes right after. The limit is 240 seconds, and on failure the message tells
        // how far the rider got.
        Assert.True(g.WaitFor(() => replays.RecordingClosed, 240f), $"no finish; rider at {rider!.Progress:0}/{rider.PathLength:0} m");
        Run = replays.Recording!;
        // The clock belongs to the running game, so its time is copied out before the fixture is
        // disposed at the end of the constructor.
        ClockTime = RaceClock.Active!.Elapsed;
        KeptAsBest = replays.KeptAsBest;
        Bytes = ReplayFile.Write(Run);
    }

    /// <summary>
    /// Shared between the tests, so it is to be read only. A test that wants to alter a run reads
    /// its own copy from Bytes, as the drift test does.
    /// </summary>
    public RunRecording Run { get; }
    public float ClockTime { get; }
    public bool KeptAsBest { get; }
    public byte[] Bytes { get; }
}

public class ReplayTests(RecordedRace race, ITestOutputHelper output) : IClassFixture<RecordedRace>
{
    /// <summary>Plays a run in a fresh game at the given frame time until it has played every recorded step.</summary>
    private static (ReplayPlayback Playback, RaceReplays Replays, PlayFixture Game) Play(RunRecording run, float frameTime)
    {
        // The race comes in after a few frames of the home screen, so the load falls at another moment between
        // two physics steps for every frame time.
        var g = new PlayFixture(BuildOrder.Home, frameTime: frameTime);
        g.Frames(7);
        var playback = g.Runtime.Get<ReplayPlayback>();
        // The request comes before the scene load, so the run is already waiting when the level
        // starts up and the level plays it instead of starting a normal race.
        playback.Request(run, BuildOrder.LevelSelection);
        g.Runtime.Scenes.LoadScene(BuildOrder.LevelScene(run.Level));
        Assert.True(g.WaitFor(() => playback.Done, run.Duration + 10f), "the playback did not reach the end of the run");
        // The caller takes over the fixture and must dispose it, but only after its last look at
        // the playback and the replays, which live in that game.
        return (playback, EngineObject.FindObjectOfType<RaceReplays>()!, g);
    }

    /// <summary>
    /// The frame times lie on both sides of the 0.02 s physics step: at 1/144 s nearly three frames
    /// pass for one step, while a frame of 0.05 s has to fit in two or three steps. The ride must
    /// not depend on how steps are grouped into frames.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    [InlineData(0.05f)]
    public void The_recorded_inputs_ride_the_same_poses_bit_for_bit_at_any_frame_rate(float frameTime)
    {
        var run = race.Run;
        Assert.True(run.Finished);
        var (playback, replays, g) = Play(run, frameTime);
        // The name is never used; the declaration only keeps the game alive until the test ends
        // and disposes it then.
        using var _ = g;
        // Checked first, because a playback that had fallen back to the pose track would be led by
        // the recorded poses, and matching them would prove nothing about the inputs.
        Assert.False(playback.FollowedPoseTrack);
        // Equal counts make the indexing below valid for both lists and rule out a playback that
        // stops early or runs on.
        Assert.Equal(run.Poses.Count, replays.PlayedPoses.Count);
        for (int i = 0; i < run.Poses.Count; i++)
            Assert.True(run.Poses[i] == replays.PlayedPoses[i], $"pose {i} differs: {run.Poses[i]} / {replays.PlayedPoses[i]}");
        // The comparison is exact, with no tolerance: the smallest difference in a step would grow
        // over the rest of the ride.
        Assert.Equal(run.FinalPose, playback.FinalPose);
        Assert.Equal((run.FinishStep, run.FinishTime), (playback.FinishStep, playback.FinishTime));
        // Watching records no best time.
        Assert.False(g.Store.HasKey(BestTimes.TimeKey(BestTimes.LevelCourse(1))));
    }

    [Fact]
    public void A_run_read_back_from_its_file_ends_at_the_same_final_pose_and_time()
    {
        var run = ReplayFile.Read(race.Bytes);
        float minutes = race.Run.Duration / 60f;
        output.WriteLine($"{race.Run.StepCount} steps ({race.Run.Duration:0.0} s, clock {race.ClockTime:0.00} s): {race.Bytes.Length} bytes, {race.Bytes.Length / minutes:0} bytes a minute");
        Assert.Equal(race.Run.Inputs, run.Inputs);
        Assert.True(run.Finished);
        // Exact equality again: the finish time must be the very float the race clock showed, even
        // after being written and read.
        Assert.Equal(race.ClockTime, run.FinishTime);
        // At 1/50 s a frame is as long as a physics step, a case the frame rate test leaves out.
        var (playback, _, g) = Play(run, 1f / 50f);
        using var _g = g;
        Assert.False(playback.FollowedPoseTrack);
        Assert.Equal(race.Run.FinalPose, playback.FinalPose);
        Assert.Equal(race.ClockTime, playback.FinishTime);
        // Touched coins pay nothing while watching.
        Assert.Equal(0, g.Store.GetInt("Total_Coin"));
    }

    [Fact]
    public void Inputs_of_other_content_drift_and_the_playback_follows_the_pose_track_and_says_so()
    {
        // The same run's inputs with the steering mirrored: the ride leaves the recorded path within seconds.
        var run = ReplayFile.Read(race.Bytes);
        // Each entry is replaced in the list itself, which is why this run was read from the bytes
        // and not taken from the shared race. Only the steering changes sign; the poses keep
        // describing the ride as recorded, so the two now disagree.
        for (int i = 0; i < run.Inputs.Count; i++) run.Inputs[i] = run.Inputs[i] with { Steer = -run.Inputs[i].Steer };
        var (playback, replays, g) = Play(run, 1f / 60f);
        using var _ = g;
        Assert.True(playback.FollowedPoseTrack);
        Assert.True(replays.FollowingPoseTrack);
        Assert.Contains(g.Runtime.Log.Recent, l => l.Contains("drifted"));
        Assert.Contains("drifted", GameObject.Find("ReplayNotice")!.GetComponent<Throttle.Engine.UI.Text>()!.Content);
        // Following the track, it still ends where the recorded run ended.
        Assert.True(System.Numerics.Vector3.Distance(run.FinalPose.Position, replays.Bike!.Transform.Position) < 1f);
    }

    [Fact]
    public void A_finished_run_becomes_the_best_and_its_ghost_rides_beside_the_next_race_with_split_times()
    {
        Assert.True(race.KeptAsBest);
        // This game has its own store, so the shared run is offered to it before the start; the
        // ghost can then be there when the level comes up.
        using var g = new PlayFixture(BuildOrder.LevelScene(1), beforeStart: rt => rt.Get<ReplayStore>().Offer(race.Run));
        g.Frames(5);
        var replays = EngineObject.FindObjectOfType<RaceReplays>()!;
        var ghost = replays.Ghost;
        Assert.NotNull(ghost);
        // Without colliders and rigidbodies the ghost cannot push the player's bike or be moved by
        // the physics.
        Assert.Empty(ghost!.GetComponentsInChildren<Throttle.Engine.Physics.Collider>());
        Assert.Empty(ghost.GetComponentsInChildren<Throttle.Engine.Physics.Rigidbody>());
        var renderers = ghost.GetComponentsInChildren<Throttle.Engine.Rendering.MeshRenderer>();
        Assert.NotEmpty(renderers);
        Assert.All(renderers, r => Assert.True(r.SharedMaterial!.Transparent && r.SharedMaterial.Color.A < 1f));

        var start = ghost.Transform.Position;
        var rider = KeyboardRider.Ride(keys: g.InputSource);
        var split = GameObject.Find("SplitTime");
        // No split text may exist before the first split, or finding one later would not show that
        // the split created it.
        Assert.Null(split);
        Assert.True(g.WaitFor(() => replays.LastSplit != null, 60f));
        // The same rider rides the same way: level with its ghost, which has left the start.
        Assert.True(Vector3Distance(ghost.Transform.Position, start) > 20f);
        var text = GameObject.Find("SplitTime")!.GetComponent<Throttle.Engine.UI.Text>()!;
        // The same inputs step for step, so the same ride: the gap is nothing but float rounding, not a step (0.02 s).
        var ridden = replays.Recording!.Inputs;
        // The new race is still under way, so its recording is shorter than the finished run; only
        // the first ridden.Count inputs of that run are compared.
        Assert.Equal(race.Run.Inputs.Take(ridden.Count), ridden);
        Assert.True(MathF.Abs(replays.LastSplit!.Value.Gap) < 1e-5f, $"gap {replays.LastSplit.Value.Gap}");
        // A gap under 0.00001 s rounds to 0.00 at two decimals, and its sign may fall either way,
        // so the pattern accepts both.
        Assert.Matches(@"^[+-]0\.00 s$", text.Content);
        // A negative gap means ahead of the ghost; zero counts as behind.
        Assert.Equal(replays.LastSplit.Value.Gap < 0f ? RaceReplays.AheadColor : RaceReplays.BehindColor, text.Color);
        g.Seconds(RaceReplays.SplitShowSeconds + 0.1f);
        Assert.Null(GameObject.Find("SplitTime"));
    }

    [Fact]
    public void With_the_ghost_switched_off_in_the_options_no_ghost_rides()
    {
        // The best run is offered here as well, so a missing ghost is down to the option and not
        // to there being nothing to ride against.
        using var g = new PlayFixture(BuildOrder.LevelScene(1), configure: s => s.SetInt(GameOptions.GhostKey, 0),
            beforeStart: rt => rt.Get<ReplayStore>().Offer(race.Run));
        g.Frames(5);
        var replays = EngineObject.FindObjectOfType<RaceReplays>()!;
        Assert.Null(replays.Ghost);
        Assert.Null(GameObject.Find("Ghost"));
        // The race is still recorded.
        Assert.NotNull(replays.Recording);
    }

    [Fact]
    public void Watch_replay_on_the_results_plays_the_run_just_finished_and_Esc_goes_back_to_the_level_selection()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(5);
        KeyboardRider.Ride(keys: g.InputSource);
        var ridden = EngineObject.FindObjectOfType<RaceReplays>()!;
        Assert.True(g.WaitFor(() => ridden.RecordingClosed && g.IsShown("WatchReplay"), 240f));
        var run = ridden.Recording!;
        // Keys the rider still holds down would otherwise carry over into the watched run.
        g.InputSource.ReleaseAll();
        // The replay loads the same level, so the build index does not change; only comparing the
        // scene objects shows that a new one has come in.
        var before = g.Scene;
        g.Click("WatchReplay");
        Assert.True(g.WaitFor(() => g.Scene != before, 5f));
        Assert.Equal(BuildOrder.LevelScene(1), g.Scene.BuildIndex);
        g.Frames(2);
        // Looked up again, because the earlier RaceReplays belongs to the scene that was left.
        var watched = EngineObject.FindObjectOfType<RaceReplays>()!;
        Assert.Same(run, watched.Playing);
        Assert.Null(watched.Recording);
        Assert.StartsWith("Replay", GameObject.Find("ReplayNotice")!.GetComponent<Throttle.Engine.UI.Text>()!.Content);
        var playback = g.Runtime.Get<ReplayPlayback>();
        Assert.True(g.WaitFor(() => playback.Done, run.Duration + 5f));
        Assert.False(playback.FollowedPoseTrack);
        Assert.Equal(run.FinalPose, playback.FinalPose);
        // The results of a watched run offer no reward and no second replay.
        Assert.True(g.WaitFor(() => g.IsShown("Coin_panel"), 10f));
        Assert.False(g.IsShown("Collect"));
        Assert.False(g.IsShown("WatchReplay"));
        g.InputSource.Press(Throttle.Engine.Input.KeyCode.Escape);
        g.Frames(2);
        g.InputSource.Release(Throttle.Engine.Input.KeyCode.Escape);
        Assert.True(g.WaitForScene(BuildOrder.LevelSelection, 5f));
    }

    private static float Vector3Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b) => System.Numerics.Vector3.Distance(a, b);

    [Fact]
    public void A_damaged_best_run_file_is_kept_aside_and_the_race_goes_on_without_a_ghost()
    {
        var dir = Directory.CreateTempSubdirectory("throttle-replays-").FullName;
        try
        {
            var file = Path.Combine(dir, ReplayStore.FolderName, "level-1.replay");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // The first 100 bytes are a genuine beginning and the rest is cut off, as after an
            // interrupted write. The slice needs a recording of at least 100 bytes, or it throws.
            File.WriteAllBytes(file, race.Bytes[..100]);
            // Declared inside the try block, so the game is disposed before the finally block
            // deletes the folder it works in.
            using var g = new PlayFixture(BuildOrder.LevelScene(1), dataDirectory: dir);
            g.Frames(30);
            var replays = EngineObject.FindObjectOfType<RaceReplays>()!;
            Assert.Null(replays.Best);
            Assert.Null(replays.Ghost);
            Assert.False(File.Exists(file));
            // Together with the check above this shows a rename: the old name is gone and exactly
            // one file with the damaged suffix lies beside it.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(file)!, "level-1.replay.damaged-*"));
            Assert.Single(g.Runtime.Log.Recent, l => l.Contains("level-1.replay"));
            // The race goes on and is recorded.
            Assert.True(replays.Steps > 10);
            Assert.Equal(replays.Steps, replays.Recording!.StepCount);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
