using Throttle.Engine.Core;

namespace Throttle.Engine.Input;

/// <summary>The first system of the frame: reads the input source (window, injected keys) into the input state.</summary>
public sealed class InputSystem : EngineSystem
{
    protected internal override void FrameStart(float realDeltaTime) =>
        Runtime.Input.BeginFrame(Runtime.InputSource, realDeltaTime);
}
