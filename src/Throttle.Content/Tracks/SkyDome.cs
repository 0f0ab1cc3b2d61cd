using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// A level's sky as one mesh in vertex colours around the eye: the gradient from the horizon to the zenith with the
/// glow of the sun, the sun's disc, clouds, and a silhouette of far hills or mountains standing on the horizon.
/// Its triangles are drawn in order without writing depth, so each layer lies over the one before.
/// </summary>
public static class SkyDome
{
    private const float Radius = 900f;
    private const int Segments = 36;

    // Bands of the dome from below the horizon up to 20 degrees.
    private const int LowBands = 6;

    /// <summary>Triangles per drawn run of the sky: three columns of its low band, four of its high one.</summary>
    public const int TileTriangles = 36;

    public static Mesh Build(LevelTheme theme, int seed)
    {
        var v = new List<Vector3>();
        var c = new List<Color>();
        var t = new List<int>();
        var toSun = -theme.SunDirection;
        var rng = new Random(seed);

        Color SkyAt(Vector3 d)
        {
            float up = MathF.Max(d.Y, 0f);
            var col = Color.Lerp(theme.SkyHorizon, theme.SkyTop, MathF.Pow(up, 0.6f));
            float sun = MathF.Max(Vector3.Dot(d, toSun), 0f);
            // A wide glow around the sun and a tighter halo, stronger near the horizon at dusk.
            float glow = MathF.Pow(sun, 6f) * (theme.Dusk ? 0.6f : 0.3f) + MathF.Pow(sun, 40f) * 0.4f;
            col += theme.SunColor * glow;
            return col.WithAlpha(1f);
        }

        // The dome: rings from a little below the horizon to the top.
        float[] elevations = { -12f, -2f, 0f, 3f, 7f, 12f, 20f, 30f, 45f, 62f, 80f };
        int start = v.Count;
        foreach (float e in elevations)
        {
            float er = e * MathF.PI / 180f;
            for (int s = 0; s < Segments; s++)
            {
                float a = s * MathF.PI * 2f / Segments;
                var d = new Vector3(MathF.Sin(a) * MathF.Cos(er), MathF.Sin(er), MathF.Cos(a) * MathF.Cos(er));
                v.Add(d * Radius);
                c.Add(e < 0f ? theme.FogColor.WithAlpha(1f) : SkyAt(d));
            }
        }
        // The dome's triangles by columns of the compass, the band up to the horizon's glow first and the high sky
        // after, so that runs of them cover small parts of the sky that a view can leave out.
        int top = start + elevations.Length * Segments;
        int last = start + (elevations.Length - 1) * Segments;
        foreach (var (lo, hi) in new[] { (0, LowBands), (LowBands, elevations.Length - 1) })
        {
            for (int s = 0; s < Segments; s++)
            {
                for (int r = lo; r < hi; r++)
                {
                    int a = start + r * Segments + s, b = start + r * Segments + (s + 1) % Segments;
                    t.AddRange(new[] { a, b + Segments, b, a, a + Segments, b + Segments });
                }
                if (hi == elevations.Length - 1) t.AddRange(new[] { last + s, last + (s + 1) % Segments, top });
            }
        }
        v.Add(new Vector3(0, Radius, 0));
        c.Add(theme.SkyTop.WithAlpha(1f));

        void Disc(Vector3 dir, float size, Color centre, Color rim, int n, Vector2 squash)
        {
            var d = Vector3.Normalize(dir);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
            if (side.LengthSquared() < 0.5f) side = Vector3.UnitX;
            var upv = Vector3.Cross(d, side);
            int mid = v.Count;
            v.Add(d * Radius * 0.97f);
            c.Add(centre);
            for (int i = 0; i < n; i++)
            {
                float a = i * MathF.PI * 2f / n;
                v.Add(d * Radius * 0.97f + (side * MathF.Cos(a) * squash.X + upv * MathF.Sin(a) * squash.Y) * size);
                c.Add(rim);
            }
            for (int i = 0; i < n; i++) t.AddRange(new[] { mid, mid + 1 + i, mid + 1 + (i + 1) % n });
        }

        // The sun: a bright disc with a soft rim.
        var sunCol = Color.Lerp(theme.SunColor, Color.White, 0.5f).WithAlpha(1f);
        Disc(toSun, 38f, sunCol, Color.Lerp(sunCol, SkyAt(Vector3.Normalize(toSun)), 0.6f), 16, Vector2.One);

        // Clouds: clusters of soft puffs, whiter in the light, greyer and more in a stormy sky.
        int clouds = (int)(4 + theme.Cloudiness * 26);
        var cloudLit = Color.Lerp(Color.White, theme.SunColor, theme.Dusk ? 0.6f : 0.15f);
        var cloudShade = Color.Lerp(theme.SkyHorizon, new Color(0.45f, 0.47f, 0.52f, 1f), theme.Cloudiness);
        // Worked out in the order of the random numbers, laid down round the compass so that runs of them are compact.
        var puffList = new List<(float azimuth, Vector3 dir, float size, Color centre)>();
        for (int i = 0; i < clouds; i++)
        {
            float a = (float)rng.NextDouble() * MathF.PI * 2f;
            float e = (4f + (float)rng.NextDouble() * (18f + 20f * theme.Cloudiness)) * MathF.PI / 180f;
            var d = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
            float size = 30f + (float)rng.NextDouble() * 50f;
            int puffs = 3 + rng.Next(4);
            for (int k = 0; k < puffs; k++)
            {
                var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d));
                var off = side * ((k - puffs * 0.5f) * size * 0.6f / Radius) + Vector3.UnitY * ((float)rng.NextDouble() * size * 0.25f / Radius);
                float lit = Math.Clamp(Vector3.Dot(Vector3.Normalize(d + off), toSun) * 0.5f + 0.5f, 0f, 1f);
                var centre = Color.Lerp(cloudShade, cloudLit, 0.55f + 0.45f * lit).WithAlpha(0.9f);
                puffList.Add((a, d + off, size * (0.7f + (float)rng.NextDouble() * 0.6f), centre));
            }
        }
        // Stable: the puffs of one cloud keep their order. A puff fades out to its rim, so eight sides round it show
        // no corners.
        foreach (var p in puffList.OrderBy(p => p.azimuth))
            Disc(p.dir, p.size, p.centre, p.centre.WithAlpha(0f), 8, new Vector2(1.4f, 0.55f));

        // The silhouette: two ranges, the far one paler in the haze, their feet below the horizon.
        for (int range = 0; range < 2; range++)
        {
            float height = theme.SilhouetteHeight * (range == 0 ? 1f : 0.55f);
            var col = Color.Lerp(theme.Silhouette, theme.SkyHorizon, range == 0 ? 0.45f : 0.15f).WithAlpha(1f);
            var foot = Color.Lerp(col, theme.FogColor, 0.5f).WithAlpha(1f);
            int n = 72;
            int first = v.Count;
            for (int s = 0; s <= n; s++)
            {
                float a = s * MathF.PI * 2f / n;
                var flat = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                float h = height * (0.25f + 0.75f * Noise.Fractal(new Vector2(a * 3.2f, range * 5f), seed + range));
                float peak = MathF.Atan2(h, Radius);
                v.Add(flat * Radius * MathF.Cos(-0.03f) + new Vector3(0, -Radius * 0.03f, 0));
                c.Add(foot);
                v.Add(flat * Radius * MathF.Cos(peak) + new Vector3(0, Radius * MathF.Sin(peak), 0));
                c.Add(col);
            }
            for (int s = 0; s < n; s++)
            {
                int a = first + 2 * s;
                t.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 });
            }
        }

        var mesh = new Mesh("Sky") { Vertices = v.ToArray(), TileTriangles = TileTriangles, TilesInOrder = true };
        mesh.Triangles = t.ToArray();
        mesh.Colors = c.ToArray();
        var n0 = new Vector3[v.Count];
        Array.Fill(n0, Vector3.UnitY);
        mesh.Normals = n0;
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Puts its sky up while its scene is on and takes it down with the scene.</summary>
public sealed class LevelSky : Throttle.Engine.Core.Behaviour
{
    public Mesh? sky;

    protected override void OnEnable() => Throttle.Engine.Core.Runtime.Current.Get<RenderWorld>().Sky = sky;

    protected override void OnDisable()
    {
        var world = Throttle.Engine.Core.Runtime.Current.Get<RenderWorld>();
        if (world.Sky == sky) world.Sky = null;
    }
}
