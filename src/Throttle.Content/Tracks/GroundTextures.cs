using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// Grey detail textures for the ground, made in code: the land's vertex colours tint them, and the colour patches
/// in those vertices keep the repeat of the texture from showing.
/// </summary>
public static class GroundTextures
{
    private const int Size = 128;
    private static readonly Dictionary<GroundGrain, Texture2D> Made = new();

    public static Texture2D Detail(GroundGrain grain)
    {
        lock (Made)
        {
            if (Made.TryGetValue(grain, out var done)) return done;
            var t = new Texture2D(Size, Size, $"Ground {grain}") { FilterMode = FilterMode.Bilinear };
            var rng = new Random(11 + (int)grain);
            for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Noise that wraps at the edge, so the tiles meet without a seam.
                float Wrapped(float scale, int seed)
                {
                    float u = x / (float)Size, v = y / (float)Size;
                    float a = Noise.Value(new Vector2(u, v) * scale, seed), b = Noise.Value(new Vector2(u - 1, v) * scale, seed);
                    float c = Noise.Value(new Vector2(u, v - 1) * scale, seed), d = Noise.Value(new Vector2(u - 1, v - 1) * scale, seed);
                    return (a * (1 - u) + b * u) * (1 - v) + (c * (1 - u) + d * u) * v;
                }
                float grainy = (float)rng.NextDouble();
                float k = grain switch
                {
                    GroundGrain.Grass => 0.82f + 0.22f * Wrapped(8, 1) + 0.16f * (grainy > 0.7f ? grainy : 0.5f) - 0.05f,
                    GroundGrain.Sand => 0.9f + 0.1f * MathF.Sin((x + Wrapped(4, 2) * 30f) * 0.4f) * 0.5f + 0.08f * grainy,
                    GroundGrain.Snow => 0.93f + 0.07f * Wrapped(6, 3) + 0.03f * grainy,
                    GroundGrain.Rock => 0.72f + 0.34f * Wrapped(6, 4) + 0.1f * grainy,
                    _ => 0.7f + 0.3f * Wrapped(10, 5) + 0.14f * grainy,
                };
                t.SetPixel(x, y, new Color(k, k, k, 1f));
            }
            t.Apply();
            Made[grain] = t;
            return t;
        }
    }
}
