using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;

namespace Throttle.Game.Replay;

/// <summary>
/// The best finished run of each level, one file per level in the folder "replays" of the data folder. A file is
/// named by the level number alone (nothing read from a file chooses a path), written atomically, and replaced only
/// by a faster finished run of the same level. A file that cannot be read (damaged, of another format, or of
/// another level) is moved aside with one log line and counts as no best run. Without a data folder (tests, a
/// runtime without one) the runs are kept in memory.
/// </summary>
public sealed class ReplayStore : EngineSystem
{
    public const string FolderName = "replays";

    private readonly string? folder;
    private readonly Logger? log;
    private readonly Dictionary<int, RunRecording?> cache = new();

    public ReplayStore(string? folder, Logger? log)
    {
        this.folder = folder;
        this.log = log;
    }

    /// <summary>
    /// Gives a runtime its replay store, in the runtime's data folder (a runtime that has one keeps it). Readers then
    /// use <c>runtime.Get&lt;ReplayStore&gt;()</c>.
    /// </summary>
    public static ReplayStore Install(Runtime runtime) =>
        runtime.TryGet<ReplayStore>() ?? runtime.Add(new ReplayStore(runtime.DataDirectory is { } d ? Path.Combine(d, FolderName) : null, runtime.Log));

    /// <summary>The file of a level's best run (null without a data folder).</summary>
    public string? PathOf(int level)
    {
        if (folder == null) return null;
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(level);
        return Path.Combine(folder, "level-" + level.ToString(CultureInfo.InvariantCulture) + ".replay");
    }

    /// <summary>The stored best run of a level, or null.</summary>
    public RunRecording? Best(int level)
    {
        if (cache.TryGetValue(level, out var known)) return known;
        var run = Load(PathOf(level), level, $"level {level}");
        cache[level] = run;
        return run;
    }

    /// <summary>
    /// The file of the best run on a player's road, by the road's saved name (null without a data folder). The name
    /// must be a plain road name, so it names a file in this folder and nowhere else.
    /// </summary>
    public string? PathOfRoad(string name)
    {
        if (!Roads.RoadLibrary.IsValidName(name)) throw Check.Invalid(nameof(name), $"'{name}' is not a road name.");
        return folder == null ? null : Path.Combine(folder, "road-" + name + ".replay");
    }

    /// <summary>The stored best run on a player's road, or null.</summary>
    public RunRecording? BestOfRoad(string name)
    {
        if (roadCache.TryGetValue(name, out var known)) return known;
        var run = Load(PathOfRoad(name), RunRecording.RoadLevel, $"road '{name}'");
        roadCache[name] = run;
        return run;
    }

    /// <summary>Keeps a finished run on a player's road as its best, as <see cref="Offer"/> does for a level.</summary>
    public bool OfferRoad(RunRecording run, string name)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!run.Finished || run.Level != RunRecording.RoadLevel) return false;
        var best = BestOfRoad(name);
        if (best != null && !(run.FinishTime < best.FinishTime)) return false;
        if (!Write(PathOfRoad(name), run, $"road '{name}'")) return false;
        roadCache[name] = run;
        return true;
    }

    /// <summary>Forgets the best run of a road (another road was saved under its name).</summary>
    public void ForgetRoad(string name)
    {
        var path = PathOfRoad(name);
        roadCache.Remove(name);
        try
        {
            if (path != null && File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The best run of road '{name}' in {path} could not be removed ({e.Message}).");
        }
    }

    private readonly Dictionary<string, RunRecording?> roadCache = new(StringComparer.Ordinal);

    private RunRecording? Load(string? path, int level, string what)
    {
        if (path == null || !File.Exists(path)) return null;
        string problem;
        try
        {
            var bytes = ReadBounded(path);
            var run = ReplayFile.Read(bytes);
            if (run.Level == level && run.Finished) return run;
            problem = run.Level != level ? $"it is a run of level {run.Level}" : "it is not a finished run";
        }
        catch (ReplayFormatException e)
        {
            problem = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The best run of {what} in {path} could not be read ({e.Message}); racing without it.");
            return null;
        }
        var aside = AtomicFile.KeepAside(path);
        log?.Warning(aside != null
            ? $"The best run of {what} in {path} is unusable ({problem}); kept it as {aside} and racing without it."
            : $"The best run of {what} in {path} is unusable ({problem}) and could not be moved aside; racing without it.");
        return null;
    }

    private bool Write(string? path, RunRecording run, string what)
    {
        if (path == null) return true;
        try
        {
            AtomicFile.Write(path, ReplayFile.Write(run));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"The best run of {what} could not be saved to {path} ({e.Message}).");
            return false;
        }
    }

    // A pipe or device in the file's place neither hangs the start nor fills the memory.
    private static byte[] ReadBounded(string path)
    {
        try
        {
            return StoreFile.ReadBounded(path, ReplayFile.MaxBytes);
        }
        catch (StoreFile.TooLargeException)
        {
            throw new ReplayFormatException("The file is larger than a replay can be.");
        }
    }

    /// <summary>Reads a replay file the player names (the command line); throws <see cref="ReplayFormatException"/> or an I/O error.</summary>
    public static RunRecording ReadFile(string path) => ReplayFile.Read(ReadBounded(path));

    /// <summary>
    /// Keeps a finished run as the level's best when there is none yet or it is faster than the stored one. True
    /// when it was kept. A failed write is logged and leaves the old best as it was.
    /// </summary>
    public bool Offer(RunRecording run)
    {
        ArgumentNullException.ThrowIfNull(run);
        if (!run.Finished || run.Level < 1) return false;
        var best = Best(run.Level);
        if (best != null && !(run.FinishTime < best.FinishTime)) return false;
        if (!Write(PathOf(run.Level), run, $"level {run.Level}")) return false;
        cache[run.Level] = run;
        return true;
    }
}
