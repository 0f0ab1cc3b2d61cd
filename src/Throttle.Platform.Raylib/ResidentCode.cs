using System.Globalization;
using System.Runtime.InteropServices;

namespace Throttle.Platform;

/// <summary>
/// Lets go of the pages of libraries and program files that the process has mapped but only read: the GL driver's
/// shader compiler runs a large start-up and compiles a few shaders, then sits idle, yet its code stays counted in
/// the game's resident memory. Pages that were never written are the file's own bytes, so the system maps them in
/// again (from its file cache) on the next use; the code the game keeps running comes back within a frame, the
/// rest stays out. Pages a mapping has written (relocated tables, patched code) are its own data and are left
/// alone, with their whole mapping. Linux only; elsewhere nothing happens.
/// </summary>
public static class ResidentCode
{
    private const int DontNeed = 4;

    /// <summary>A mapping that can be handed back: where it starts, how long it is, and how much of it is resident.</summary>
    public readonly record struct Mapping(ulong Start, ulong Length, long ResidentBytes);

    /// <summary>
    /// Hands back every read-only, file-backed mapping of this process that holds no page of its own; returns the
    /// resident bytes let go (0 where the system cannot).
    /// </summary>
    public static long Release()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        List<Mapping> clean;
        try
        {
            using var smaps = new StreamReader("/proc/self/smaps");
            clean = CleanFileMappings(smaps);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
        long released = 0;
        foreach (var m in clean)
            if (madvise((nint)m.Start, (nuint)m.Length, DontNeed) == 0) released += m.ResidentBytes;
        return released;
    }

    /// <summary>Releases on a worker, so the frame that asks does not wait for the walk over the mappings.</summary>
    public static Task ReleaseInBackground() => Task.Run(Release);

    /// <summary>
    /// The mappings of an smaps listing that are safe to hand back: backed by a named file (not a memory file,
    /// shared memory or a file since deleted), not writable, with resident pages and none written by this process.
    /// </summary>
    public static List<Mapping> CleanFileMappings(TextReader smaps)
    {
        var found = new List<Mapping>();
        Mapping? current = null;
        bool eligible = false, dirty = false;
        void Close()
        {
            if (current is { } c && eligible && !dirty && c.ResidentBytes > 0) found.Add(c);
            current = null;
        }
        string? line;
        while ((line = smaps.ReadLine()) != null)
        {
            if (Header(line) is { } h)
            {
                Close();
                current = new Mapping(h.start, h.end - h.start, 0);
                eligible = h.eligible;
                dirty = false;
                continue;
            }
            if (current is not { } m) continue;
            int colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var key = line.AsSpan(0, colon);
            long kb = Kilobytes(line.AsSpan(colon + 1));
            if (key is "Rss") current = m with { ResidentBytes = kb * 1024 };
            else if (kb > 0 && key is "Private_Dirty" or "Shared_Dirty" or "Anonymous" or "Swap") dirty = true;
        }
        Close();
        return found;
    }

    // "7f12-7f34 r-xp 00000000 fe:00 331793   /usr/lib/libfoo.so": the range and whether its kind may be handed back.
    private static (ulong start, ulong end, bool eligible)? Header(string line)
    {
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash) return null;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong end))
            return null;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5 || fields[1].Length != 4) return null;
        string perms = fields[1];
        string path = fields.Length > 5 ? fields[5].Trim() : "";
        bool eligible = perms[0] == 'r' && perms[1] == '-'
            && path.StartsWith('/') && !path.StartsWith("/memfd:", StringComparison.Ordinal)
            && !path.StartsWith("/SYSV", StringComparison.Ordinal) && !path.StartsWith("/dev/", StringComparison.Ordinal)
            && !path.EndsWith("(deleted)", StringComparison.Ordinal);
        return (start, end, eligible);
    }

    private static long Kilobytes(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        int sp = value.IndexOf(' ');
        if (sp > 0) value = value[..sp];
        return long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint addr, nuint length, int advice);
}
