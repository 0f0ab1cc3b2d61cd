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
}
