using System.Runtime.InteropServices;

namespace Throttle.Platform;

/// <summary>
/// Settings for the software rasteriser of the system's GL (Mesa's llvmpipe, what a machine without a graphics card
/// draws with), made in the process's environment before the driver loads, where the driver reads them. A setting
/// the user has made in the environment stands; other drivers never read these.
/// </summary>
public static partial class SoftwareRasteriser
{
    /// <summary>
    /// The rasteriser's performance switches: "no_linear" leaves out its fast path for simple shaders. It tries that
    /// path for each draw and, for a lit and fogged scene like a race, mostly falls back to the general one, so the
    /// try is work thrown away: the race's drawing threads do about a tenth less work without it, for the same
    /// picture (the general path is the more precise one).
    /// </summary>
    private const string Switches = "no_linear";

    private const string SwitchesVariable = "LP_PERF";

    private const string ThreadsVariable = "LP_NUM_THREADS";

    /// <summary>
    /// How many shading threads the rasteriser starts on a machine of <paramref name="cores"/> cores (0: its own
    /// choice, one a core). While a frame is sent, its shading threads work on the part already handed over; one a
    /// core, they take turns on the cores with the game's thread that sends the rest and with the display server,
    /// and the frame waits for both. With two cores left to those two, a race on fifteen cores ran faster in every
    /// one of six runs side by side on a busy machine (about 7%) and as fast on a quieter one; below eight cores the
    /// threads' own share matters more, and is left whole.
    /// </summary>
    private static int ShadingThreads(int cores) => cores >= 8 ? cores - 2 : 0;

    /// <summary>
    /// Sets the defaults (once, and before any other thread reads the environment: the start of the program). Does
    /// nothing on a system without the driver.
    /// </summary>
    public static void Tune()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        SetDefault(SwitchesVariable, Switches);
        int threads = ShadingThreads(Environment.ProcessorCount);
        if (threads > 0) SetDefault(ThreadsVariable, threads.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void SetDefault(string name, string value)
    {
        // The process's own environment, which the driver reads, not only the runtime's copy of it.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)) && SetEnv(name, value, 0) == 0)
            Environment.SetEnvironmentVariable(name, value);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}
