namespace Throttle.Engine.Storage;

/// <summary>Whole-file writes that a crash cannot leave half done.</summary>
public static class AtomicFile
{
    /// <summary>
    /// Writes the bytes to a temporary file beside the target, flushes it to disk and renames it over the target:
    /// a reader (or the next start after a crash) sees the old file or the new one, never a part.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // One temporary name per file and process: a folder where files can be made but not removed (or a
        // crash) leaves one behind, not one per try; the next start removes those of ended processes.
        var tmp = TemporaryName(full, Environment.ProcessId);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start to remove; the write's own fault is what the caller hears of.
            }
        }
    }

    /// <summary>".NAME.PID.tmp" beside the file.</summary>
    public static string TemporaryName(string fullPath, int processId) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, $".{Path.GetFileName(fullPath)}.{processId}.tmp");

    /// <summary>
    /// Moves a file that cannot be used out of the way under a new name beside it ("NAME.damaged-TIME-PID"), so it
    /// is neither read again nor overwritten; a second one kept in the same second gets a count after the name.
    /// Returns the new path, or null when it could not be moved.
    /// </summary>
    public static string? KeepAside(string path)
    {
        var stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmss}-{Environment.ProcessId}";
        var aside = stem;
        for (int k = 1; File.Exists(aside) || Directory.Exists(aside); k++) aside = $"{stem}-{k}";
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
