using System.Numerics;
using Raylib_cs;
using UIDrawCommand = Throttle.Engine.UI.UIDrawCommand;
using UIDrawKind = Throttle.Engine.UI.UIDrawKind;

namespace Throttle.Platform;

/// <summary>The interface: quads, pictures and text in screen pixels, drawn over the 3D views.</summary>
public sealed unsafe partial class RaylibRenderDevice
{
    public void DrawInterface(IReadOnlyList<UIDrawCommand> commands)
    {
        if (commands.Count == 0)
        {
            EndFrameCounts();
            return;
        }
        Flush();
        Rlgl.DisableDepthTest();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var c in commands)
        {
            if (c.Kind == UIDrawKind.Quad) DrawQuad(c);
            else DrawUiText(c);
        }
        Flush();
        Rlgl.EnableDepthTest();
        EndFrameCounts();
    }

    private void DrawQuad(in UIDrawCommand c)
    {
        var col = ToRl(c.Color);
        if (col.A == 0) return;
        // A plain panel samples the white patch of the font's atlas, so panels and the text on them go in one batch.
        var uvs = c.UV;
        uint tex;
        if (c.Texture != null) tex = Texture(c.Texture).Id;
        else if (FontWhite() is { } white)
        {
            tex = font.Texture.Id;
            uvs = new Vector4(white, white.X, white.Y);
        }
        else tex = Rlgl.GetTextureIdDefault();
        Rlgl.CheckRenderBatchLimit(4);
        CountImmediate(tex, 2, "Interface");
        Rlgl.SetTexture(tex);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        // Counter-clockwise on screen, as raylib's 2D quads are.
        Rlgl.TexCoord2f(uvs.X, uvs.Y);
        Rlgl.Vertex2f(c.TopLeft.X, c.TopLeft.Y);
        Rlgl.TexCoord2f(uvs.X, uvs.W);
        Rlgl.Vertex2f(c.BottomLeft.X, c.BottomLeft.Y);
        Rlgl.TexCoord2f(uvs.Z, uvs.W);
        Rlgl.Vertex2f(c.BottomRight.X, c.BottomRight.Y);
        Rlgl.TexCoord2f(uvs.Z, uvs.Y);
        Rlgl.Vertex2f(c.TopRight.X, c.TopRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawUiText(in UIDrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.FontSize <= 0.5f) return;
        var f = Font();
        float spacing = c.FontSize * 0.03f;
        var size = Raylib.MeasureTextEx(f, c.Text, c.FontSize, spacing);
        var (ax, ay) = Throttle.Engine.Rendering.TextMesh.AnchorFraction(c.Alignment);
        // Text offset inside its box, in the box's own (turned) frame.
        var offset = new Vector2((c.Width - size.X) * ax, (c.Height - size.Y) * ay);
        Raylib.DrawTextPro(f, c.Text, c.TopLeft, -offset, c.RotationDegrees, c.FontSize, spacing, ToRl(c.Color));
        CountImmediate(f.Texture.Id, 2 * Glyphs(c.Text), "Interface");
    }

    public float MeasureText(string text, float size) => Raylib.MeasureTextEx(Font(), text, size, size * 0.03f).X;

    // Latin-1 and the punctuation, arrows and symbols interface texts use (dashes, quotes, ellipsis, euro).
    private static int[]? codepoints;

    private static int[] FontCodepoints()
    {
        if (codepoints != null) return codepoints;
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7]);
        return codepoints = list.Distinct().ToArray();
    }

    /// <summary>A font's glyphs rasterised into an atlas with its mipmaps, in memory, not yet on the GPU.</summary>
    private sealed class FontPixels
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public int Count;
        public int WhiteTop = -1;
    }

    private const int WhiteRows = 8, WhiteGap = 8;
    // Texture coordinates of the middle of the font atlas's white patch; none with the library's own font.
    private Vector2? fontWhite;

    private Vector2? FontWhite()
    {
        Font();
        return fontWhite;
    }

    private const int FontBaseSize = 64, FontPadding = 4;
    private static Task<FontPixels?>? fontPrep;

    /// <summary>
    /// Starts rasterising the interface font on a worker thread (the part that needs no graphics context), so that
    /// the first frame only uploads it. Call as early as the program likes; the device picks the result up.
    /// </summary>
    public static void PrepareFont() => fontPrep ??= Task.Run(RasteriseFont);

    private static FontPixels? RasteriseFont()
    {
        // Quiet from the start, as the window will be (this may be the first call into the library).
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", "DejaVuSans.ttf");
        if (!File.Exists(path)) return null;
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var cps = FontCodepoints();
        var px = new FontPixels { Count = cps.Length };
        fixed (byte* data = file)
        fixed (int* cp = cps)
            px.Glyphs = Raylib.LoadFontData(data, file.Length, FontBaseSize, cp, cps.Length, FontType.Default);
        if (px.Glyphs == null) return null;
        Rectangle* recs = null;
        px.Atlas = Raylib.GenImageFontAtlas(px.Glyphs, &recs, px.Count, FontBaseSize, FontPadding, 0);
        px.Recs = recs;
        // A few rows of opaque white below the glyphs, for the plain panels (the glyphs' places do not move), with
        // clear rows between, so that the smaller mipmaps of the glyphs next to it take in none of the white.
        int glyphRows = px.Atlas.Height;
        Raylib.ImageResizeCanvas(ref px.Atlas, px.Atlas.Width, glyphRows + WhiteGap + WhiteRows, 0, 0, new Color(255, 255, 255, 0));
        Raylib.ImageDrawRectangle(ref px.Atlas, 0, glyphRows + WhiteGap, px.Atlas.Width, WhiteRows, new Color(255, 255, 255, 255));
        px.WhiteTop = glyphRows + WhiteGap;
        // The mipmaps are made here too, so that small text stays smooth without work on the drawing thread.
        Raylib.ImageMipmaps(ref px.Atlas);
        return px;
    }

    private Font Font()
    {
        if (fontLoaded) return font;
        fontLoaded = true;
        var px = (fontPrep ?? Task.Run(RasteriseFont)).GetAwaiter().GetResult();
        fontPrep = null;
        if (px != null && px.Atlas.Width > 0)
        {
            font = new Font
            {
                BaseSize = FontBaseSize, GlyphCount = px.Count, GlyphPadding = FontPadding, Glyphs = px.Glyphs, Recs = px.Recs,
                Texture = Raylib.LoadTextureFromImage(px.Atlas),
            };
            Raylib.UnloadImage(px.Atlas);
            if (Raylib.IsFontValid(font))
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                // Not repeated: glyphs on the atlas's top row would take in the white patch at its bottom.
                Raylib.SetTextureWrap(font.Texture, TextureWrap.Clamp);
                if (px.WhiteTop >= 0)
                    fontWhite = new Vector2(4.5f / font.Texture.Width, (px.WhiteTop + WhiteRows * 0.5f) / font.Texture.Height);
                return font;
            }
        }
        font = Raylib.GetFontDefault();
        return font;
    }
}
