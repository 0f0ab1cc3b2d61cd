/*
 * Runs step-wise routines built on iterators, each tied to an owner behaviour. Start runs a
 * routine at once up to its first wait; Resume then steps those whose wait ends in the given
 * phase. Step keeps nested iterators on the routine's stack and records the next wait in Kind,
 * with Due, ResumeFrame or Condition where needed. Stop only marks a routine done and clears its
 * stack; the end of Resume removes it from the list.
 */
using System.Collections;

namespace Throttle.Engine.Core;

internal sealed class RoutineScheduler
{
    // Tolerance for float noise when comparing game time with a due time.
    private const double TimeSlack = 1e-6;
    private readonly Runtime rt;
    private readonly List<Routine> routines = new();

    public RoutineScheduler(Runtime rt) => this.rt = rt;

    /// <summary>
    /// Finished routines are counted until the next Resume sweeps them out.
    /// </summary>
    public int Count => routines.Count;

    public Routine Start(Behaviour owner, IEnumerator e)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"Cannot start a routine on destroyed '{owner.Name}'.");
        if (owner.GameObjectOrNull is not { ActiveInHierarchy: true })
            throw new InvalidOperationException($"Cannot start a routine on inactive object '{owner.Name}'.");
        var r = new Routine(owner, e);
        // Added before the first step, so a StopAll made from inside that step finds it.
        routines.Add(r);
        Step(r);
        return r;
    }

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
        // Routines started during this pass have already had their first step and are not looked
        // at again until a later Resume.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsDone) continue;
            // An inactive owner ends the routine for good; reactivating the object does not
            // continue it.
            if (!r.Owner.IsAlive || r.Owner.GameObjectOrNull is not { ActiveInHierarchy: true })
            {
                Stop(r);
                continue;
            }
            // Time and condition waits are checked in the Frame phase; they have no phase of their
            // own.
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
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0)
            {
                r.IsDone = true;
                return;
            }
            var top = r.Stack.Peek();
            bool more;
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
                    // Marked done before the exception goes on, so a later Resume does not step a
                    // failed iterator.
                    Stop(r);
                    throw;
                }
            }
            if (r.IsDone) return; // stopped from inside its own step
            if (!more)
            {
                // The outer iterator goes on in the same step, so the end of a nested one costs no
                // frame.
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.Frame;
                    // A null yielded in frame 10 resumes at frame 11, even if the Frame phase of
                    // frame 10 is still to come.
                    r.ResumeFrame = rt.TimeState.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.Kind = WaitKind.Time;
                    // Counted from the current game time: 0.5 seconds yielded at 2.0 is due at
                    // 2.5, and the first Frame phase at or after that resumes it.
                    r.Due = rt.TimeState.Time + w.Seconds;
                    return;
                case WaitForFixedUpdate:
                    r.Kind = WaitKind.Fixed;
                    return;
                case WaitForEndOfFrame:
                    r.Kind = WaitKind.EndOfFrame;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case IYieldCondition c:
                    // A condition already met costs no frame. A yielded Routine comes here too and
                    // holds this one until it is done, whether it finished or was stopped.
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
