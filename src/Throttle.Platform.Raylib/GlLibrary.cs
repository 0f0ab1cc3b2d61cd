using System.Runtime.InteropServices;

namespace Throttle.Platform;

/// <summary>The system's OpenGL library, for the few entry points the window library does not pass on.</summary>
internal static class GlLibrary
{
    private static readonly nint Handle = Load();

    private static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libOpenGL.so.0", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFlush", out _)) return lib;
        return 0;
    }

    /// <summary>The entry point of the given name (0 where there is no library or no such entry).</summary>
    public static nint Export(string name) => Handle != 0 && NativeLibrary.TryGetExport(Handle, name, out var f) ? f : 0;

    /// <summary>
    /// The entry point of the given name, exported or (for one the library does not export) asked of GLX
    /// (0 where neither has it).
    /// </summary>
    public static unsafe nint Proc(string name)
    {
        nint p = Export(name);
        if (p != 0) return p;
        nint get = Export("glXGetProcAddressARB");
        if (get == 0) return 0;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return ((delegate* unmanaged<byte*, nint>)get)(b);
    }
}
