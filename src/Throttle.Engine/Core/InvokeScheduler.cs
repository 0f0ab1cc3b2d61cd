/*
 * Queues calls of methods looked up by name and makes them once game time reaches their due time.
 * Schedule resolves the method through MethodCache and adds an entry; Run walks the entries, makes
 * the due calls through Lifecycle.Call and then drops the cancelled ones. Cancel only marks
 * entries, so a called method may cancel or schedule while Run is still walking the list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Throttle.Engine.Core;

/// <summary>Delayed and repeating calls of named parameterless methods.</summary>
internal sealed class InvokeScheduler
{
    private const double TimeSlack = 1e-6;
    private readonly Runtime rt;
    private readonly List<Entry> entries = new();

    private sealed class Entry
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    public InvokeScheduler(Runtime rt) => this.rt = rt;

    public void Schedule(Behaviour owner, string name, float delay, float rate)
    {
        var m = MethodCache.Find(owner.GetType(), name)
                ?? throw Check.Invalid(nameof(name), $"{owner.GetType().Name} has no parameterless method '{name}'.");
        entries.Add(new Entry
        {
            Owner = owner, Name = name, Method = m, Due = rt.TimeState.Time + Math.Max(0f, delay), Rate = rate,
        });
    }

    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        double now = rt.TimeState.Time;
        // Entries added by the calls below wait for the next Run, even with a zero delay.
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            int guard = 0;
            // A repeating entry catches up: due at 1.0 with rate 0.1 and now 1.25, it is called
            // for 1.0, 1.1 and 1.2. The guard stops at 1000 calls per entry; the rest stay due for
            // the next Run.
            while (!e.Cancelled && now + TimeSlack >= e.Due && guard++ < 1000)
            {
                if (!e.Owner.IsAlive)
                {
                    e.Cancelled = true;
                    break;
                }
                // Updated before the call, so a one-shot no longer counts as pending while its
                // method runs.
                if (e.Rate > 0f) e.Due += e.Rate;
                else e.Cancelled = true;
                rt.Lifecycle.Call(e.Owner, b => e.Method.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null));
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}

internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type t, string name) =>
        Cache.GetOrAdd((t, name), static k =>
        {
            // Each type is searched by itself because reflection on a derived type does not return
            // private methods of its bases. The most derived match wins, and a miss is cached as
            // null.
            for (var type = k.Item1; type != null; type = type.BaseType)
            {
                var m = type.GetMethod(k.Item2,
                    BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
                if (m != null) return m;
            }
            return null;
        });
}
