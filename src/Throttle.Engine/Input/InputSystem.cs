using Throttle.Engine.Core;

namespace Throttle.Engine.Input;

/// <summary>The first system of the frame: reads the input source (window, injected keys) into the input state.</summary>
public sealed class InputSystem : EngineSystem
{
    // The keyboard axes rise and fall in game time: a key held through a pause or a full-screen ad must not come
    // back as a full deflection, nor a long frame turn a tap into a swerve.
    protected internal override void FrameStart(float realDeltaTime) =>
        Runtime.Input.BeginFrame(Runtime.InputSource,
            Runtime.IsSuspended ? 0f : MathF.Min(realDeltaTime, Runtime.TimeState.MaximumDeltaTime));
}
