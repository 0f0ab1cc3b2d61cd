using System.Runtime.InteropServices;

namespace Throttle.Platform;

/// <summary>
/// Hands the driver what has been drawn so far (glFlush). A software rasteriser sets up and bins triangles on the
/// thread that draws and shades them on its own threads only once the frame is handed over, so without this the
/// drawing thread works while the shading threads wait, and the other way round at the swap. Handed over in parts,
/// the first part is shaded while the next is sent. A driver on a graphics card takes it as an early submit.
/// When the OpenGL library cannot be found, nothing is handed over early and the frame is drawn as before.
/// </summary>
internal static unsafe class DriverFlush
{
    private static readonly delegate* unmanaged<void> Flush = Resolve();

    public static bool Available => Flush != null;

    public static void Now()
    {
        if (Flush != null) Flush();
    }

    private static delegate* unmanaged<void> Resolve()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out var fn))
                return (delegate* unmanaged<void>)fn;
        return null;
    }
}
