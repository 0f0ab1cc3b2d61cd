/*
 * Destroys objects in two stages: a request marks them at once, and the teardown waits for
 * FlushDestroys at the end of the frame. Delayed requests stay unmarked in their own list until
 * game time reaches them, then join the pending ones. DestroyNow tears down a single component or
 * a whole subtree; DestroyRequested means asked for, DestroyedForGood means done.
 */
namespace Throttle.Engine.Core;

/// <summary>Destroying objects: requests (now or after a delay) are carried out at safe points of the frame.</summary>
public sealed partial class Runtime
{
    private readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    /// <summary>
    /// May hold the same object twice; DestroyNow skips what is already destroyed.
    /// </summary>
    private readonly List<EngineObject> pendingDestroys = new();

    internal void RequestDestroy(EngineObject o, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((o, TimeState.Time + delay));
            return;
        }
        MarkRequested(o);
        pendingDestroys.Add(o);
    }

    private void RunDelayedDestroys()
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = delayedDestroys[i];
            if (TimeState.Time + 1e-6 < due) continue;
            delayedDestroys.RemoveAt(i);
            // Something else asked for it during the delay, so this request is dropped.
            if (o.DestroyRequested) continue;
            MarkRequested(o);
            pendingDestroys.Add(o);
        }
    }

    private void MarkRequested(EngineObject o)
    {
        StructureVersion++;
        switch (o)
        {
            case GameObject go:
                MarkTree(go);
                break;
            // A transform stands for its whole object, here and in DestroyNow.
            case Transform tr:
                MarkTree(tr.GameObject);
                break;
            default:
                o.DestroyRequested = true;
                break;
        }
    }

    private static void MarkTree(GameObject go)
    {
        go.DestroyRequested = true;
        foreach (var c in go.ComponentList) c.DestroyRequested = true;
        for (int i = 0; i < go.Transform.ChildCount; i++) MarkTree(go.Transform.GetChild(i).GameObject);
    }

    private void FlushDestroys()
    {
        // Destroy callbacks may request more, so each round works on a copy and the loop repeats
        // until nothing is pending.
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.DestroyedForGood) return;
        // Needed for direct callers, and for children added since the request.
        MarkRequested(o);
        switch (o)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform tr:
                DestroyObject(tr.GameObject);
                break;
            case Component c:
                Lifecycle.Destroy(c);
                c.DestroyedForGood = true;
                c.AttachedObject?.RemoveComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.DestroyedForGood) return;
        go.RefreshActive(); // runs OnDisable through the subtree (the object no longer counts as alive)
        DestroyTree(go);
        // Only the top of the subtree is unlinked; its descendants stay attached to it.
        var parent = go.Transform.Parent;
        if (parent != null) go.Transform.DetachFromParentForDestroy();
        else go.SceneRef?.RootList.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        // Children go before their parent's components, from a copy in case callbacks change the
        // list.
        var children = go.Transform.ChildList.ToArray();
        foreach (var child in children) DestroyTree(child.GameObject);
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            Lifecycle.Destroy(comps[i]);
            comps[i].DestroyedForGood = true;
        }
        go.DestroyedForGood = true;
    }
}
