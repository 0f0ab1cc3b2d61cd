using System.Numerics;

namespace Throttle.Content.Tracks;

/// <summary>Smooth value noise on the plane, for land shapes and ground colours (0..1, the same for the same seed).</summary>
public static class Noise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }

    public static float Value(Vector2 p, int seed)
    {
        int x = (int)MathF.Floor(p.X), y = (int)MathF.Floor(p.Y);
        float fx = p.X - x, fy = p.Y - y;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        float a = Hash(x, y, seed), b = Hash(x + 1, y, seed), c = Hash(x, y + 1, seed), d = Hash(x + 1, y + 1, seed);
        return (a + (b - a) * fx) * (1f - fy) + (c + (d - c) * fx) * fy;
    }

    /// <summary>Three octaves of <see cref="Value"/>.</summary>
    public static float Fractal(Vector2 p, int seed) =>
        (Value(p, seed) * 0.57f + Value(p * 2.03f, seed + 1) * 0.29f + Value(p * 4.1f, seed + 2) * 0.14f);
}
