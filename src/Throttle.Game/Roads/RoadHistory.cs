namespace Throttle.Game.Roads;

/// <summary>
/// Undo and redo for the road editor: every edit records the road as it was before it, whole. A road is at most
/// a few hundred nodes, so copies are cheap and an undo can never leave a half-applied change behind.
/// </summary>
public sealed class RoadHistory
{
    public const int Depth = 200;

    private readonly List<RoadDocument> undo = new();
    private readonly List<RoadDocument> redo = new();

    public bool CanUndo => undo.Count > 0;
    public bool CanRedo => redo.Count > 0;
    public int UndoCount => undo.Count;

    /// <summary>Call before an edit with the road as it still is; a new edit forgets what could be redone.</summary>
    public void Record(RoadDocument before)
    {
        undo.Add(before.Clone());
        if (undo.Count > Depth) undo.RemoveAt(0);
        redo.Clear();
    }

    /// <summary>The road before the last edit (the current one goes to redo), or null when there is nothing to undo.</summary>
    public RoadDocument? Undo(RoadDocument current)
    {
        if (undo.Count == 0) return null;
        var back = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add(current.Clone());
        return back;
    }

    public RoadDocument? Redo(RoadDocument current)
    {
        if (redo.Count == 0) return null;
        var forward = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add(current.Clone());
        return forward;
    }

    public void Clear()
    {
        undo.Clear();
        redo.Clear();
    }
}
