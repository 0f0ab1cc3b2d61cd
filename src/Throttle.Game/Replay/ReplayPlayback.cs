using Throttle.Engine.Core;

namespace Throttle.Game.Replay;

/// <summary>
/// The replay the next race scene plays instead of being ridden ("Watch replay", the command line), and how the
/// last playback went. Kept per runtime across scene loads.
/// </summary>
public sealed class ReplayPlayback : EngineSystem
{
    /// <summary>Gives a runtime its playback request (a runtime that has one keeps it); read it with <c>runtime.Get&lt;ReplayPlayback&gt;()</c>.</summary>
    public static ReplayPlayback Install(Runtime runtime) => runtime.TryGet<ReplayPlayback>() ?? runtime.Add(new ReplayPlayback());

    /// <summary>The run the next race scene plays; taken by that scene.</summary>
    public RunRecording? Pending { get; private set; }

    /// <summary>Build index of the scene Esc returns to from the playback.</summary>
    public int ReturnScene { get; private set; }

    /// <summary>The run being played in the current scene, if any.</summary>
    public RunRecording? Playing { get; internal set; }

    /// <summary>The playback reached the end of the recorded run.</summary>
    public bool Done { get; internal set; }

    /// <summary>The playback left the recorded inputs for the pose track (the ride drifted from it).</summary>
    public bool FollowedPoseTrack { get; internal set; }

    /// <summary>Steps the playback took to the finish line (0 when it did not reach it).</summary>
    public int FinishStep { get; internal set; }

    /// <summary>The race clock's time at the finish line (0 when it did not reach it).</summary>
    public float FinishTime { get; internal set; }

    /// <summary>The bike's pose when the playback ended.</summary>
    public BikePose FinalPose { get; internal set; }

    /// <summary>Plays the run in the next race scene; Esc from it loads <paramref name="returnScene"/>.</summary>
    public void Request(RunRecording run, int returnScene)
    {
        ArgumentNullException.ThrowIfNull(run);
        Pending = run;
        ReturnScene = returnScene;
        Playing = null;
        Done = false;
        FollowedPoseTrack = false;
        FinishStep = 0;
        FinishTime = 0f;
    }

    internal RunRecording? Take()
    {
        var run = Pending;
        Pending = null;
        Playing = run;
        return run;
    }
}
