namespace Throttle.Engine.Core;

/// <summary>The phases of a frame in which engine systems run, in the order they come.</summary>
public enum FramePhase
{
    FrameStart,
    BeforeFixedSteps,
    FixedStep,
    AfterFixedSteps,
    FrameEnd,
    Quit,
}
