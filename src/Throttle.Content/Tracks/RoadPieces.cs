using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>The road's textures and the cross-section segment that the road builder bends along a level.</summary>
public static class RoadPieces
{
    // Texture columns across the road: grass verge, kerb, asphalt with a centre line, kerb, verge.
    private const int TexW = 128, TexH = 32;
    private const float VergeU = 10f / TexW, KerbU = 18f / TexW;

    /// <summary>Asphalt with a dashed centre line, red and white kerbs and verges (grass unless a colour is given).</summary>
    public static Texture2D RoadTexture(Color? verge = null)
    {
        var t = new Texture2D(TexW, TexH, "Road") { FilterMode = FilterMode.Bilinear };
        var grass = verge ?? new Color(0.3f, 0.52f, 0.24f, 1f);
        var rng = new Random(3);
        for (int y = 0; y < TexH; y++)
        for (int x = 0; x < TexW; x++)
        {
            Color c;
            float n = (float)rng.NextDouble() * 0.05f;
            if (x < 10 || x >= TexW - 10) c = new Color(grass.R + n, grass.G + n, grass.B, 1f);
            else if (x < 18 || x >= TexW - 18) c = (y / 8) % 2 == 0 ? new Color(0.85f, 0.12f, 0.1f, 1f) : new Color(0.95f, 0.95f, 0.95f, 1f);
            else if (x >= 62 && x < 66 && y < 16) c = new Color(0.92f, 0.9f, 0.8f, 1f);
            else if (x == 21 || x == TexW - 22) c = new Color(0.9f, 0.9f, 0.9f, 1f);
            else c = new Color(0.24f + n, 0.24f + n, 0.26f + n, 1f);
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// One unit of road modelled along +z (from z = −0.5 to 0.5): asphalt of the given width, kerbs a little
    /// raised, and verges sloping down on both sides. Normals follow the cross-section (the verges' slopes turn
    /// away from the light), so the edge of the road reads; u runs across, v along.
    /// </summary>
    public static Mesh Segment(float width, int rows = 2)
    {
        float h = width * 0.5f;
        // (x, y, u) across the section, left to right.
        var section = new (float x, float y, float u)[]
        {
            (-h - 2.6f, -0.9f, 0f),
            (-h - 0.8f, 0.03f, VergeU),
            (-h, 0.03f, KerbU),
            // No vertex on the centre line: riders start there, and a wheel's downward ray running exactly
            // along a triangle edge can slip between the two triangles.
            (-h / 3f, 0.0f, 0.5f - (0.5f - KerbU) / 3f),
            (h / 3f, 0.0f, 0.5f + (0.5f - KerbU) / 3f),
            (h, 0.03f, 1f - KerbU),
            (h + 0.8f, 0.03f, 1f - VergeU),
            (h + 2.6f, -0.9f, 1f),
        };
        int across = section.Length;
        var v = new Vector3[across * rows];
        var n = new Vector3[v.Length];
        var tg = new Vector4[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r < rows; r++)
        {
            float z = -0.5f + r / (float)(rows - 1);
            for (int c = 0; c < across; c++)
            {
                int i = r * across + c;
                v[i] = new Vector3(section[c].x, section[c].y, z);
                n[i] = SectionNormal(section, c);
                tg[i] = new Vector4(1, 0, 0, 1);
                uv[i] = new Vector2(section[c].u, z + 0.5f);
            }
        }
        var tri = new List<int>();
        for (int r = 0; r + 1 < rows; r++)
        for (int c = 0; c + 1 < across; c++)
        {
            int a = r * across + c, b = a + 1, d = a + across, e = d + 1;
            // Faces up in this left-handed world.
            tri.AddRange(new[] { a, d, b, b, d, e });
        }
        var m = new Mesh("RoadSegment") { Vertices = v };
        m.Triangles = tri.ToArray();
        m.Normals = n;
        m.Tangents = tg;
        m.UV = uv;
        m.RecalculateBounds();
        return m;
    }

    /// <summary>The normal at point c of the cross-section: the mean of the normals of the edges beside it (up for flat ones).</summary>
    private static Vector3 SectionNormal((float x, float y, float u)[] section, int c)
    {
        var sum = Vector3.Zero;
        for (int k = Math.Max(0, c - 1); k < Math.Min(section.Length - 1, c + 1); k++)
        {
            float dx = section[k + 1].x - section[k].x, dy = section[k + 1].y - section[k].y;
            // The edge turned a quarter toward the sky.
            sum += Vector3.Normalize(new Vector3(-dy, dx, 0));
        }
        return sum == Vector3.Zero ? Vector3.UnitY : Vector3.Normalize(sum);
    }
}
