using Throttle.Engine.Input;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Core;

/// <summary>Settings of a runtime, fixed at creation.</summary>
public sealed class RuntimeOptions
{
    public int Seed { get; init; } = 12345;
    public IKeyValueStore? Store { get; init; }
    public IInputSource? Input { get; init; }
    public Logger? Log { get; init; }
    /// <summary>Catch and log exceptions thrown by behaviours (the game); tests usually let them through.</summary>
    public bool CatchCallbackExceptions { get; init; } = true;
    public bool IsPlaying { get; init; } = true;
    public string? DataDirectory { get; init; }
    /// <summary>
    /// Write the store at the end of a frame on its worker thread (when it has one) instead of on the frame thread.
    /// A new scene and the program's end still wait until everything is written.
    /// </summary>
    public bool SaveInBackground { get; init; }
}
