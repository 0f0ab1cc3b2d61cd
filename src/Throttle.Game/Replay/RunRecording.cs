using System.Numerics;
using Throttle.Game.Bike;

namespace Throttle.Game.Replay;

/// <summary>Where the bike was at one moment: the position and rotation of its root.</summary>
public readonly record struct BikePose(Vector3 Position, Quaternion Rotation)
{
    /// <summary>The pose between two poses (t 0..1).</summary>
    public static BikePose Lerp(in BikePose a, in BikePose b, float t) =>
        new(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t));
}

/// <summary>
/// One ridden run: the rider's input of every physics step, a pose of the bike every <see cref="PoseInterval"/>
/// steps (for drawing a ghost and for checking a playback), and what the run needs to be ridden again: the level,
/// the bike, the seed, the step length and the build that recorded it.
/// </summary>
public sealed class RunRecording
{
    /// <summary>Version of the stored form; a file of a later version is not read (format 1 names no road).</summary>
    public const int FormatVersion = 2;

    /// <summary>Steps between two poses of the pose track: ten a second at the 0.02 s step.</summary>
    public const int PoseInterval = 5;

    /// <summary>Longest run kept: an hour of steps at the 0.02 s step.</summary>
    public const int MaxSteps = 180_000;

    /// <summary>Longest build label kept.</summary>
    public const int MaxBuildLength = 64;

    /// <summary>The level number of a run on a player's road (the road editor's roads are named, not numbered).</summary>
    public const int RoadLevel = 0;

    /// <summary>The level ridden (1..999), or <see cref="RoadLevel"/> for a player's road.</summary>
    public int Level;
    public int Bike;
    public int Seed;

    /// <summary>The saved name of the player's road ridden (a plain road name), or empty for a level.</summary>
    public string RoadName = "";

    /// <summary>Length of the physics step the run was ridden at, seconds.</summary>
    public float StepSeconds = 0.02f;

    /// <summary>Label of the build that recorded the run (a playback on another build may drift).</summary>
    public string Build = "";

    /// <summary>The run crossed the finish line.</summary>
    public bool Finished;

    /// <summary>Steps from the first step of the run to the step that crossed the finish.</summary>
    public int FinishStep;

    /// <summary>The race time at the finish, seconds.</summary>
    public float FinishTime;

    /// <summary>The input of every step, in order.</summary>
    public readonly List<RiderInput> Inputs = new();

    /// <summary>Pose i is the pose before step i × <see cref="PoseInterval"/>.</summary>
    public readonly List<BikePose> Poses = new();

    /// <summary>The pose after the last step.</summary>
    public BikePose FinalPose = new(Vector3.Zero, Quaternion.Identity);

    public int StepCount => Inputs.Count;

    /// <summary>Seconds ridden.</summary>
    public float Duration => Inputs.Count * StepSeconds;

    /// <summary>The pose-track pose at a time since the first step (held at the ends).</summary>
    public BikePose PoseAt(float seconds)
    {
        if (Poses.Count == 0) return FinalPose;
        float f = seconds / (StepSeconds * PoseInterval);
        if (!(f > 0f)) return Poses[0];
        int i = (int)f;
        if (i >= Poses.Count - 1)
        {
            // Past the last track pose: on toward the final pose over the steps that remain.
            float lastTime = (Poses.Count - 1) * PoseInterval * StepSeconds;
            float rest = Duration - lastTime;
            if (rest <= 0f || seconds >= Duration) return FinalPose;
            return BikePose.Lerp(Poses[^1], FinalPose, (seconds - lastTime) / rest);
        }
        return BikePose.Lerp(Poses[i], Poses[i + 1], f - i);
    }
}
