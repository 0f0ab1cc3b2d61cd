/*
 * Holds a scene object's components and works out whether it is active, its ancestors included.
 * The constructor makes the Transform first and then registers the object with the scenes. Adding
 * a component attaches it, lists it and, on an active object, hands a behaviour to the runtime's
 * lifecycle. SetActive goes through RefreshActive, which carries a change down the subtree.
 * Component searches read the same list and skip destroyed entries, while the static finders go
 * through the objects of the scenes.
 */
using System.Numerics;

namespace Throttle.Engine.Core;

/// <summary>A scene object: name, tag, layer, active flag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private bool activeSelf = true;
    /// <summary>
    /// Stored result of RefreshActive, the one place that writes it. It starts false, so a new
    /// object counts as inactive until the first refresh.
    /// </summary>
    private bool activeInHierarchy;
    private string tag = Untagged;
    private int layer;

    internal Scene? SceneRef;
    /// <summary>Set while the object belongs to a template or scene under construction that has not woken yet.</summary>
    internal bool Dormant;

    public GameObject(string name = "GameObject") : this(name, (Transform?)null) { }

    public GameObject(string name, Transform? parent)
    {
        // Must come before Transform.Attach, which copies the object's name.
        Name = name;
        var rt = Runtime.Current;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        // Comes last, so the scenes receive an object whose transform is already attached and
        // listed.
        rt.Scenes.Register(this, parent);
    }

    /// <summary>Creates an object with the given components (in order).</summary>
    public GameObject(string name, params Type[] componentTypes) : this(name, (Transform?)null)
    {
        // Added one by one: on an active object a behaviour is activated before the later types in
        // the list exist.
        foreach (var t in componentTypes) AddComponent(t);
    }

    public Transform Transform { get; }

    public string Tag
    {
        get => tag;
        // Null and empty both become Untagged, so the tag is never empty.
        set => tag = string.IsNullOrEmpty(value) ? Untagged : value;
    }

    public int Layer
    {
        get => layer;
        set
        {
            Check.Range(value is >= 0 and <= 31, nameof(value), "Layers are 0..31.");
            layer = value;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeInHierarchy;

    public Scene? Scene => SceneRef;

    internal List<Component> ComponentList => components;

    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        // Compares the object's own flag only. Under an inactive parent the flag still changes,
        // but RefreshActive then finds the same result and runs no callbacks.
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActive();
    }

    /// <summary>Recomputes the hierarchy flag for this subtree and runs enable/disable callbacks.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        // All four must hold. A child with activeSelf true under an inactive parent gets false,
        // and gets true once the parent is activated and refreshes it.
        bool should = activeSelf && !Dormant && IsAlive && (parent == null || parent.GameObject.activeInHierarchy);
        // Children depend on this object only through this flag, so when it is unchanged there is
        // nothing to pass down.
        if (should == activeInHierarchy)
        {
            return;
        }
        // Set before the walk below, because each child reads its parent's flag.
        activeInHierarchy = should;
        var rt = Runtime.Current;
        rt.StructureVersion++;
        if (should)
        {
            // Awake and OnEnable of this object first, then its children.
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) rt.Lifecycle.OnActivated(b);
            // Count and child are read afresh on each turn, as callbacks may change the hierarchy
            // during the walk.
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
        }
        else
        {
            // The reverse of activation: the children go first, then this object's own behaviours.
            for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.RefreshActive();
            for (int i = 0; i < components.Count; i++)
                if (components[i] is Behaviour b) rt.Lifecycle.OnDeactivated(b);
        }
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already given the object its one.
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw Check.Invalid(nameof(type), $"{type.Name} cannot be added as a component.");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        // Checked before the component is linked or listed, so a refusal leaves the object
        // unchanged.
        if (!IsAlive) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        // The order matters: OnAttached can already use GameObject and find itself among the
        // components, and it runs before the lifecycle sees the behaviour. On an inactive object
        // activation waits for RefreshActive.
        c.Attach(this);
        components.Add(c);
        Runtime.Current.StructureVersion++;
        c.OnAttached();
        if (c is Behaviour b && activeInHierarchy) Runtime.Current.Lifecycle.OnActivated(b);
    }

    internal void RemoveComponent(Component c) => components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        // The first match in the order of adding wins. T may be an interface, and the object's own
        // active state plays no part.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        // Null when nothing was found, although the type does not say so; callers must look at the
        // result first.
        component = c!;
        return c != null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && components[i].IsAlive) return components[i];
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch. Dormant ones are let through,
        // since their flag is false only because they have not woken yet.
        if (!includeInactive && !activeInHierarchy && !Dormant) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        // Depth first: a match deep under the first child comes before one directly on the second.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills results (cleared first) with the components of this object and its children; allocates nothing.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        // The same rule as in GetComponentInChildren. The list is only appended to, because the
        // recursion shares it; clearing is left to the public method.
        if (!includeInactive && !activeInHierarchy && !Dormant) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && components[i].IsAlive) list.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object itself and does not look at active flags, so a component on an
        // inactive ancestor is found too.
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object by name in the loaded scenes (a path with '/' searches from a root).</summary>
    public static GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // "/A/B/C" loses its leading slash and splits into "A", matched against the roots, and
            // "B/C", searched below that root. "/A" leaves one part and means the root itself.
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var go in Runtime.Current.Scenes.AllRoots())
                if (go.IsAlive && go.Name == parts[0])
                {
                    var t = parts.Length > 1 ? go.Transform.Find(parts[1]) : go.Transform;
                    // A missing or inactive target does not end the search; another root of the
                    // same name may still have an active one.
                    if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
                }
            return null;
        }
        foreach (var go in Runtime.Current.Scenes.AllObjects())
            if (go.IsAlive && go.activeInHierarchy && go.Name == name) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        // The comparison is exact. Searching for an empty tag finds nothing, as the setter stores
        // Untagged instead.
        foreach (var go in Runtime.Current.Scenes.AllObjects())
            if (go.IsAlive && go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    public static List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Runtime.Current.Scenes.AllObjects())
            if (go.IsAlive && go.activeInHierarchy && go.tag == tag) list.Add(go);
        return list;
    }

    /// <summary>Convenience for content: creates a child object with a local position.</summary>
    public GameObject CreateChild(string name, Vector3 localPosition = default)
    {
        var go = new GameObject(name, Transform);
        go.Transform.LocalPosition = localPosition;
        return go;
    }

    /// <summary>Sends a message by method name to every behaviour on this object (used by content glue).</summary>
    public void SendMessage(string method, bool requireReceiver = false)
    {
        bool any = false;
        // Walks a copy, since a called method may add or remove components. The IsAlive test
        // leaves out those destroyed by an earlier receiver.
        foreach (var c in components.ToArray())
            if (c is Behaviour b && b.IsAlive)
            {
                var m = MethodCache.Find(b.GetType(), method);
                // Without DoNotWrapExceptions the caller would get a TargetInvocationException
                // instead of the method's own. An exception also keeps the message from the
                // remaining behaviours.
                if (m != null) { m.Invoke(b, System.Reflection.BindingFlags.DoNotWrapExceptions, null, null, null); any = true; }
            }
        if (requireReceiver && !any) throw new InvalidOperationException($"No receiver for '{method}' on '{Name}'.");
    }
}
