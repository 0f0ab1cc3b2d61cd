using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>Text drawn in the 3D world in the bundled font, facing along the object's −z (readable from in front).</summary>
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
}
