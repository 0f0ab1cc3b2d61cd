using System.Text.Json;
using System.Text.Json.Serialization;
using Throttle.Engine.Core;

namespace Throttle.Engine.Storage;

/// <summary>A line for the player about the saved progress; a lasting one stays on screen for the whole run.</summary>
public readonly record struct StoreMessage(string Text, bool Lasting);

/// <summary>
/// The store kept in a JSON file of exactly this layout: <c>{"Ints": {name: whole number, ...}, "Texts": {name: text, ...}}</c>.
/// Writes go to a temporary file that is flushed to disk and renamed over the old one, so a crash at any moment
/// leaves either the old or the new file. Nothing the game cannot use is ever overwritten: a file of another
/// layout, not JSON, too large, or not a plain file is moved aside under a new name and the game starts with an
/// empty store; a file that cannot be read at all (no permission, an I/O error) stays where it is and the store
/// runs read-only. A symbolic link is read and written through to its target.
/// </summary>
public sealed class FileStore : MemoryStore, IBackgroundFlush
{
    /// <summary>Larger than this is not a progress file (a few thousand keys take a few hundred kilobytes).</summary>
    public const long MaxFileBytes = 16 << 20;

    private readonly Logger? log;
    private readonly List<StoreMessage> messages = new();

    /// <param name="readOnly">Load only and never write (another instance owns the data folder).</param>
    public FileStore(string path, Logger? log = null, bool readOnly = false)
    {
        FilePath = Path.GetFullPath(path);
        this.log = log;
        ReadOnly = readOnly;
        TargetPath = ResolveTarget(FilePath);
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the values are read from and written to: the file itself, or a link's final target.</summary>
    public string TargetPath { get; private set; }

    /// <summary>Where an unusable file was moved to on load, if it was.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>True when nothing is written in this run.</summary>
    public bool ReadOnly { get; private set; }

    /// <summary>What the player should be told about the saved progress.</summary>
    public IReadOnlyList<StoreMessage> Messages => messages;

    private static string ResolveTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? path : path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return path; // a link loop or an unreadable link: the load reports it
        }
    }

    private void Load()
    {
        if (!ReadOnly) RemoveStaleTemporaryFiles();
        if (ReadOnly)
            Tell("Progress is not saved in this run: another copy of Throttle is using its data folder.\n" +
                 "Close the other copy and start again to save progress.", lasting: true);
        if (Directory.Exists(TargetPath))
        {
            KeepAside("it is a folder");
            return;
        }
        if (!File.Exists(FilePath) && !File.Exists(TargetPath)) return;
        byte[] bytes;
        try
        {
            bytes = StoreFile.ReadBounded(TargetPath, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (StoreFile.TooLargeException)
        {
            KeepAside($"it is larger than {MaxFileBytes >> 20} MB");
            return;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Not damage: the bytes may be fine, they just cannot be read now. Leave them alone.
            ReadOnly = true;
            string why = e is UnauthorizedAccessException ? "permission denied" : e.Message;
            log?.Warning($"Saved progress in {FilePath} could not be read ({why}); it stays as it is and nothing is saved in this run.");
            Tell($"Progress is not saved in this run: the saved progress could not be read ({why}).\n" +
                 $"It was left as it is in {FilePath}", lasting: true);
            return;
        }
        if (StoreLayout.Read(bytes, Ints, Texts, out var detail) is { } problem)
        {
            Ints.Clear();
            Texts.Clear();
            KeepAside(problem, detail);
        }
    }

    /// <summary>Moves an unusable file out of the way under a new name; when it cannot be moved, nothing is written.</summary>
    private void KeepAside(string why, string? detail = null)
    {
        string logged = detail == null ? why : $"{why}: {detail}";
        var aside = $"{FilePath}.damaged-{DateTime.UtcNow:yyyyMMddTHHmmss}-{Environment.ProcessId}";
        if (ReadOnly)
        {
            log?.Warning($"Saved progress in {FilePath} could not be used ({logged}); it stays as it is.");
            return;
        }
        try
        {
            // The name in the data folder moves; a link's target is never touched, and from now on the
            // values go to a plain file of that name.
            if (Directory.Exists(FilePath) && new DirectoryInfo(FilePath).LinkTarget == null) Directory.Move(FilePath, aside);
            else File.Move(FilePath, aside);
            KeptAsidePath = aside;
            TargetPath = FilePath;
            log?.Warning($"Saved progress in {FilePath} could not be read ({logged}); kept it as {aside} and started with empty progress.");
            Tell($"Saved progress could not be read ({why}); starting with empty progress.\nThe old file was kept as {aside}", lasting: false);
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            ReadOnly = true;
            log?.Warning($"Saved progress in {FilePath} could not be read ({logged}) nor moved aside ({moveError.Message}); it stays as it is and nothing is saved in this run.");
            Tell($"Progress is not saved in this run: the saved progress could not be read ({why}) nor moved aside.\n" +
                 $"It was left as it is in {FilePath}", lasting: true);
        }
    }

    private void Tell(string text, bool lasting) => messages.Add(new StoreMessage(text, lasting));

    private string TemporaryPrefix => $".{Path.GetFileName(TargetPath)}.";

    /// <summary>Temporary files left by an instance that was killed mid-write; those of running instances stay.</summary>
    private void RemoveStaleTemporaryFiles()
    {
        var dir = Path.GetDirectoryName(TargetPath)!;
        string prefix = TemporaryPrefix;
        try
        {
            if (!Directory.Exists(dir)) return;
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var parts = Path.GetFileName(tmp).Substring(prefix.Length).Split('.');
                if (parts.Length < 2 || !int.TryParse(parts[0], out int pid) || ProcessIsRunning(pid)) continue;
                try { File.Delete(tmp); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unlistable folder: the load and the saves report what matters.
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

    /// <summary>Writes the values now; throws on an I/O fault (the caller retries later). Read-only, it writes nothing.</summary>
    public override void Flush()
    {
        if (ReadOnly)
        {
            IsDirty = false;
            return;
        }
        Write(Snapshot(), ++snapshotCount);
        IsDirty = false;
    }

    // ---- writing on a worker -------------------------------------------------------------------
    // The values are copied on the frame thread (a few dozen keys); the worker serialises and writes the copy.
    // Every copy has a number, and a write never puts an older copy over a newer one that a direct flush has
    // written in the meantime.

    private readonly object writing = new(); // one write of the file at a time
    private readonly object queue = new();   // what waits for the worker, and what it reports
    private long snapshotCount;              // frame thread
    private long writtenCount;               // under `writing`
    private StoreLayout.Document? waiting;
    private long waitingCount;
    private bool workerBusy;
    private bool finished;
    private Exception? lastFault;

    private StoreLayout.Document Snapshot() => new() { Ints = new(Ints), Texts = new(Texts) };

    private void Write(StoreLayout.Document doc, long count)
    {
        lock (writing)
        {
            if (count <= writtenCount) return;
            AtomicFile.Write(TargetPath, JsonSerializer.SerializeToUtf8Bytes(doc, StoreJson.Default.Document));
            writtenCount = count;
        }
    }

    public void FlushInBackground()
    {
        if (ReadOnly)
        {
            IsDirty = false;
            return;
        }
        var doc = Snapshot();
        long count = ++snapshotCount;
        IsDirty = false;
        lock (queue)
        {
            waiting = doc;
            waitingCount = count;
            if (workerBusy) return;
            workerBusy = true;
        }
        ThreadPool.UnsafeQueueUserWorkItem(static store => store.WriteWaiting(), this, preferLocal: false);
    }

    private void WriteWaiting()
    {
        while (true)
        {
            StoreLayout.Document doc;
            long count;
            lock (queue)
            {
                if (waiting == null)
                {
                    workerBusy = false;
                    Monitor.PulseAll(queue);
                    return;
                }
                doc = waiting;
                count = waitingCount;
                waiting = null;
            }
            Exception? fault = null;
            try
            {
                Write(doc, count);
            }
            catch (Exception e)
            {
                fault = e;
            }
            lock (queue)
            {
                finished = true;
                lastFault = fault;
            }
        }
    }

    public void WaitForBackgroundWrites()
    {
        lock (queue)
            while (workerBusy) Monitor.Wait(queue);
    }

    public bool TakeBackgroundOutcome(out Exception? fault)
    {
        lock (queue)
        {
            fault = lastFault;
            if (!finished) return false;
            finished = false;
            lastFault = null;
        }
        if (fault != null) IsDirty = true;
        return true;
    }
}

/// <summary>The store file's layout for the serializer, generated when the game is compiled (no reflection at run time).</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(StoreLayout.Document))]
internal sealed partial class StoreJson : JsonSerializerContext
{
}
