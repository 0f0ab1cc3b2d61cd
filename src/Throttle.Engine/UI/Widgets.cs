using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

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

/// <summary>
/// The root of a screen interface. Widgets below it are placed by their Transform in reference
/// pixels (origin top-left, +y down). The reference area is scaled uniformly to fit the window and
/// centred in it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Canvases draw in increasing sort order; later ones are on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Reference pixels to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = RenderWorld.Current;
            return MathF.Min(w.ScreenWidth / ReferenceResolution.X, w.ScreenHeight / ReferenceResolution.Y);
        }
    }

    /// <summary>Screen position of the reference area's top-left corner.</summary>
    public Vector2 ScreenOffset
    {
        get
        {
            var w = RenderWorld.Current;
            float s = ScaleFactor;
            return new Vector2((w.ScreenWidth - ReferenceResolution.X * s) * 0.5f, (w.ScreenHeight - ReferenceResolution.Y * s) * 0.5f);
        }
    }

    /// <summary>A world point of this canvas's tree to screen pixels.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return ScreenOffset + new Vector2(p.X, p.Y) * ScaleFactor;
    }

    /// <summary>Screen pixels to a world point of this canvas's tree (on its plane).</summary>
    public Vector3 FromScreen(Vector2 screen)
    {
        var p = (screen - ScreenOffset) / ScaleFactor;
        return Transform.TransformPoint(new Vector3(p, 0f));
    }

    protected internal override void OnEnable() => RenderWorld.Current.UI.Canvases.Add(this);

    protected internal override void OnDisable() => RenderWorld.Current.UI.Canvases.Remove(this);
}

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
            var w = RenderWorld.Current;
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

public enum FillMethod { None, Horizontal, Vertical }

/// <summary>A coloured or textured box.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Texture2D? Texture { get; set; }

    /// <summary>How the image is cut by <see cref="FillAmount"/> (gauges and bars).</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public float FillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        var q = ScreenCorners();
        var uv = new Vector4(0, 0, 1, 1);
        if (FillMethod == FillMethod.Horizontal)
        {
            q = (q.tl, Vector2.Lerp(q.tl, q.tr, fill), Vector2.Lerp(q.bl, q.br, fill), q.bl);
            uv = new Vector4(0, 0, fill, 1);
        }
        else if (FillMethod == FillMethod.Vertical)
        {
            // Fills from the bottom up.
            q = (Vector2.Lerp(q.bl, q.tl, fill), Vector2.Lerp(q.br, q.tr, fill), q.br, q.bl);
            uv = new Vector4(0, 1 - fill, 1, 1);
        }
        if (fill <= 0f && FillMethod != FillMethod.None) return;
        into.Add(Quad(q, TintedColor(), Texture, uv));
    }
}

/// <summary>A line or a few lines of text in the bundled font, laid out in its box.</summary>
public sealed class Text : Graphic
{
    public Text()
    {
        RaycastTarget = false;
        Size = new Vector2(200, 40);
    }

    public string Content { get; set; } = "";

    /// <summary>Letter height in reference pixels.</summary>
    public float FontSize { get; set; } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        if (string.IsNullOrEmpty(Content)) return;
        var q = ScreenCorners();
        var cv = Canvas;
        float scale = cv == null ? 1f : cv.ScaleFactor * Transform.LossyScale.Y;
        into.Add(new UIDrawCommand(UIDrawKind.Text, q.tl, q.tr, q.br, q.bl, TintedColor(), null, default, Content,
            FontSize * scale, Alignment));
    }
}

/// <summary>
/// Something the pointer works: it takes presses on its own box or on a graphic of its object.
/// </summary>
public abstract class Selectable : Graphic
{
    public bool Interactable { get; set; } = true;

    /// <summary>The other graphic on this widget's object (its face), which gives the widget its box; null when none.</summary>
    public Graphic? TargetGraphic
    {
        get
        {
            foreach (var comp in GameObject.ComponentList)
                if (comp is Graphic g && g is not Selectable && g.IsActiveAndEnabled) return g;
            return null;
        }
    }

    // With a face on the object, the face's box is the widget's box; the widget's own Size is not used.
    internal override bool TakesPointer => RaycastTarget && TargetGraphic == null;

    /// <summary>True between the press on this widget and the release.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Multiplied into the colours of the widget's object while pressed or not interactable.</summary>
    public Color Tint => !Interactable ? new Color(0.6f, 0.6f, 0.6f, 0.7f) : IsPressed ? new Color(0.78f, 0.78f, 0.78f, 1f) : Color.White;

