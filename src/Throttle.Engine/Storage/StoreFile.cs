using System.Runtime.InteropServices;

namespace Throttle.Engine.Storage;

/// <summary>
/// Reads a whole file that may not be a plain file: a named pipe or a device in its place must neither hang
/// the start (the open does not wait for a writer) nor fill the memory (the read stops past the bound). The
/// system's own open and read are used, since a stream takes a device's size of 0 for its end.
/// </summary>
public static partial class StoreFile
{
    public sealed class TooLargeException(long bound) : IOException($"larger than {bound} bytes");

    public static byte[] ReadBounded(string path, long bound)
    {
        int nonBlocking = OperatingSystem.IsLinux() ? 0x800 : OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 0x4 : -1;
        if (nonBlocking < 0) return ReadWithStream(path, bound);
        int fd = Open(path, nonBlocking); // O_RDONLY | O_NONBLOCK
        if (fd < 0) throw Fault(path, Marshal.GetLastPInvokeError());
        try
        {
            var buffer = new MemoryStream();
            var chunk = new byte[64 * 1024];
            while (true)
            {
                nint n;
                unsafe
                {
                    fixed (byte* p = chunk) n = Read(fd, p, chunk.Length);
                }
                if (n < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == 4) continue; // interrupted
                    throw Fault(path, errno);
                }
                if (n == 0) return buffer.ToArray();
                if (buffer.Length + n > bound) throw new TooLargeException(bound);
                buffer.Write(chunk, 0, (int)n);
            }
        }
        finally
        {
            Close(fd);
        }
    }

    private static byte[] ReadWithStream(string path, long bound)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (fs.Length > bound) throw new TooLargeException(bound);
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        return bytes;
    }

    private static Exception Fault(string path, int errno) => errno switch
    {
        2 => new FileNotFoundException($"'{path}' does not exist", path),
        1 or 13 => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"'{path}' cannot be read ({Marshal.GetPInvokeErrorMessage(errno)})", errno),
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint Read(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
