namespace Throttle.Engine.Core;

/// <summary>Runs a runtime without a window or sound device at a fixed frame time.</summary>
public sealed class HeadlessHost
{
    public HeadlessHost(Runtime runtime, float frameTime = 1f / 60f)
    {
        Check.Range(frameTime > 0f, nameof(frameTime), "The frame time must be positive.");
        Runtime = runtime;
        FrameTime = frameTime;
    }

    public Runtime Runtime { get; }

    public float FrameTime { get; }

    /// <summary>Runs frames until the count is reached or the game asks to quit; returns the frames run.</summary>
    public int Run(int frames)
    {
        int i = 0;
        for (; i < frames && !Runtime.QuitRequested; i++) Runtime.Frame(FrameTime);
        return i;
    }

    /// <summary>Runs frames until the predicate holds (checked after each frame) or maxFrames pass.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Runtime.Frame(FrameTime);
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Runs frames covering the given game seconds.</summary>
    public void RunSeconds(float seconds) => Run((int)MathF.Round(seconds / FrameTime));
}
