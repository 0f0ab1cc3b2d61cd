/*
 * Turns a pointer position into a value and draws that value as a bar. Presses and drags both end
 * in the Value setter, so listeners hear of pointer and scripted changes alike. Drawing reads the
 * value back through NormalizedValue whenever commands are emitted.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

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
            // Ordering the bounds lets MinValue exceed MaxValue; Math.Clamp throws when its
            // minimum is above its maximum.
            float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
            // NaN and infinities become the lower bound.
            float v = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
            // An unchanged value raises no event, so a listener that sets the same value again
            // does not recurse.
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>
    /// Moving a bound does not re-clamp the stored value, so this can leave 0..1 until Value is
    /// next set.
    /// </summary>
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
        // With the default 300 width and centred pivot, r.X is -150; local X -75 gives t 0.25,
        // which is 12.5 for bounds 10 to 20.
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
