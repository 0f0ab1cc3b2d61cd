namespace Throttle.Engine.Core;

/// <summary>Frame and physics-step time of the current runtime.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.TimeState;

    /// <summary>Seconds since the previous frame; the fixed step inside FixedUpdate.</summary>
    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            Check.PositiveRange(value, nameof(value), "The fixed step must be positive.");
            S.FixedDeltaTime = value;
        }
    }

    /// <summary>Game seconds since start (the fixed-step clock inside FixedUpdate).</summary>
    public static float TimeSinceStart => (float)(S.InFixedStep ? S.FixedTime : S.Time);

    public static double TimeAsDouble => S.InFixedStep ? S.FixedTime : S.Time;

    public static float FixedTime => (float)S.FixedTime;

    /// <summary>
    /// Seconds since the active scene was loaded. In a physics step it counts the physics clock from the load, so a
    /// step-timed rule (a gear-change lock) falls on the same step whatever the frames were when the scene came in.
    /// </summary>
    public static float TimeSinceLevelLoad => (float)(S.InFixedStep ? S.FixedTime - S.SceneLoadFixedTime : S.Time - S.SceneLoadTime);

    public static long FrameCount => S.FrameCount;

    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    public static float RealtimeSinceStartup => (float)S.RealTime;

    public static bool InFixedTimeStep => S.InFixedStep;
}
