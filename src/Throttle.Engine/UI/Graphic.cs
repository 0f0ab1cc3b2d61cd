using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

/// <summary>
/// A widget drawn on a canvas: a box of <see cref="Size"/> reference pixels around its Transform's
/// position (placed by <see cref="Pivot"/>), turned and scaled with the Transform.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Canvas? canvas;

    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Where the position sits in the box: (0, 0) top-left, (0.5, 0.5) centre, (1, 1) bottom-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Color Color { get; set; } = Color.White;

    /// <summary>Takes the pointer (and so keeps it from widgets below and from the game).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Whether hit-testing considers this graphic's own box.</summary>
    internal virtual bool TakesPointer => RaycastTarget;

    /// <summary>Covers the whole screen whatever the window's shape (full-screen panels and overlays).</summary>
    public bool StretchToScreen { get; set; }

    public Canvas? Canvas
    {
        get
        {
            if (canvas == null || !canvas.IsAlive || !Transform.IsChildOf(canvas.Transform)) canvas = GetComponentInParent<Canvas>();
            return canvas;
        }
    }

    /// <summary>The box in the Transform's own frame (reference pixels).</summary>
    public Rect LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>Corners on screen: top-left, top-right, bottom-right, bottom-left.</summary>
    public (Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl) ScreenCorners()
    {
        var cv = Canvas;
        if (cv == null) return default;
        if (StretchToScreen)
        {
            var w = Runtime.Current.Get<RenderWorld>();
            return (Vector2.Zero, new Vector2(w.ScreenWidth, 0), new Vector2(w.ScreenWidth, w.ScreenHeight), new Vector2(0, w.ScreenHeight));
        }
        var r = LocalRect;
        var t = Transform;
        return (cv.ToScreen(t.TransformPoint(new Vector3(r.X, r.Y, 0))),
            cv.ToScreen(t.TransformPoint(new Vector3(r.XMax, r.Y, 0))),
            cv.ToScreen(t.TransformPoint(new Vector3(r.XMax, r.YMax, 0))),
            cv.ToScreen(t.TransformPoint(new Vector3(r.X, r.YMax, 0))));
    }

    /// <summary>True when the screen point lies in this widget's turned and scaled box.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        var cv = Canvas;
        if (cv == null) return false;
        if (StretchToScreen) return true;
        var local = Transform.InverseTransformPoint(cv.FromScreen(screen));
        var r = LocalRect;
        const float eps = 1e-3f;
        return local.X >= r.X - eps && local.X <= r.XMax + eps && local.Y >= r.Y - eps && local.Y <= r.YMax + eps;
    }

    /// <summary>Colour after a pressed or disabled tint from a widget on the same object.</summary>
    protected Color TintedColor()
    {
        var c = Color;
        foreach (var comp in GameObject.ComponentList)
            if (comp is Selectable s && s.IsActiveAndEnabled) return c * s.Tint;
        return c;
    }

    internal abstract void EmitDrawCommands(List<UIDrawCommand> into);

    protected static UIDrawCommand Quad((Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl) q, Color c, Texture2D? tex, Vector4 uv) =>
        new(UIDrawKind.Quad, q.tl, q.tr, q.br, q.bl, c, tex, uv, null, 0, TextAnchor.MiddleCenter);
}
