namespace Throttle.Engine.Storage;

/// <summary>
/// A store that can write its values on a worker thread, so the frame that changed them does not wait for the disk.
/// Writes asked for while one is under way are merged: the worker writes the newest values once it is free.
/// </summary>
public interface IBackgroundFlush
{
    /// <summary>Takes the current values and hands them to the worker; returns at once and leaves the store clean.</summary>
    void FlushInBackground();

    /// <summary>Returns once no write is waiting or under way.</summary>
    void WaitForBackgroundWrites();

    /// <summary>
    /// True when background writes finished since the last call; <paramref name="fault"/> is the last one's failure,
    /// or null when it was written. After a failure the store counts as changed again, so a later flush retries.
    /// </summary>
    bool TakeBackgroundOutcome(out Exception? fault);
}
