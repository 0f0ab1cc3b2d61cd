using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// Trees and rocks beside a road, merged into one mesh (one draw call) with their colours in the vertices.
/// </summary>
public static class Scenery
{
    private static readonly Color Trunk = new(0.4f, 0.27f, 0.15f, 1f);
    private static readonly Color Leaves = new(0.16f, 0.42f, 0.18f, 1f);
    private static readonly Color LeavesLight = new(0.28f, 0.55f, 0.22f, 1f);
    private static readonly Color Rock = new(0.5f, 0.5f, 0.52f, 1f);

    /// <summary>
    /// Places up to <paramref name="count"/> pieces on the land (height from <paramref name="groundAt"/>), away from
    /// the road (<paramref name="clearOfRoad"/> says whether a spot is free) and above the water.
    /// </summary>
    public static Mesh Build(int seed, int count, Vector2 min, Vector2 max, Func<Vector2, float> groundAt,
        Func<Vector2, bool> clearOfRoad, float waterLevel)
    {
        var rng = new Random(seed);
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        int placed = 0, tries = 0;
        while (placed < count && tries++ < count * 20)
        {
            var xz = new Vector2(min.X + (float)rng.NextDouble() * (max.X - min.X), min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            if (!clearOfRoad(xz)) continue;
            float y = groundAt(xz);
            if (y < waterLevel + 0.8f) continue;
            var at = new Vector3(xz.X, y, xz.Y);
            float s = 0.7f + (float)rng.NextDouble() * 0.8f;
            if (rng.Next(5) == 0) AddRock(v, c, t, at, s * 1.4f, rng);
            else AddTree(v, c, t, at, s, rng);
            placed++;
        }
        var mesh = new Mesh("Scenery") { Vertices = v.ToArray() };
        mesh.Triangles = t.ToArray();
        mesh.Colors = c.ToArray();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    private static void AddTree(List<Vector3> v, List<Color> c, List<int> t, Vector3 at, float s, Random rng)
    {
        Prism(v, c, t, at, 0.25f * s, 0.18f * s, 2.2f * s, 6, Trunk);
        var leaves = rng.Next(2) == 0 ? Leaves : LeavesLight;
        // Two stacked cones make a fir; a wider squat one a leafy tree.
        if (rng.Next(3) != 0)
        {
            Prism(v, c, t, at + new Vector3(0, 1.6f * s, 0), 1.6f * s, 0f, 3.2f * s, 8, leaves);
            Prism(v, c, t, at + new Vector3(0, 3.4f * s, 0), 1.1f * s, 0f, 2.4f * s, 8, leaves);
        }
        else
        {
            Prism(v, c, t, at + new Vector3(0, 1.8f * s, 0), 2.0f * s, 1.2f * s, 1.6f * s, 8, leaves);
            Prism(v, c, t, at + new Vector3(0, 3.4f * s, 0), 1.2f * s, 0f, 1.2f * s, 8, leaves);
        }
    }

    private static void AddRock(List<Vector3> v, List<Color> c, List<int> t, Vector3 at, float s, Random rng)
    {
        float tint = (float)rng.NextDouble() * 0.1f;
        Prism(v, c, t, at - new Vector3(0, 0.2f * s, 0), 1.0f * s, 0.45f * s, 1.1f * s, 5,
            new Color(Rock.R + tint, Rock.G + tint, Rock.B + tint, 1f));
    }

    /// <summary>A frustum of n sides from radius r0 at the base to r1 at the top (r1 = 0: a cone), with a bottom cap.</summary>
    private static void Prism(List<Vector3> v, List<Color> c, List<int> t, Vector3 b, float r0, float r1, float h, int n, Color col)
    {
        int start = v.Count;
        for (int i = 0; i < n; i++)
        {
            float a = i * MathF.PI * 2f / n;
            var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            v.Add(b + d * r0);
            v.Add(b + d * r1 + new Vector3(0, h, 0));
            c.Add(col);
            c.Add(col);
        }
        for (int i = 0; i < n; i++)
        {
            int a0 = start + 2 * i, a1 = a0 + 1, b0 = start + 2 * ((i + 1) % n), b1 = b0 + 1;
            // Outward faces in this left-handed world: (b - a) × (c - a) points away from the axis.
            t.AddRange(new[] { a0, b0, a1, b0, b1, a1 });
        }
    }
}
