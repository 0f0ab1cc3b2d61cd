using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>The shading models the device knows.</summary>
public enum ShaderKind
{
    /// <summary>Sun, point lights, ambient, fog, vertex colours and the curved world.</summary>
    Lit,
    /// <summary>Colour and texture only (still bent by the curved world).</summary>
    Unlit,
    /// <summary>As Lit, but lit per pixel: smooth point lights on coarse meshes (floors, big panels), dearer to draw.</summary>
    LitPerPixel,
}

/// <summary>
/// How a surface looks: colour, optional texture, lighting model and blending. Renderers share a
/// material until one asks for its own copy (<see cref="Renderer.Material"/>).
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> floats = new();
    private readonly Dictionary<string, Vector4> vectors = new();
    private Color color = Color.White;

    public Material(string name = "Material", ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    /// <summary>A copy with the same values (textures are shared).</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Shader = source.Shader;
        color = source.color;
        MainTexture = source.MainTexture;
        Transparent = source.Transparent;
        Additive = source.Additive;
        DoubleSided = source.DoubleSided;
        TextureScale = source.TextureScale;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    public ShaderKind Shader { get; set; }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public Texture2D? MainTexture { get; set; }

    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Drawn in the blended pass after opaque things, far to near, without writing depth.</summary>
    public bool Transparent { get; set; }

    /// <summary>Blended by adding light (glows, sparks) instead of by alpha.</summary>
    public bool Additive { get; set; }

    /// <summary>Both faces are drawn (no back-face culling).</summary>
    public bool DoubleSided { get; set; }

    /// <summary>Order among transparent materials of equal distance: larger draws later.</summary>
    public int RenderQueue { get; set; }

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public bool HasProperty(string name) => floats.ContainsKey(name) || vectors.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        if (name is "_Color" or "_BaseColor") color = value;
        else vectors[name] = value;
    }

    public Color GetColor(string name) =>
        name is "_Color" or "_BaseColor" ? color : vectors.TryGetValue(name, out var v) ? v : Color.Clear;

    public void SetVector(string name, Vector4 value) => vectors[name] = value;

    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public override string ToString() => $"Material '{Name}' ({Shader})";
}

public enum FilterMode { Point, Bilinear }

/// <summary>An RGBA8 image kept on the CPU; the device uploads it and refreshes it when <see cref="Version"/> grows.</summary>
public sealed class Texture2D
{
    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Rows from the top, four bytes (r, g, b, a) per pixel.</summary>
    public byte[] Pixels { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    /// <summary>Repeat the image outside 0..1 (otherwise the edge is stretched).</summary>
    public bool Repeat { get; set; } = true;

    public int Version { get; private set; }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) SetPixel(x, y, c);
        Apply();
    }

    /// <summary>Publishes pixel changes to the device.</summary>
    public void Apply() => Version++;
}
