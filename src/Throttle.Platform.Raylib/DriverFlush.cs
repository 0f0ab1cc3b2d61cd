namespace Throttle.Platform;

/// <summary>
/// Hands the driver what has been drawn so far. A software rasteriser sets up and bins triangles on the thread that
/// draws and shades them on its own threads only once the frame is handed over, so without this the drawing thread
/// works while the shading threads wait, and the other way round at the swap. Handed over in parts, the first part
/// is shaded while the next is sent. A driver on a graphics card takes it as an early submit.
/// Each part goes with a fence (glFenceSync, which hands it over as glFlush does), so the drawing can ask, without
/// waiting, whether the shading threads are done with everything handed over (<see cref="Idle"/>): a part handed
/// over while they are still busy only waits in line, and every part costs them a pass over the picture of its own.
/// Where the library has no fences, parts go with glFlush and the threads count as idle; where it cannot be found,
/// nothing is handed over early and the frame is drawn as before.
/// </summary>
internal static unsafe class DriverFlush
{
    private const uint SyncGpuCommandsComplete = 0x9117, SyncStatus = 0x9114, Signaled = 0x9119;

    private static readonly delegate* unmanaged<void> Flush;
    private static readonly delegate* unmanaged<uint, uint, nint> FenceSync;
    private static readonly delegate* unmanaged<nint, uint, int, int*, int*, void> GetSynciv;
    private static readonly delegate* unmanaged<nint, void> DeleteSync;

    // The fence of the last part handed over (0: none).
    private static nint pending;

    static DriverFlush()
    {
        Flush = (delegate* unmanaged<void>)GlLibrary.Export("glFlush");
        nint fence = GlLibrary.Export("glFenceSync"), get = GlLibrary.Export("glGetSynciv"), delete = GlLibrary.Export("glDeleteSync");
        if (Flush == null || fence == 0 || get == 0 || delete == 0) return;
        FenceSync = (delegate* unmanaged<uint, uint, nint>)fence;
        GetSynciv = (delegate* unmanaged<nint, uint, int, int*, int*, void>)get;
        DeleteSync = (delegate* unmanaged<nint, void>)delete;
    }

    /// <summary>Hands over what has been drawn so far.</summary>
    public static void Now()
    {
        if (Flush == null) return;
        if (FenceSync == null)
        {
            Flush();
            return;
        }
        Forget();
        pending = FenceSync(SyncGpuCommandsComplete, 0);
        // A library that gives no fence still flushed; the next part will not wait for it.
    }

    /// <summary>Whether the driver has finished everything handed over (true without fences).</summary>
    public static bool Idle()
    {
        if (pending == 0) return true;
        int status = 0, length = 0;
        GetSynciv(pending, SyncStatus, 1, &length, &status);
        if (status != (int)Signaled) return false;
        Forget();
        return true;
    }

    /// <summary>Lets go of the last fence (the swap waits for everything anyway; call it before it or with the context going).</summary>
    public static void Forget()
    {
        if (pending == 0) return;
        DeleteSync(pending);
        pending = 0;
    }
}
