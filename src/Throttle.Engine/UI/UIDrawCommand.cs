using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

public enum UIDrawKind { Quad, Text }

/// <summary>
/// One thing to draw on the screen, in screen pixels (origin top-left). A quad has its corners in the
/// order top-left, top-right, bottom-right, bottom-left; text is laid out in that box.
/// </summary>
public readonly record struct UIDrawCommand(
    UIDrawKind Kind, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft,
    Color Color, Texture2D? Texture, Vector4 UV, string? Text, float FontSize, TextAnchor Alignment)
{
    /// <summary>Clockwise rotation on screen in degrees, from the top edge's direction.</summary>
    public float RotationDegrees
    {
        get
        {
            var e = TopRight - TopLeft;
            return MathF.Atan2(e.Y, e.X) * 180f / MathF.PI;
        }
    }

    public float Width => Vector2.Distance(TopLeft, TopRight);

    public float Height => Vector2.Distance(TopLeft, BottomLeft);
}
