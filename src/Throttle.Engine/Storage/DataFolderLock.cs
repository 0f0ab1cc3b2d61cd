using Throttle.Engine.Core;

namespace Throttle.Engine.Storage;

/// <summary>
/// The claim of one running instance on its data folder: the file "throttle.lock" held open with an exclusive
/// lock for the whole run (the system drops it when the process ends, even killed). A second instance finds it
/// taken and runs with its store read-only, so it can never put back values the first one has replaced.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "throttle.lock";
    private FileStream? file;

    private DataFolderLock(FileStream file) => this.file = file;

    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>Takes the folder's lock. Unavailable: the lock file cannot be made or opened (a read-only folder).</summary>
    public static Outcome TryTake(string dataDir, out DataFolderLock? taken)
    {
        taken = null;
        var path = Path.Combine(dataDir, FileName);
        // Read-write first; in a folder that cannot be written an existing lock file can still be locked for reading.
        bool heldElsewhere = false;
        foreach (var (mode, access) in new[] { (FileMode.OpenOrCreate, FileAccess.ReadWrite), (FileMode.Open, FileAccess.Read) })
        {
            try
            {
                taken = new DataFolderLock(new FileStream(path, mode, access, FileShare.None));
                return Outcome.Taken;
            }
            catch (IOException e) when (IsLockConflict(e))
            {
                heldElsewhere = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return heldElsewhere ? Outcome.HeldByAnother : Outcome.Unavailable;
    }

    // The lock is taken without waiting: "would block" from the system (11 on Linux, 35 on the BSDs and macOS),
    // or a sharing or lock violation on Windows.
    private static bool IsLockConflict(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}

/// <summary>The program's progress store in a data folder: "progress.json", written only by the instance holding the folder's lock.</summary>
public static class DataFolder
{
    public const string StoreFileName = "progress.json";

    /// <summary>Opens the folder's store; read-only when another instance holds the lock. Dispose the lock after the store's last save.</summary>
    public static FileStore OpenStore(string dataDir, Logger? log, out DataFolderLock? held)
    {
        var claim = DataFolderLock.TryTake(dataDir, out held);
        if (claim == DataFolderLock.Outcome.HeldByAnother)
            log?.Warning($"Another instance holds {Path.Combine(dataDir, DataFolderLock.FileName)}; progress is not saved in this run.");
        return new FileStore(Path.Combine(dataDir, StoreFileName), log, readOnly: claim == DataFolderLock.Outcome.HeldByAnother);
    }
}
