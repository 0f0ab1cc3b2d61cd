using System.Collections;

namespace Throttle.Engine.Core;

/// <summary>
/// A component with the engine's lifecycle: Awake, OnEnable, Start, FixedUpdate, Update, LateUpdate,
/// OnDisable, OnDestroy, contact and camera callbacks. Override only what is needed: the engine calls
/// the per-frame and per-step callbacks only on types that override them.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool StartQueued;
    /// <summary>Enabled and active in the hierarchy, as the lifecycle last saw it.</summary>
    internal bool LiveEnabled;
    internal int UpdateSlot = -1;
    internal int FixedSlot = -1;
    internal int LateSlot = -1;
    internal BehaviourInfo? InfoCache;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (GameObjectOrNull is { ActiveInHierarchy: true }) Runtime.Current.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => enabled && GameObjectOrNull is { ActiveInHierarchy: true } && IsAlive;

    internal GameObject? GameObjectOrNull => AttachedObject;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on behaviours of a camera's object before the camera culls.</summary>
    protected internal virtual void OnPreCull() { }

    /// <summary>Called on behaviours of a camera's object after culling, before drawing.</summary>
    protected internal virtual void OnPreRender() { }

    /// <summary>Called when the program is about to quit (window closed, signal, Quit).</summary>
    protected internal virtual void OnApplicationQuit() { }

    // Contact callbacks, raised by the physics world on the behaviours of both objects.
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }

    // Step-wise routines and delayed calls.

    /// <summary>Starts a routine; its first step runs now.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Runtime.Current.Routines.Start(this, routine);
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null) Runtime.Current.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Routines.StopAll(this);

    /// <summary>Calls the named parameterless method after delay seconds of game time.</summary>
    public void Invoke(string methodName, float delay) =>
        Runtime.Current.Invokes.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named method after delay seconds and then every rate seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate)
    {
        Check.Range(!(rate <= 0f), nameof(rate), "The repeat rate must be positive.");
        Runtime.Current.Invokes.Schedule(this, methodName, delay, rate);
    }

    public void CancelInvoke() => Runtime.Current.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Runtime.Current.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Runtime.Current.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => Runtime.Current.Invokes.IsPending(this, null);
}
