using System.Text;
using System.Text.Json;
using Throttle.Engine.Core;

namespace Throttle.Engine.Storage;

/// <summary>
/// The store kept in a JSON file. Writes go to a temporary file that is flushed to disk and renamed over
/// the old one, so a crash at any moment leaves either the old or the new file. A file that cannot be
/// read is kept aside under a new name and the game starts with an empty store.
/// </summary>
public sealed class FileStore : MemoryStore
{
    private sealed class Document
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, string> Texts { get; set; } = new();
    }

    private readonly Logger? log;

    public FileStore(string path, Logger? log = null)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where a damaged file was moved to on load, if it was.</summary>
    public string? KeptAsidePath { get; private set; }

    private void Load()
    {
        RemoveStaleTemporaryFiles();
        if (!File.Exists(FilePath)) return;
        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            var doc = JsonSerializer.Deserialize<Document>(bytes) ?? throw new JsonException("empty document");
            foreach (var (k, v) in doc.Ints) Ints[k] = v;
            foreach (var (k, v) in doc.Texts) Texts[k] = v ?? "";
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Ints.Clear();
            Texts.Clear();
            var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmss}-{Environment.ProcessId}";
            try
            {
                File.Move(FilePath, aside);
                KeptAsidePath = aside;
                log?.Warning($"Saved progress in {FilePath} could not be read ({e.Message}); kept it as {aside} and started with empty progress.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log?.Warning($"Saved progress in {FilePath} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with empty progress.");
            }
        }
    }

    /// <summary>Temporary files left by an instance that was killed mid-write; those of running instances stay.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(dir)) return;
        string prefix = $".{Path.GetFileName(FilePath)}.";
        foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
        {
            var parts = Path.GetFileName(tmp).Substring(prefix.Length).Split('.');
            if (parts.Length < 2 || !int.TryParse(parts[0], out int pid) || ProcessIsRunning(pid)) continue;
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static bool ProcessIsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    public override void Flush()
    {
        var dir = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(dir);
        var doc = new Document { Ints = new(Ints), Texts = new(Texts) };
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = true });
        var tmp = Path.Combine(dir, $".{Path.GetFileName(FilePath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            // Rename is atomic on one file system: readers see the old file or the new one, never a part.
            File.Move(tmp, FilePath, overwrite: true);
            IsDirty = false;
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
