using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Throttle.Engine.Core;

/// <summary>
/// Opens files without waiting: a named pipe in the place of a file the game reads or writes would otherwise
/// hold the open until some other program came to the pipe's other end, for ever at worst.
/// </summary>
internal static partial class NativeFile
{
    /// <summary>O_NONBLOCK where the system has it (0 elsewhere: there the usual open is used).</summary>
    private static readonly int NonBlocking =
        OperatingSystem.IsLinux() ? 0x800 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : 0;

    public static bool Supported => NonBlocking != 0;

    /// <summary>An existing file opened for reading or for appending without waiting; throws as the file APIs do.</summary>
    public static SafeFileHandle Open(string path, bool forAppend)
    {
        const int writeOnly = 1;
        int append = OperatingSystem.IsLinux() ? 0x400 : 0x8;
        int fd = OpenFile(path, NonBlocking | (forAppend ? writeOnly | append : 0));
        if (fd < 0) throw Fault(path, Marshal.GetLastPInvokeError());
        return new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>Reads up to the buffer's length; 0 at the end. Interrupted reads are repeated.</summary>
    public static unsafe int Read(SafeFileHandle handle, Span<byte> buffer)
    {
        while (true)
        {
            nint n;
            fixed (byte* p = buffer) n = ReadFile((int)handle.DangerousGetHandle(), p, buffer.Length);
            if (n >= 0) return (int)n;
            int errno = Marshal.GetLastPInvokeError();
            if (errno != 4) throw Fault("the file", errno); // 4: interrupted
        }
    }

    public static Exception Fault(string path, int errno) => errno switch
    {
        2 => new FileNotFoundException($"'{path}' does not exist", path),
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"'{path}' cannot be used ({Marshal.GetPInvokeErrorMessage(errno)})", errno),
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int OpenFile(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint ReadFile(int fd, byte* buffer, nint count);
}
