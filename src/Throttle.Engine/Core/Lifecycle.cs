/*
 * Drives behaviours from activation to destruction and keeps those with per-frame methods in three
 * lists. OnActivated runs Awake once and then Enable, which takes list slots and queues Start;
 * Disable gives the slots back. RunStarts empties the queue, and the per-frame passes skip a
 * behaviour until its Start has been reached.
 */
namespace Throttle.Engine.Core;

/// <summary>Awake, enable, start, the per-frame lists and destruction of behaviours.</summary>
internal sealed class Lifecycle
{
    private readonly Runtime rt;
    private readonly BehaviourList update = new();
    private readonly BehaviourList fixedUpdate = new();
    private readonly BehaviourList lateUpdate = new();
    private List<Behaviour> startQueue = new();
    private List<Behaviour> startSwap = new();

    public Lifecycle(Runtime rt) => this.rt = rt;

    public void OnActivated(Behaviour b)
    {
        if (!b.IsAlive) return;
        if (!b.Awoken)
        {
            // Set before the call, so a second activation from inside Awake does not run Awake
            // again.
            b.Awoken = true;
            Call(b, static x => x.Awake());
            // Awake may destroy or deactivate its own object; a later activation then goes
            // straight to the enable step.
            if (!b.IsAlive || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.LiveEnabled) Enable(b);
    }

    public void OnDeactivated(Behaviour b)
    {
        if (b.LiveEnabled) Disable(b);
    }

    public void OnEnabledChanged(Behaviour b)
    {
        if (b.Enabled) OnActivated(b);
        else if (b.LiveEnabled) Disable(b);
    }

    private void Enable(Behaviour b)
    {
        b.LiveEnabled = true;
        var info = BehaviourInfo.Of(b);
        if (info.HasUpdate) b.UpdateSlot = update.Add(b);
        if (info.HasFixedUpdate) b.FixedSlot = fixedUpdate.Add(b);
        if (info.HasLateUpdate) b.LateSlot = lateUpdate.Add(b);
        // StartQueued prevents a second queue entry when a behaviour is disabled and enabled again
        // before its Start.
        if (!b.Started && !b.StartQueued)
        {
            b.StartQueued = true;
            startQueue.Add(b);
        }
        Call(b, static x => x.OnEnable());
    }

    private void Disable(Behaviour b)
    {
        b.LiveEnabled = false;
        update.Remove(b.UpdateSlot);
        fixedUpdate.Remove(b.FixedSlot);
        lateUpdate.Remove(b.LateSlot);
        b.UpdateSlot = b.FixedSlot = b.LateSlot = -1;
        Call(b, static x => x.OnDisable());
    }

    /// <summary>Runs Start for every behaviour enabled since the last call (and those their Start enables).</summary>
    public void RunStarts()
    {
        // Start may enable other behaviours, which join startQueue while startSwap is being
        // walked. If A's Start enables B, B starts in the next round of this same call.
        while (startQueue.Count > 0)
        {
            (startQueue, startSwap) = (startSwap, startQueue);
            foreach (var b in startSwap)
            {
                // Cleared even when Start is skipped, so a behaviour disabled before its turn can
                // be queued again when re-enabled.
                b.StartQueued = false;
                if (b.Started || !b.LiveEnabled || !b.IsAlive) continue;
                b.Started = true;
                Call(b, static x => x.Start());
            }
            startSwap.Clear();
        }
    }

    public void RunFixedUpdate() => Run(fixedUpdate, static b => b.FixedUpdate());

    public void RunUpdate() => Run(update, static b => b.Update());

    public void RunLateUpdate() => Run(lateUpdate, static b => b.LateUpdate());

    private void Run(BehaviourList list, Action<Behaviour> call)
    {
        // Slots added past this count during the pass are not visited until the next one.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var b = list[i];
            if (b == null || !b.Started || b.DestroyRequested) continue;
            if (rt.CatchCallbackExceptions)
            {
                try { call(b); }
                catch (Exception e) { rt.ReportCallbackException(b, e); }
            }
            else call(b);
        }
    }

    public void Compact()
    {
        // Each behaviour is told its new index, because Disable removes it by that slot.
        update.Compact(static (b, i) => b.UpdateSlot = i);
        fixedUpdate.Compact(static (b, i) => b.FixedSlot = i);
        lateUpdate.Compact(static (b, i) => b.LateSlot = i);
    }

    /// <summary>OnDisable (when live), OnDestroy, then engine clean-up.</summary>
    public void Destroy(Component c)
    {
        if (c is Behaviour b)
        {
            if (b.LiveEnabled) Disable(b);
            if (b.Awoken) Call(b, static x => x.OnDestroy());
            // Stopped after OnDestroy, so calls scheduled from inside it are cancelled too.
            rt.Routines.StopAll(b);
            rt.Invokes.Cancel(b, null);
        }
        c.OnRemoved();
    }

    /// <summary>
    /// With catching on, an exception is reported and the caller carries on, so Destroy still
    /// finishes its clean-up; with it off, the exception reaches the caller.
    /// </summary>
    public void Call(Behaviour b, Action<Behaviour> call)
    {
        if (rt.CatchCallbackExceptions)
        {
            try { call(b); }
            catch (Exception e) { rt.ReportCallbackException(b, e); }
        }
        else call(b);
    }
}
