using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>Text drawn in the 3D world in the bundled font, its face along the object's +z: read from in front, by a viewer the object faces.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";

    /// <summary>Height of a line in world units (before the object's scale).</summary>
    public float CharacterSize { get; set; } = 0.1f;

    /// <summary>Font size the glyphs are rasterised at; sharper when larger.</summary>
    public int FontSize { get; set; } = 48;

    public Color Color { get; set; } = Color.White;

    public TextAnchor Anchor { get; set; } = TextAnchor.MiddleCenter;

    protected override string DefaultMaterialName => "Text";

    public override Bounds WorldBounds
    {
        get
        {
            var lines = string.IsNullOrEmpty(Text) ? 1 : Text.Split('\n').Length;
            int longest = 1;
            foreach (var l in (Text ?? "").Split('\n')) longest = Math.Max(longest, l.Length);
            var local = new Bounds(Vector3.Zero, new Vector3(longest * CharacterSize * 0.6f * 2f, lines * CharacterSize * 2f, 0.01f));
            return TransformBounds(local, Transform.LocalToWorldMatrix);
        }
    }

    internal override bool HasSomethingToDraw => !string.IsNullOrEmpty(Text);

    internal override bool AlwaysBlended => true;

    /// <summary>
    /// Where the glyphs go: the matrix from glyph space (font pixels, x along the line of text, y down the lines,
    /// the whole text <paramref name="extent"/> wide and high) to the object's local space. The text is read from
    /// the side its object faces: a viewer in front (on the local +z side, looking back along −z) sees it the
    /// right way round, anchored as <paramref name="anchor"/> says.
    /// </summary>
    public static Matrix4x4 GlyphLayout(Vector2 extent, TextAnchor anchor, float characterSize, int fontSize)
    {
        var (ax, ay) = AnchorFraction(anchor);
        float k = characterSize / Math.Max(8, fontSize) * 2f;
        // Seen from the front, the viewer's right is the object's −x: the line of text runs that way.
        return Matrix4x4.CreateTranslation(-ax * extent.X, -ay * extent.Y, 0) * Matrix4x4.CreateScale(-k, -k, k);
    }

    /// <summary>How far across and down the text its anchor lies (0 left or top, 1 right or bottom).</summary>
    public static (float X, float Y) AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => (0, 0),
        TextAnchor.UpperCenter => (0.5f, 0),
        TextAnchor.UpperRight => (1, 0),
        TextAnchor.MiddleLeft => (0, 0.5f),
        TextAnchor.MiddleCenter => (0.5f, 0.5f),
        TextAnchor.MiddleRight => (1, 0.5f),
        TextAnchor.LowerLeft => (0, 1),
        TextAnchor.LowerCenter => (0.5f, 1),
        _ => (1, 1),
    };
}
