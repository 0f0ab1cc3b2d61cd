/*
 * Ties a component to the GameObject that holds it and forwards the tag, transform and component
 * searches there. GameObject calls Attach before it lists the component and before OnAttached;
 * until then the GameObject property, and the members that go through it, throw. The link is set
 * only in Attach and is not cleared, so a destroyed component still reaches its object.
 */
namespace Throttle.Engine.Core;

/// <summary>A part of a scene object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached.");

    /// <summary>
    /// Gives null where GameObject would throw, for code such as Behaviour.Enabled that may run
    /// before the component is attached.
    /// </summary>
    internal GameObject? AttachedObject => gameObject;

    public Transform Transform => GameObject.Transform;

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    public bool CompareTag(string tag) => GameObject.Tag == tag;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        // Taken once: renaming the object later does not rename its components.
        Name = go.Name;
    }

    /// <summary>Called once right after the component joins its object, before any lifecycle callback.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>Engine-side clean-up when the component is destroyed (after OnDestroy for behaviours).</summary>
    protected internal virtual void OnRemoved() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren<T>(includeInactive);

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class =>
        GameObject.GetComponentsInChildren(results, includeInactive);

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();
}
