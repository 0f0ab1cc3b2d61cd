namespace Throttle.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene and can be destroyed. A destroyed object counts as absent at
/// once: check <see cref="IsAlive"/> (or <see cref="Alive"/>) rather than comparing with null.
/// </summary>
public abstract class EngineObject
{
    private string name = "";

    public string Name
    {
        get => name;
        set => name = value ?? "";
    }

    /// <summary>False from the moment Destroy is called on this object (or on what owns it).</summary>
    public bool IsAlive => !DestroyRequested;

    internal bool DestroyRequested { get; set; }

    internal bool DestroyedForGood { get; set; }

    /// <summary>True when o is not null and not destroyed.</summary>
    public static bool Alive(EngineObject? o) => o is not null && !o.DestroyRequested;

    /// <summary>Destroys the object at the end of the current frame; it counts as absent at once.</summary>
    public static void Destroy(EngineObject? o)
    {
        if (o is null || o.DestroyRequested) return;
        Runtime.Current.RequestDestroy(o, 0f);
    }

    /// <summary>Destroys the object after delay seconds of game time.</summary>
    public static void Destroy(EngineObject? o, float delay)
    {
        if (o is null || o.DestroyRequested) return;
        Runtime.Current.RequestDestroy(o, delay);
    }

    /// <summary>Destroys the object now: its callbacks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (o is null || o.DestroyedForGood) return;
        Runtime.Current.DestroyNow(o);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? o)
    {
        if (o is null) return;
        GameObject go = o switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw Check.Invalid(nameof(o), "Only scene objects can be kept alive."),
        };
        Runtime.Current.Scenes.KeepAlive(go.Transform.Root.GameObject);
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var scenes = Runtime.Current.Scenes;
        return FirstIn<T>(scenes.Active.RootList, includeInactive) ?? FirstIn<T>(scenes.Persistent.RootList, includeInactive);
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        var scenes = Runtime.Current.Scenes;
        foreach (var root in scenes.Active.RootList) Collect(root, includeInactive, list);
        foreach (var root in scenes.Persistent.RootList) Collect(root, includeInactive, list);
        return list;
    }

    // The searches go through the hierarchy in the order the scenes list their objects (each object, then its
    // children), without making that list: under an object that is not active in the hierarchy nothing is, so a
    // search for active ones leaves the whole branch out.

    private static T? FirstIn<T>(List<GameObject> objects, bool includeInactive) where T : class
    {
        for (int i = 0; i < objects.Count; i++)
            if (First<T>(objects[i], includeInactive) is { } found) return found;
        return null;
    }

    private static T? First<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        if (go.IsAlive)
            foreach (var c in go.ComponentList)
                if (c is T t && c.IsAlive) return t;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (First<T>(children[i].GameObject, includeInactive) is { } found) return found;
        return null;
    }

    private static void Collect<T>(GameObject go, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return;
        if (go.IsAlive)
            foreach (var c in go.ComponentList)
                if (c is T t && c.IsAlive) into.Add(t);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, includeInactive, into);
    }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
