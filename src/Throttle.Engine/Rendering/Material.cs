using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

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
