using System.Runtime.InteropServices;
using Raylib_cs;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Platform;

/// <summary>
/// The raylib window: runs the frame loop, clears, lets the renderer draw, and writes screenshots.
/// Everything that calls raylib lives in this project.
/// </summary>
public sealed class WindowHost
{
    private readonly Runtime runtime;
    private readonly WindowOptions options;

    public WindowHost(Runtime runtime, WindowOptions options)
    {
        this.runtime = runtime;
        this.options = options;
    }

    /// <summary>True when a display is reachable (checked before any GL call, which would crash without one).</summary>
    public static bool DisplayAvailable() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>
    /// False when DISPLAY names an X display that cannot be opened; true when it opens, when there is no X
    /// library to ask, or on Wayland.
    /// </summary>
    public static bool XDisplayOpens()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        // Left loaded: the window library loads the same one.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
        unsafe
        {
            var display = ((delegate* unmanaged<nint, nint>)open)(0);
            if (display == 0) return false;
            ((delegate* unmanaged<nint, int>)close)(display);
            return true;
        }
    }

    /// <summary>How long closing the window waits for the driver's workers at most.</summary>
    private const int WarmUpWaitMs = 3000;

    /// <summary>Frames a new scene draws before the code that readied it is handed back.</summary>
    private const int SettleFrames = 30;

    /// <summary>Background colour until the cameras draw over it.</summary>
    private static readonly Color Background = new(114, 168, 219, 255);

    public static int ScreenWidth { get; private set; } = 1280;

    public static int ScreenHeight { get; private set; } = 720;

    /// <summary>Runs until the window closes, the frame count is reached or the game quits. Returns an exit code.</summary>
    public int Run()
    {
        if (!DisplayAvailable())
        {
            Console.Error.WriteLine("No display found (DISPLAY is not set). Run with --headless, or under xvfb-run.");
            return 2;
        }
        // The window library does not recover from a display it cannot open: it crashes in its next call.
        if (!(DriverWarmUp.DisplayOpened ?? XDisplayOpens()))
        {
            Console.Error.WriteLine($"Cannot open the display '{Environment.GetEnvironmentVariable("DISPLAY")}'. Run with --headless, or under xvfb-run.");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Msaa ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        if (options.Hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        DriverWarmUp.WindowOpens();
        var strayShots = OpenWindowAwayFromWorkingDirectory(options);
        if (!Raylib.IsWindowReady())
        {
            RemoveStrayShots(strayShots);
            Console.Error.WriteLine("The window could not be opened.");
            return 2;
        }
        // Most of what the GL driver read to start is never run again: hand it back while the scene gets ready.
        ResidentCode.ReleaseInBackground();
        options.WindowOpened?.Invoke();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(options.TargetFps);
        // The game asks for window changes through the display settings; they start as the options say.
        var display = runtime.Get<Display>();
        display.Set(options.Width, options.Height, options.Fullscreen, options.VSync);
        display.HasWindow = true;
        bool borderless = false;
        int appliedVersion = -1;
        runtime.InputSource = new RaylibInputSource();
        var world = runtime.Get<RenderWorld>();
        var device = new RaylibRenderDevice();
        // The driver builds the first frame's shaders side by side on workers while the frame draws.
        var shadersBuilt = options.BuildShadersAhead ? device.WarmUpFirstFrame() : Task.CompletedTask;
        Task? warming = options.BuildShadersAhead ? shadersBuilt : null;
        world.Device = device;
        options.StartStep?.Invoke("drawing device ready (shader compiled)");
        // The sound device opens after the first frame is shown: nothing sounds before it, and opening takes a while.
        RaylibAudioOutput? audio = null;
        // The first second holds start-up work (shader compile, uploads), so it is left out; the rest is counted
        // into buckets, so a run of any length takes the same memory.
        var frameTimes = new TimeHistogram();
        double warmUp = 0;
        int exit = 0;
        try
        {
            int frame = 0;
            bool first = true;
            Scene? drawn = null;
            int releaseAt = -1;
            while (!Raylib.WindowShouldClose() && !runtime.QuitRequested)
            {
                if (warming is { IsCompleted: true })
                {
                    device.WarmUpDone();
                    warming = null;
                    options.StartStep?.Invoke("first frames' shaders built ahead");
                }
                if (display.Version != appliedVersion)
                {
                    appliedVersion = display.Version;
                    borderless = ApplyDisplay(display, borderless);
                }
                ScreenWidth = Raylib.GetScreenWidth();
                ScreenHeight = Raylib.GetScreenHeight();
                if (!borderless && Raylib.IsWindowResized()) display.NoteResized(ScreenWidth, ScreenHeight);
                float dt = first ? 1f / 60f : Raylib.GetFrameTime();
                first = false;
                if (options.ReportFps && frame > 0)
                {
                    double t = Raylib.GetFrameTime();
                    if (warmUp < 1.0) warmUp += t;
                    else if (t > 0) frameTimes.Add(t * 1000.0);
                }
                world.SetScreenSize(ScreenWidth, ScreenHeight);
                Raylib.BeginDrawing();
                ScreenClear.All(Background);
                // The render phase of the frame draws the cameras and the interface through the device.
                runtime.Frame(dt);
                audio?.Pump();
                frame++;
                bool last = options.Frames > 0 && frame >= options.Frames;
                if (last && options.ScreenshotPath != null && !SaveScreenshot(options.ScreenshotPath)) exit = 1;
                while (display.TryTakeScreenshotRequest(out var shotPath, out var shotDone))
                {
                    bool ok = SaveScreenshot(shotPath);
                    shotDone?.Invoke(ok);
                }
                if (options.AfterFrame != null && !options.AfterFrame(frame)) last = true;
                Raylib.EndDrawing();
                if (frame == 1)
                {
                    options.FirstFrameShown?.Invoke();
                    // Closing the warm-up's connection stops a copy of the rasteriser: off the frame's way.
                    DriverWarmUp.EndInBackground();
                    if (options.Audio && (audio = RaylibAudioOutput.TryOpen()) != null) runtime.Get<AudioMixer>().AddOutput(audio);
                    options.StartStep?.Invoke(audio != null ? "sound device open" : "no sound device");
                }
                // A scene's first frames compile its shaders and upload its meshes; then the code that did it rests.
                if (runtime.Scenes.Active != drawn)
                {
                    drawn = runtime.Scenes.Active;
                    releaseAt = frame + SettleFrames;
                }
                if (frame == releaseAt) ResidentCode.ReleaseInBackground();
                if (last) break;
            }
        }
        finally
        {
            display.HasWindow = false;
            // Workers still drawing with the window's programs are waited for before those go.
            shadersBuilt.Wait(WarmUpWaitMs);
            runtime.NotifyQuit();
            world.Device = null;
            device.Dispose();
            if (audio != null)
            {
                runtime.Get<AudioMixer>().RemoveOutput(audio);
                audio.Dispose();
            }
            Raylib.CloseWindow();
            RemoveStrayShots(strayShots);
        }
        if (options.ReportFps) ReportFrameRate(frameTimes, device);
        return exit;
    }

    // Full screen is a borderless window over the monitor: no change of video mode, quick to switch back.
    private bool ApplyDisplay(Display d, bool borderless)
    {
        if (d.Fullscreen != borderless)
        {
            Raylib.ToggleBorderlessWindowed();
            borderless = d.Fullscreen;
        }
        if (!borderless && (Raylib.GetScreenWidth() != d.Width || Raylib.GetScreenHeight() != d.Height))
            Raylib.SetWindowSize(d.Width, d.Height);
        if (d.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        // With vertical sync the display paces the frames; without it the loop runs as fast as it can
        // unless the program set a cap of its own.
        Raylib.SetTargetFPS(d.VSync ? Math.Max(options.TargetFps, 60) : options.TargetFps);
        return borderless;
    }

    private static void ReportFrameRate(TimeHistogram times, RaylibRenderDevice device)
    {
        if (times.Count == 0)
        {
            Console.WriteLine("FPS: not enough frames to measure (run more frames).");
            return;
        }
        Console.WriteLine(FormattableString.Invariant(
            $"FPS: median {1000 / times.Percentile(0.5):0.0}, mean {1000 / times.MeanMs:0.0}, over {times.Count} frames; {device.TrianglesDrawn} triangles in {device.MeshDrawCalls} mesh draws in the last view"));
    }

    /// <summary>True when every pixel of the PNG at path has the same colour (or the file cannot be read).</summary>
    public static bool IsSingleColour(string path)
    {
        Image img = Raylib.LoadImage(Path.GetFullPath(path));
        try
        {
            if (img.Width <= 0 || img.Height <= 0) return true;
            var first = Raylib.GetImageColor(img, 0, 0);
            // Every fourth pixel in each direction is plenty to tell a picture from a blank screen.
            for (int y = 0; y < img.Height; y += 4)
                for (int x = 0; x < img.Width; x += 4)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    if (c.R != first.R || c.G != first.G || c.B != first.B) return false;
                }
            return true;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>Reads the frame back and writes it as a PNG at the full path given. Call before the swap.</summary>
    // The window library has a screenshot key of its own (F12, the game's screenshot key too) that writes
    // "screenshot000.png" and on into the folder that was current when the window opened. The window is opened
    // from a private scratch folder, so those copies never land in the player's working directory, and the
    // folder goes when the window closes. The game's own screenshot goes where the game says.
    private static string? OpenWindowAwayFromWorkingDirectory(WindowOptions options)
    {
        string? scratch = null;
        string working = Directory.GetCurrentDirectory();
        try
        {
            scratch = Directory.CreateTempSubdirectory("throttle-window-").FullName;
            Directory.SetCurrentDirectory(scratch);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            scratch = null;
        }
        try
        {
            Raylib.InitWindow(options.Width, options.Height, options.Title);
        }
        finally
        {
            if (scratch != null) Directory.SetCurrentDirectory(working);
        }
        return scratch;
    }

    private static void RemoveStrayShots(string? scratch)
    {
        if (scratch == null) return;
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover in the temporary folder is harmless.
        }
    }

    public static bool SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Screenshot could not be written to {path}: {e.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Image img = Raylib.LoadImageFromScreen();
        try
        {
            bool ok = Raylib.ExportImage(img, full);
            if (!ok) Console.Error.WriteLine($"Screenshot could not be written to {full}.");
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
