namespace Throttle.Engine.Core;

/// <summary>Clock state of one runtime. Game time only advances while the game is not suspended.</summary>
public sealed class TimeState
{
    /// <summary>Seconds of game time since the runtime started (double, so long sessions stay exact).</summary>
    public double Time;
    public double FixedTime;
    public float DeltaTime;
    public float FrameDeltaTime;
    public float FixedDeltaTime = 0.02f;
    /// <summary>Frame time is clamped to this before it feeds the clock.</summary>
    public float MaximumDeltaTime = 0.1f;
    public int MaxFixedStepsPerFrame = 8;
    public long FrameCount;
    public double SceneLoadTime;
    /// <summary>The physics clock when the scene was loaded: physics steps count their time since the load from it.</summary>
    public double SceneLoadFixedTime;
    public double RealTime;
    public float UnscaledDeltaTime;
    public bool InFixedStep;
    public double Accumulator;
}
