using Throttle.Engine.Core;

namespace Throttle.Engine.UI;

/// <summary>A list of callbacks run by a widget (a click, a press, a release).</summary>
public sealed class UIEvent
{
    private readonly List<Action> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action a)
    {
        ArgumentNullException.ThrowIfNull(a);
        listeners.Add(a);
    }

    public void RemoveListener(Action a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Runs the callbacks in the order added; a failing one is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (var a in listeners.ToArray())
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null || !rt.CatchCallbackExceptions)
            {
                a();
                continue;
            }
            try
            {
                a();
            }
            catch (Exception e)
            {
                rt.Log.Error($"A widget callback threw {e.GetType().Name}: {e.Message}");
            }
        }
    }
}

/// <summary>A callback list with a value (a slider's new value).</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> listeners = new();

    public int Count => listeners.Count;

    public void AddListener(Action<T> a)
    {
        ArgumentNullException.ThrowIfNull(a);
        listeners.Add(a);
    }

    public void RemoveListener(Action<T> a) => listeners.Remove(a);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var a in listeners.ToArray()) a(value);
    }
}
