namespace Throttle.Platform;

/// <summary>Settings of the window.</summary>
public sealed class WindowOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Throttle";
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; } = true;
    public bool Resizable { get; init; } = true;
    public bool Hidden { get; init; }
    public int TargetFps { get; init; } = 60;
    /// <summary>Write a PNG of this frame number and stop.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Stop after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>Multisampling (smoother edges, slower on software OpenGL).</summary>
    public bool Msaa { get; init; }
    /// <summary>Open the sound device (when there is one).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Print frame-rate figures at the end (frames after a warm-up of a second).</summary>
    public bool ReportFps { get; init; }
    /// <summary>
    /// Have the driver build the first frame's shader code on workers (<see cref="ShaderWarmUp"/>): for a run that
    /// opens on the home screen, whose first frame a first launch waits for. Each worker's context holds a few
    /// megabytes of the driver's while it lasts, so a run that opens straight into a race, whose build is the
    /// program's peak of memory, goes without it.
    /// </summary>
    public bool BuildShadersAhead { get; init; }

    /// <summary>
    /// Called after each frame is drawn and before it is shown, with the number of frames so far; returning
    /// false ends the run. Tools use it to take screenshots and move between scenes.
    /// </summary>
    public Func<int, bool>? AfterFrame { get; init; }

    /// <summary>Called once the window is open, before the first frame.</summary>
    public Action? WindowOpened { get; init; }

    /// <summary>Called with the name of each step of the start once it is done (the device ready, the sound open).</summary>
    public Action<string>? StartStep { get; init; }

    /// <summary>Called once the first frame has been shown (after its buffers were swapped).</summary>
    public Action? FirstFrameShown { get; init; }
}
