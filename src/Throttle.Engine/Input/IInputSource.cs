namespace Throttle.Engine.Input;

/// <summary>Where input comes from: the window's devices, or a test.</summary>
public interface IInputSource
{
    void Poll(RawInput into);
}
