using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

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
