/*
 * Emits one quad for a box, optionally cut to a fraction of its width or height, with corners and
 * UV cut by the same share so a texture is cropped, not squeezed.
 */
using System.Numerics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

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
            // At fill 0.25 the top edge sits a quarter of the way up and V runs from 0.75 to 1.
            uv = new Vector4(0, 1 - fill, 1, 1);
        }
        // With None the fill is ignored, so the whole box is drawn even at 0.
        if (fill <= 0f && FillMethod != FillMethod.None) return;
        into.Add(Quad(q, TintedColor(), Texture, uv));
    }
}
