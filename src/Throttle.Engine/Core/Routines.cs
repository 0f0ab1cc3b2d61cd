/*
 * Runs step-wise routines and delayed method calls against the runtime's game clock.
 * RoutineScheduler advances a routine once when it starts, then again whenever Resume is called
 * for the phase its last yield asked for; the Routine itself carries its enumerator stack and wait
 * state. InvokeScheduler keeps timed entries, whose methods MethodCache finds by name, and calls
 * them once or at a rate. Callbacks may start or cancel work in the middle of a pass, so both
 * schedulers only flag finished items and remove them after the loop.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Throttle.Engine.Core;

/// <summary>Resume after this many seconds of game time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Resume right after the next physics step.</summary>
public sealed class WaitForFixedUpdate
{
    public static readonly WaitForFixedUpdate Instance = new();
}

/// <summary>Resume at the end of the frame, after drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Anything a routine can wait on that decides for itself when the wait is over.</summary>
public interface IYieldCondition
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil : IYieldCondition
{
    private readonly Func<bool> predicate;

    public WaitUntil(Func<bool> predicate) => this.predicate = predicate;

    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile : IYieldCondition
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate) => this.predicate = predicate;

    public bool KeepWaiting => predicate();
}

/// <summary>A running step-wise routine. Yield null (one frame), a wait object, another routine or an IEnumerator.</summary>
public sealed class Routine : IYieldCondition
{
    internal readonly Behaviour Owner;
    /// <summary>
    /// The top enumerator is the one being advanced; those beneath it wait until it finishes.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Kind selects which of the fields below counts: Due for Time, ResumeFrame for Frame,
    /// Condition for Condition. The others may hold leftovers from earlier waits.
    /// </summary>
    internal WaitKind Kind;
    internal double Due;
    internal long ResumeFrame;
    internal IYieldCondition? Condition;

    internal Routine(Behaviour owner, IEnumerator e)
    {
        Owner = owner;
        Stack.Push(e);
    }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Lets one routine yield another. The wait also ends when the other is stopped or throws,
    /// since both set IsDone.
    /// </summary>
    bool IYieldCondition.KeepWaiting => !IsDone;
}

internal enum WaitKind { None, Frame, Time, Fixed, EndOfFrame, Condition }

internal sealed class RoutineScheduler
{
    // Tolerance for float noise when comparing game time with a due time.
    private const double TimeSlack = 1e-6;
    private readonly Runtime rt;
    private readonly List<Routine> routines = new();

    public RoutineScheduler(Runtime rt) => this.rt = rt;

    /// <summary>
    /// Includes finished routines until the next Resume removes them.
    /// </summary>
    public int Count => routines.Count;

    /// <summary>
    /// The first step runs inside this call, so code up to the first wait has executed on return
    /// and the routine may already be done.
    /// </summary>
    public Routine Start(Behaviour owner, IEnumerator e)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on destroyed '{owner.Name}'.");
        if (owner.GameObjectOrNull is not { ActiveInHierarchy: true })
            throw new InvalidOperationException($"Cannot start a routine on inactive object '{owner.Name}'.");
        var r = new Routine(owner, e);
        // Added before the first step, so that a StopAll made from within that step finds it.
        routines.Add(r);
        Step(r);
        return r;
    }

    /// <summary>
    /// Leaves the list alone, which lets callbacks stop routines while Resume or StopAll is looping
    /// over it.
    /// </summary>
    public void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.Stack.Clear();
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) Stop(r);
    }

    /// <summary>Resumes the routines waiting for the given phase.</summary>
    public void Resume(WaitKind phase)
    {
        // Routines started during this pass land beyond n; they have had their first step and wait
        // for a later Resume.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            // An inactive owner ends the routine for good rather than pausing it, whatever it was
            // waiting for.
            if (!r.Owner.IsAlive || r.Owner.GameObjectOrNull is not { ActiveInHierarchy: true })
            {
                Stop(r);
                continue;
            }
            // The Frame phase serves three kinds of wait. A null yielded in frame 10 sets
            // ResumeFrame to 11, so a Resume later in frame 10 passes it over; a zero-second wait
            // has no such bar and can resume in the same frame.
            bool ready = phase switch
            {
                WaitKind.Frame => r.Kind switch
                {
                    WaitKind.Frame => r.ResumeFrame <= rt.TimeState.FrameCount,
                    WaitKind.Time => rt.TimeState.Time + TimeSlack >= r.Due,
                    WaitKind.Condition => !r.Condition!.KeepWaiting,
                    _ => false,
                },
                WaitKind.Fixed => r.Kind == WaitKind.Fixed,
                WaitKind.EndOfFrame => r.Kind == WaitKind.EndOfFrame,
                _ => false,
            };
            if (ready) Step(r);
        }
        routines.RemoveAll(static r => r.IsDone);
    }

    private void Step(Routine r)
    {
        // Loops until a wait is really needed: a nested enumerator starts at once, and its parent
        // carries on in the same call when it ends.
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0)
            {
                r.IsDone = true;
                return;
            }
            var top = r.Stack.Peek();
            bool more;
            // Both branches stop the routine, so a failed enumerator is not advanced again; they
            // differ in logging the exception or passing it on.
            if (rt.CatchCallbackExceptions)
            {
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    rt.ReportCallbackException(r.Owner, e);
                    Stop(r);
                    return;
                }
            }
            else
            {
                try { more = top.MoveNext(); }
                catch
                {
                    Stop(r);
                    throw;
                }
            }
            // Stop has emptied the stack by now, so going on to Pop would throw.
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.Frame;
                    r.ResumeFrame = rt.TimeState.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Kind = WaitKind.Time;
                    r.Due = rt.TimeState.Time + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.Fixed;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                // Tested before IYieldCondition, so an object that is both gets run as a nested
                // routine.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IYieldCondition c:
                    // A condition that is already met costs no frame.
                    if (!c.KeepWaiting) continue;
                    r.Kind = WaitKind.Condition;
                    r.Condition = c;
                    return;
                default:
                    // Any other value waits one frame.
                    r.Kind = WaitKind.Frame;
                    r.ResumeFrame = rt.TimeState.FrameCount + 1;
                    return;
            }
        }
    }
}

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
        /// <summary>
        /// Next call in game time; it moves on by Rate after each repeat. A Rate of zero or less
        /// means a single call.
        /// </summary>
        public double Due;
        public float Rate;
        public bool Cancelled;
    }

    public InvokeScheduler(Runtime rt) => this.rt = rt;

    /// <summary>
    /// Only records the call: even with no delay it waits for the next Run. A negative delay counts
    /// as zero, and an unknown name throws here rather than when due.
    /// </summary>
    public void Schedule(Behaviour owner, string name, float delay, float rate)
    {
        var m = MethodCache.Find(owner.GetType(), name)
                ?? throw new ArgumentException($"{owner.GetType().Name} has no parameterless method '{name}'.", nameof(name));
        entries.Add(new Entry
        {
            Owner = owner, Name = name, Method = m, Due = rt.TimeState.Time + Math.Max(0f, delay), Rate = rate,
        });
    }

    /// <summary>
    /// A null name matches all entries of the owner. Flagging also halts a repeating entry that
    /// cancels itself during Run.
    /// </summary>
    public void Cancel(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
    }

    /// <summary>
    /// A single call no longer counts as pending while its own method runs, as Run flags it first.
    /// </summary>
    public bool IsPending(Behaviour owner, string? name)
    {
        foreach (var e in entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        double now = rt.TimeState.Time;
        int n = entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = entries[i];
            int guard = 0;
            // Catches up on missed repeats: with Due 1.0, Rate 0.25 and now 1.6 it calls for 1.0,
            // 1.25 and 1.5, leaving Due at 1.75. The guard caps this at 1000 calls per entry and
            // Run; the remainder stays due.
            while (!e.Cancelled && now + TimeSlack >= e.Due && guard++ < 1000)
            {
                if (!e.Owner.IsAlive)
                {
                    e.Cancelled = true;
                    break;
                }
                // Settled before the call, so a method that throws is not called again for the
                // same due time.
                if (e.Rate > 0f) e.Due += e.Rate;
                else e.Cancelled = true;
                // DoNotWrapExceptions lets the method's own exception through instead of a
                // TargetInvocationException.
                rt.Lifecycle.Call(e.Owner, b => e.Method.Invoke(b, BindingFlags.DoNotWrapExceptions, null, null, null));
            }
        }
        entries.RemoveAll(static e => e.Cancelled);
    }
}

internal static class MethodCache
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    /// <summary>
    /// Misses are cached too, as null.
    /// </summary>
    public static MethodInfo? Find(Type t, string name) =>
        Cache.GetOrAdd((t, name), static k =>
        {
            // Walks up from the most derived type because reflection does not return a base
            // class's private methods when asked on a derived type.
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