    internal void PointerDown(Vector2 screen)
    {
        IsPressed = true;
        OnPointerDown(screen);
    }

    internal void PointerDrag(Vector2 screen) => OnPointerDrag(screen);

    internal void PointerUp(Vector2 screen, bool inside)
    {
        IsPressed = false;
        OnPointerUp(screen, inside);
    }

    internal void PointerCancelled()
    {
        if (!IsPressed) return;
        IsPressed = false;
        OnPointerUp(default, inside: false);
    }

    protected virtual void OnPointerDown(Vector2 screen) { }

    protected virtual void OnPointerDrag(Vector2 screen) { }

    protected virtual void OnPointerUp(Vector2 screen, bool inside) { }

    // Disabling a widget while it is held still reports the release, so a held control never sticks.
    protected internal override void OnDisable() => PointerCancelled();
}

/// <summary>
/// A button: a press and a release inside its box run <see cref="OnClick"/>. When the object also
/// carries an Image or Text, the button itself draws nothing (set <see cref="Graphic.Color"/> alpha to 0
/// for an invisible hit box) and takes their presses.
/// </summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    public Button() => Color = Color.Clear;

    protected override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside && Interactable) OnClick.Invoke();
    }

    /// <summary>Acts as a click (keyboard or scripted use).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        if (Color.A <= 0f) return;
        into.Add(Quad(ScreenCorners(), Color * Tint, null, new Vector4(0, 0, 1, 1)));
    }
}

/// <summary>
/// A control held down with the pointer (on-screen throttle, brake, steering, nitro): it reports the
/// press and the release, also when it is disabled while held.
/// </summary>
public sealed class HoldButton : Selectable
{
    public HoldButton() => Color = Color.Clear;

    public UIEvent OnPress { get; } = new();

    public UIEvent OnRelease { get; } = new();

    public bool IsHeld => IsPressed;

    protected override void OnPointerDown(Vector2 screen) => OnPress.Invoke();

    protected override void OnPointerUp(Vector2 screen, bool inside) => OnRelease.Invoke();

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        if (Color.A <= 0f) return;
        into.Add(Quad(ScreenCorners(), Color * Tint, null, new Vector4(0, 0, 1, 1)));
    }
}

/// <summary>A bar with a value: a background, a fill from the left, and (when interactable) dragging.</summary>
public sealed class Slider : Selectable
{
    private float value;

    public Slider()
    {
        Size = new Vector2(300, 24);
        Color = new Color(0.15f, 0.15f, 0.18f, 0.85f);
    }

    public float MinValue { get; set; }

    public float MaxValue { get; set; } = 1f;

    /// <summary>Kept within MinValue..MaxValue (0..1 unless set otherwise).</summary>
    public float Value
    {
        get => value;
        set
        {
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            float v = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    public float NormalizedValue => MaxValue == MinValue ? 0f : (value - MinValue) / (MaxValue - MinValue);

    public Color FillColor { get; set; } = new(0.2f, 0.75f, 0.3f, 1f);

    public Texture2D? FillTexture { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    protected override void OnPointerDown(Vector2 screen) => DragTo(screen);

    protected override void OnPointerDrag(Vector2 screen) => DragTo(screen);

    private void DragTo(Vector2 screen)
    {
        var cv = Canvas;
        if (cv == null) return;
        var local = Transform.InverseTransformPoint(cv.FromScreen(screen));
        var r = LocalRect;
        float t = r.Width <= 0 ? 0 : Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        var q = ScreenCorners();
        into.Add(Quad(q, Color * Tint, null, new Vector4(0, 0, 1, 1)));
        float f = Math.Clamp(NormalizedValue, 0f, 1f);
        if (f <= 0f) return;
        // The fill sits a little inside the background so the bar reads as a frame.
        var inset = 0.12f;
        var tl = Vector2.Lerp(q.tl, q.bl, inset);
        var bl = Vector2.Lerp(q.bl, q.tl, inset);
        var tr = Vector2.Lerp(q.tr, q.br, inset);
        var br = Vector2.Lerp(q.br, q.tr, inset);
        var fill = (tl, Vector2.Lerp(tl, tr, f), Vector2.Lerp(bl, br, f), bl);
        into.Add(Quad(fill, FillColor * Tint, FillTexture, new Vector4(0, 0, f, 1)));
    }
}
