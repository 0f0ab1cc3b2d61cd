namespace Throttle.Engine.Core;

/// <summary>
/// A part of the engine that works on the whole runtime each frame: input, the user interface, ads, physics,
/// audio, rendering. The runtime holds its systems in one ordered list (written down in <c>EngineSetup</c>) and, in
/// each frame phase, calls the systems that take part in it in that order — so the order inside a phase is the
/// same in the window, headless and in the tests. A system takes part in a phase by overriding its method.
/// Look a system up with <see cref="Runtime.Get{T}"/>.
/// </summary>
public abstract class EngineSystem
{
    private Runtime? runtime;

    /// <summary>The runtime the system belongs to (set when it is added).</summary>
    public Runtime Runtime => runtime ?? throw new InvalidOperationException($"{GetType().Name} has not been added to a runtime.");

    internal void Attach(Runtime owner)
    {
        if (runtime != null) throw new InvalidOperationException($"{GetType().Name} already belongs to a runtime.");
        runtime = owner;
    }

    /// <summary>Once every system of the setup is in place: look up the other systems and hook into them here.</summary>
    protected internal virtual void OnInstalled() { }

    /// <summary>Start of the frame, right after the input is read and before the game runs; also while suspended.</summary>
    protected internal virtual void FrameStart(float realDeltaTime) { }

    /// <summary>
    /// Once a frame before its first physics step, only in a frame that takes one (not while suspended): work that
    /// only the steps need is left out of the frames between them.
    /// </summary>
    protected internal virtual void BeforeFixedSteps() { }

    /// <summary>Each physics step, after the behaviours' FixedUpdate.</summary>
    protected internal virtual void FixedStep() { }

    /// <summary>Once a frame after its physics steps, before Start and Update; not while suspended.</summary>
    protected internal virtual void AfterFixedSteps() { }

    /// <summary>End of the frame, after every game callback; also while suspended: sound, drawing.</summary>
    protected internal virtual void FrameEnd() { }

    /// <summary>The program is about to quit.</summary>
    protected internal virtual void Quit() { }
}
