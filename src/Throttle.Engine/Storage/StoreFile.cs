using Throttle.Engine.Core;

namespace Throttle.Engine.Storage;

/// <summary>
/// Reads a whole file that may not be a plain file: a named pipe or a device in its place must neither hang
/// the start (the open does not wait for a writer) nor fill the memory (the read stops past the bound). The
/// system's own read is used, since a stream takes a device's size of 0 for its end.
/// </summary>
public static class StoreFile
{
    public sealed class TooLargeException(long bound) : IOException($"larger than {bound} bytes");

    public static byte[] ReadBounded(string path, long bound)
    {
        if (!NativeFile.Supported) return ReadWithStream(path, bound);
        using var handle = NativeFile.Open(path, forAppend: false);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        while (true)
        {
            int n = NativeFile.Read(handle, chunk);
            if (n == 0) return buffer.ToArray();
            if (buffer.Length + n > bound) throw new TooLargeException(bound);
            buffer.Write(chunk, 0, n);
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
}
