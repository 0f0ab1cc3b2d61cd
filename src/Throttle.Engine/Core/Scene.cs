namespace Throttle.Engine.Core;

/// <summary>A loaded scene: its root objects and per-scene services (such as the physics world).</summary>
public sealed class Scene
{
    internal readonly List<GameObject> RootList = new();
    private readonly Dictionary<Type, object> services = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Position in the build list; −1 for scenes outside it (the kept-alive scene, ad-hoc test scenes).</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<GameObject> Roots => RootList;

    /// <summary>A per-scene service, created on first use and disposed when the scene unloads.</summary>
    public T GetService<T>(Func<Scene, T> create) where T : class
    {
        if (services.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = create(this);
        services[typeof(T)] = made;
        return made;
    }

    public T? FindService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal IEnumerable<object> Services => services.Values;

    internal void ClearServices()
    {
        foreach (var s in services.Values)
            if (s is IDisposable d) d.Dispose();
        services.Clear();
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}

/// <summary>An entry of the build list: a name and the code that fills the scene.</summary>
public sealed class SceneDefinition
{
    private readonly Func<IEnumerable<float>> steps;

    /// <summary>A scene built in one go.</summary>
    public SceneDefinition(string name, Action build)
    {
        Name = name;
        steps = () => Once(build);
    }

    /// <summary>A scene built in steps; each yielded value is the build's progress (0..1) so far.</summary>
    public SceneDefinition(string name, Func<IEnumerable<float>> buildSteps)
    {
        Name = name;
        steps = buildSteps;
    }

    public string Name { get; }

    internal IEnumerable<float> Steps() => steps();

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}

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
