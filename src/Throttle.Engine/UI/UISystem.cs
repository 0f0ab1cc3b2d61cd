using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

/// <summary>
/// The user interface of one runtime: canvases, pointer hit-testing (the topmost widget takes the
/// pointer, and then the game does not see it) and the list of things to draw.
/// </summary>
public sealed class UISystem : EngineSystem
{
    internal readonly List<Canvas> Canvases = new();
    private RenderWorld world = null!;
    private readonly List<UIDrawCommand> commands = new();
    private readonly List<Graphic> hitScratch = new();
    private readonly List<Canvas> canvasOrder = new();
    private Selectable? captured;
    private Selectable? hovered;

    protected internal override void OnInstalled() => world = Runtime.Get<RenderWorld>();

    /// <summary>Pointer hit-testing before ads and the game see the input.</summary>
    protected internal override void FrameStart(float realDeltaTime) => ProcessInput();

    /// <summary>The widget the pointer went down on, while it is held.</summary>
    public Selectable? Pressed => captured != null && captured.IsAlive ? captured : null;

    public IReadOnlyList<UIDrawCommand> LastDrawList => commands;

    internal List<UIDrawCommand> CommandList => commands;

    internal int ScreenWidth => world.ScreenWidth;

    internal int ScreenHeight => world.ScreenHeight;

    private void SortedCanvases()
    {
        canvasOrder.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled) canvasOrder.Add(c);
        // Stable by sort order: canvases of equal order keep the order they were enabled in.
        StableOrder.Sort(canvasOrder, static (a, b) => a.SortOrder > b.SortOrder);
    }

    /// <summary>The topmost widget that takes the pointer at this screen point, or null.</summary>
    public Graphic? HitTest(Vector2 screen)
    {
        var graphics = GraphicsInOrder();
        for (int i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.RaycastTarget && g.IsActiveAndEnabled && g.TakesPointer && g.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    // The graphics of the active objects under the active canvases, in drawing order, as of one structure of the
    // scene and one order of the canvases: objects come and go, turn on and off, change parents or places among their
    // siblings and gain components only with a new structure, so the tree is walked again only then. Whether each
    // graphic is enabled and takes the pointer is asked anew at every use.
    private readonly List<Graphic> inOrder = new();
    private readonly List<Canvas> inOrderCanvases = new();
    private int inOrderStructure = -1;

    private List<Graphic> GraphicsInOrder()
    {
        SortedCanvases();
        int structure = Runtime.StructureVersion;
        if (structure == inOrderStructure && SameCanvases()) return inOrder;
        inOrder.Clear();
        foreach (var c in canvasOrder) Collect(c.Transform, inOrder);
        inOrderCanvases.Clear();
        inOrderCanvases.AddRange(canvasOrder);
        inOrderStructure = structure;
        return inOrder;
    }

    private bool SameCanvases()
    {
        if (inOrderCanvases.Count != canvasOrder.Count) return false;
        for (int i = 0; i < canvasOrder.Count; i++)
            if (!ReferenceEquals(inOrderCanvases[i], canvasOrder[i])) return false;
        return true;
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        foreach (var comp in t.GameObject.ComponentList)
            if (comp is Graphic g) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    internal void ProcessInput()
    {
        var input = Runtime.Input;
        var pos = input.MousePosition;
        bool down = input.RawMouseButton(0);
        bool pressedNow = input.RawMouseButtonDown(0);
        bool releasedNow = input.RawMouseButtonUp(0);
        if (Canvases.Count == 0 && captured == null) return;

        // Something over every canvas (a full-screen ad, a banner) takes the pointer: widgets beneath get nothing.
        if (world.TopLayerCovers(pos))
        {
            hovered = null;
            if (captured != null)
            {
                var lost = captured;
                captured = null;
                if (lost.IsAlive) lost.PointerCancelled();
            }
            input.PointerBlocked = true;
            return;
        }

        var hit = HitTest(pos);
        var sel = hit == null ? null : SelectableFor(hit);
        hovered = sel;

        if (captured != null && (!captured.IsAlive || !captured.IsActiveAndEnabled || !captured.Interactable))
        {
            var lost = captured;
            captured = null;
            if (lost.IsAlive) lost.PointerCancelled();
        }

        if (pressedNow && sel != null && sel.Interactable)
        {
            captured = sel;
            sel.PointerDown(pos);
        }
        else if (captured != null && down)
        {
            captured.PointerDrag(pos);
        }

        if (releasedNow && captured != null)
        {
            var c = captured;
            captured = null;
            c.PointerUp(pos, inside: sel == c);
        }

        // A widget under the pointer, or one that holds it, keeps clicks and touches from the game.
        if (hit != null || captured != null || (releasedNow && sel != null)) input.PointerBlocked = true;
    }

    private static Selectable? SelectableFor(Graphic g)
    {
        if (g is Selectable s) return s.IsActiveAndEnabled ? s : null;
        // A widget's own graphic (an Image under a Button) gives its clicks to the widget.
        foreach (var comp in g.GameObject.ComponentList)
            if (comp is Selectable sel && sel.IsActiveAndEnabled) return sel;
        return null;
    }

    internal IReadOnlyList<UIDrawCommand> BuildDrawList()
    {
        commands.Clear();
        if (Canvases.Count == 0) return commands;
        hitScratch.Clear();
        foreach (var g in GraphicsInOrder())
            if (g.IsActiveAndEnabled) hitScratch.Add(g);
        foreach (var g in hitScratch) g.EmitDrawCommands(commands);
        return commands;
    }
}
