namespace Throttle.Engine.Core;

/// <summary>A scene load in progress: progress 0..1 and a done flag.</summary>
public sealed class AsyncOperation : IYieldCondition
{
    internal AsyncOperation() { }

    /// <summary>For tests of components that follow a load: an operation whose figures the test sets.</summary>
    public static AsyncOperation CreateForTest(float progress, bool done) => new() { Progress = progress, IsDone = done };

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>Sets the figures of a test operation.</summary>
    public void SetForTest(float progress, bool done)
    {
        Progress = progress;
        IsDone = done;
    }

    public int BuildIndex { get; internal set; } = -1;

    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    bool IYieldCondition.KeepWaiting => !IsDone;
}
