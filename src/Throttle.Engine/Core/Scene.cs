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
