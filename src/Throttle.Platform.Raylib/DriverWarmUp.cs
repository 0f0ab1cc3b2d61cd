using System.Runtime.InteropServices;

namespace Throttle.Platform;

/// <summary>
/// Loads the GL driver on a worker while the program gets ready, so the window does not wait for it: the driver
/// (with a software rasteriser, its shader compiler too) is a large library whose loading and start-up take a good
/// part of opening the window. A connection of its own to the X display asks GLX for its configurations, which
/// loads and starts the driver; the window's connection later finds it loaded. Whether the display opens is known
/// as soon as the connection is made, so the window starts opening (its input method and extensions need no driver)
/// while the driver loads: the driver's loading starts just after the window library has loaded its own libraries.
/// The connection is closed, on a worker, once the first frame is shown. Where there is no X display or no GLX
/// library, nothing happens.
/// </summary>
public static class DriverWarmUp
{
    private static Task<nint>? warming;
    private static TaskCompletionSource<nint>? connected;
    private static nint x11, glx;

    /// <summary>
    /// The X extension libraries the window library loads as it starts: loaded here, before the driver, so that its
    /// own loading of them does not wait behind the driver's (the system loads one library at a time).
    /// </summary>
    private static readonly string[] WindowLibraries =
    [
        "libXxf86vm.so.1", "libX11-xcb.so.1", "libXext.so.6", "libXrender.so.1", "libXi.so.6", "libXrandr.so.2",
        "libXcursor.so.1", "libXinerama.so.1",
    ];

    /// <summary>
    /// How long the driver's loading waits once the window starts to open. The window library loads its extension
    /// libraries within its first milliseconds, then spends tens of them reading the input method's tables; the
    /// driver, whose loading holds the system's library loader for tens of milliseconds, loads after the first and
    /// beside the second. Loaded before, it would keep the window library waiting at its first library; loaded
    /// much later, the window would wait for it once it wants the driver.
    /// </summary>
    private const int WindowLibraryHeadStartMs = 6;

    /// <summary>How long the driver's loading waits for the window to start opening at most.</summary>
    private const int WindowWaitMs = 200;

    private static readonly ManualResetEventSlim windowOpens = new();

    /// <summary>When the driver was loaded (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), or 0.</summary>
    public static long LoadedAt { get; private set; }

    /// <summary>Tells the warm-up that the window is about to open (the driver's loading waits for it).</summary>
    public static void WindowOpens() => windowOpens.Set();

    /// <summary>Starts loading the driver (once).</summary>
    public static void Begin()
    {
        if (warming != null || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        var opened = new TaskCompletionSource<nint>(TaskCreationOptions.RunContinuationsAsynchronously);
        connected = opened;
        warming = Task.Run(() =>
        {
            try
            {
                return Warm(opened);
            }
            finally
            {
                // A warm-up that failed before it got to the display still answers: the caller then asks itself.
                opened.TrySetResult(-1);
            }
        });
    }

    /// <summary>
    /// Whether the warm-up could open the X display (waiting only until it has tried, not for the driver); null
    /// when it did not try, so the caller asks the display itself.
    /// </summary>
    public static bool? DisplayOpened => connected?.Task.Result switch
    {
        null or -1 => null,
        0 => false,
        _ => true,
    };

    /// <summary>Closes the warm-up's connection on a worker once the loading is done; call once the first frame is shown.</summary>
    public static void EndInBackground()
    {
        var t = warming;
        if (t == null) return;
        warming = null;
        t.ContinueWith(static done => Close(done.Result), TaskContinuationOptions.OnlyOnRanToCompletion);
    }

    private static void Close(nint display)
    {
        if (display > 0 && NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
            unsafe { ((delegate* unmanaged<nint, int>)close)(display); }
    }

    // The open display; 0 when it cannot be opened, -1 when there is no X library to ask.
    private static unsafe nint Warm(TaskCompletionSource<nint> opened)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out x11) || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XDefaultScreen", out var screenOf)) return -1;
        nint display = ((delegate* unmanaged<nint, nint>)open)(0);
        opened.TrySetResult(display);
        if (display == 0) return 0;
        // Left loaded: the window library loads the same ones a moment later.
        foreach (var name in WindowLibraries) NativeLibrary.TryLoad(name, out _);
        if (windowOpens.Wait(WindowWaitMs)) Thread.Sleep(WindowLibraryHeadStartMs);
        if ((!NativeLibrary.TryLoad("libGL.so.1", out glx) && !NativeLibrary.TryLoad("libGLX.so.0", out glx))
            || !NativeLibrary.TryGetExport(glx, "glXGetFBConfigs", out var configs)) return display;
        int screen = ((delegate* unmanaged<nint, int>)screenOf)(display);
        int count = 0;
        nint list = ((delegate* unmanaged<nint, int, int*, nint>)configs)(display, screen, &count);
        if (list != 0 && NativeLibrary.TryGetExport(x11, "XFree", out var free)) ((delegate* unmanaged<nint, int>)free)(list);
        LoadedAt = System.Diagnostics.Stopwatch.GetTimestamp();
        return display;
    }
}
