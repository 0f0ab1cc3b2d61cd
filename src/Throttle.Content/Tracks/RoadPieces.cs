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

    // Quads across one row of the cross-section, and the first and last of the asphalt's (the kerbs' outer edges).
    private const int SectionQuads = 7, KerbFrom = 1, KerbTo = 5;

    /// <summary>Triangles of one lofted segment of <see cref="Segment"/> with two rows, and of its far version.</summary>
    public const int SegmentTriangles = 2 * SectionQuads, FarSegmentTriangles = 6;

    /// <summary>
    /// The lofted road as seen from afar: each segment of <see cref="Segment"/> in the same order, with the kerbs and
    /// the asphalt between them as one flat quad (the verges stay), the texture running across it as before. The
    /// kerbs' edges take the asphalt's normals so the far road is lit as the near one. Null when the mesh is not laid
    /// out as lofted segments of that cross-section.
    /// </summary>
    public static Mesh? FarRoad(Mesh lofted)
    {
        var t = lofted.Triangles;
        var v = lofted.Vertices;
        if (t.Length == 0 || t.Length % (3 * SegmentTriangles) != 0 || lofted.Normals.Length != v.Length || lofted.UV.Length != v.Length)
            return null;
        var map = new Dictionary<int, int>();
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var far = new List<int>(t.Length / SegmentTriangles * FarSegmentTriangles);
        int Keep(int src, int normalFrom)
        {
            if (!map.TryGetValue(src, out int k))
            {
                map[src] = k = pos.Count;
                pos.Add(v[src]);
                nor.Add(lofted.Normals[normalFrom]);
                uv.Add(lofted.UV[src]);
            }
            return k;
        }
        for (int seg = 0; seg < t.Length; seg += 3 * SegmentTriangles)
        {
            // Quad c is the triangles (a, d, b) and (b, d, e): a and b on the first row, d and e on the second.
            int A(int c) => t[seg + 6 * c];
            int D(int c) => t[seg + 6 * c + 1];
            int B(int c) => t[seg + 6 * c + 2];
            int E(int c) => t[seg + 6 * c + 5];
            for (int c = 0; c < SectionQuads; c++)
            {
                bool quad = t[seg + 6 * c + 3] == B(c) && t[seg + 6 * c + 4] == D(c) && (c == 0 || (A(c) == B(c - 1) && D(c) == E(c - 1)));
                if (!quad) return null;
            }
            int a0 = Keep(A(0), A(0)), d0 = Keep(D(0), D(0));
            int a1 = Keep(A(KerbFrom), B(KerbFrom)), d1 = Keep(D(KerbFrom), E(KerbFrom));
            int a6 = Keep(B(KerbTo), A(KerbTo)), d6 = Keep(E(KerbTo), D(KerbTo));
            int a7 = Keep(B(SectionQuads - 1), B(SectionQuads - 1)), d7 = Keep(E(SectionQuads - 1), E(SectionQuads - 1));
            far.AddRange(new[] { a0, d0, a1, a1, d0, d1, a1, d1, a6, a6, d1, d6, a6, d6, a7, a7, d6, d7 });
        }
        var m = new Mesh(lofted.Name + " far") { Vertices = pos.ToArray() };
        m.Triangles = far.ToArray();
        m.Normals = nor.ToArray();
        m.UV = uv.ToArray();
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
