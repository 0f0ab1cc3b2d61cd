using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>One drawable piece of a mesh: which source vertices it holds, its 16-bit triangle list and its box.</summary>
public sealed class MeshChunk
{
    public required int[] SourceVertices { get; init; }
    public required ushort[] Indices { get; init; }
    public Bounds Bounds { get; init; }
}

/// <summary>
/// Cuts a mesh into pieces that a 16-bit index buffer can address (at most 65,535 vertices each).
/// Large meshes are also cut into tiles on the ground plane, so that a camera draws only the tiles it
/// sees (a long road or a wide terrain is mostly off screen).
/// </summary>
public static class MeshChunker
{
    public const int MaxVertices = 65535;

    /// <summary>Triangles per tile above which a mesh is tiled for culling.</summary>
    public const int TileTriangles = 8192;

    public static List<MeshChunk> Split(Vector3[] verts, int[] tris, int maxVertices = MaxVertices, int tileTriangles = TileTriangles)
    {
        Check.Range(maxVertices >= 3, nameof(maxVertices), "A chunk needs room for a triangle.");
        var result = new List<MeshChunk>();
        int vc = verts.Length;
        int triCount = tris.Length / 3;
        if (vc == 0 || triCount == 0) return result;

        // Valid triangles only: a mesh being rewritten may briefly hold indices past its vertices.
        var order = new int[triCount];
        int valid = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a < (uint)vc && (uint)b < (uint)vc && (uint)c < (uint)vc) order[valid++] = t;
        }
        if (valid == 0) return result;
        var scratch = new Scratch(vc);

        if (valid > tileTriangles)
        {
            // Bucket by triangle centre on a grid over the x-z box, so pieces are compact in space.
            Vector3 lo = verts[0], hi = lo;
            foreach (var v in verts)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            int cells = (valid + tileTriangles - 1) / tileTriangles;
            var size = hi - lo;
            float aspect = size.Z <= 1e-6f ? 1f : size.X / MathF.Max(size.Z, 1e-6f);
            int gx = Math.Clamp((int)MathF.Round(MathF.Sqrt(cells * Math.Clamp(aspect, 1e-3f, 1e3f))), 1, cells);
            int gz = Math.Max(1, (cells + gx - 1) / gx);
            int tiles = gx * gz;
            var key = new int[valid];
            var start = new int[tiles + 1];
            for (int i = 0; i < valid; i++)
            {
                int t = order[i];
                var centre = (verts[tris[3 * t]] + verts[tris[3 * t + 1]] + verts[tris[3 * t + 2]]) / 3f;
                int cx = size.X <= 1e-6f ? 0 : Math.Clamp((int)((centre.X - lo.X) / size.X * gx), 0, gx - 1);
                int cz = size.Z <= 1e-6f ? 0 : Math.Clamp((int)((centre.Z - lo.Z) / size.Z * gz), 0, gz - 1);
                key[i] = cz * gx + cx;
                start[key[i] + 1]++;
            }
            // Counting sort: stable, so triangles keep their order within a tile.
            for (int k = 0; k < tiles; k++) start[k + 1] += start[k];
            var sorted = new int[valid];
            var fill = (int[])start.Clone();
            for (int i = 0; i < valid; i++) sorted[fill[key[i]]++] = order[i];
            for (int k = 0; k < tiles; k++)
                if (start[k + 1] > start[k]) Emit(verts, tris, sorted, start[k], start[k + 1], maxVertices, scratch, result);
        }
        else
        {
            Emit(verts, tris, order, 0, valid, maxVertices, scratch, result);
        }
        return result;
    }

    /// <summary>
    /// Cuts a mesh into runs of at most <paramref name="runTriangles"/> consecutive triangles (fewer where a run would
    /// pass the vertex limit), so the pieces drawn one after another keep the triangles' order.
    /// </summary>
    public static List<MeshChunk> SplitRuns(Vector3[] verts, int[] tris, int runTriangles, int maxVertices = MaxVertices)
    {
        Check.Range(maxVertices >= 3, nameof(maxVertices), "A chunk needs room for a triangle.");
        Check.Range(runTriangles >= 1, nameof(runTriangles), "A run holds at least one triangle.");
        var result = new List<MeshChunk>();
        int vc = verts.Length;
        var order = new List<int>(tris.Length / 3);
        for (int t = 0; t < tris.Length / 3; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a < (uint)vc && (uint)b < (uint)vc && (uint)c < (uint)vc) order.Add(t);
        }
        if (order.Count == 0) return result;
        var all = order.ToArray();
        var scratch = new Scratch(vc);
        for (int from = 0; from < all.Length; from += runTriangles)
            Emit(verts, tris, all, from, Math.Min(all.Length, from + runTriangles), maxVertices, scratch, result);
        return result;
    }

    // Reused per split: a vertex-to-piece map stamped per piece, so no clearing between pieces.
    private sealed class Scratch(int vertexCount)
    {
        public readonly int[] Map = new int[vertexCount];
        public readonly int[] Stamp = new int[vertexCount];
        public int Generation;
        public readonly List<int> Source = new();
        public readonly List<ushort> Indices = new();
    }

    private static void Emit(Vector3[] verts, int[] tris, int[] order, int from, int to, int maxVertices, Scratch sc, List<MeshChunk> into)
    {
        sc.Generation++;
        sc.Source.Clear();
        sc.Indices.Clear();
        for (int i = from; i < to; i++)
        {
            int t = order[i];
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            int g = sc.Generation;
            int fresh = (sc.Stamp[a] == g ? 0 : 1) + (sc.Stamp[b] == g || b == a ? 0 : 1) + (sc.Stamp[c] == g || c == a || c == b ? 0 : 1);
            if (sc.Source.Count + fresh > maxVertices)
            {
                Flush(verts, sc, into);
                sc.Generation++;
            }
            sc.Indices.Add(Map(sc, a));
            sc.Indices.Add(Map(sc, b));
            sc.Indices.Add(Map(sc, c));
        }
        Flush(verts, sc, into);
    }

    private static ushort Map(Scratch sc, int v)
    {
        if (sc.Stamp[v] != sc.Generation)
        {
            sc.Stamp[v] = sc.Generation;
            sc.Map[v] = sc.Source.Count;
            sc.Source.Add(v);
        }
        return (ushort)sc.Map[v];
    }

    private static void Flush(Vector3[] verts, Scratch sc, List<MeshChunk> into)
    {
        if (sc.Indices.Count == 0) return;
        Vector3 lo = verts[sc.Source[0]], hi = lo;
        foreach (int v in sc.Source)
        {
            lo = Vector3.Min(lo, verts[v]);
            hi = Vector3.Max(hi, verts[v]);
        }
        into.Add(new MeshChunk { SourceVertices = sc.Source.ToArray(), Indices = sc.Indices.ToArray(), Bounds = Bounds.FromMinMax(lo, hi) });
        sc.Source.Clear();
        sc.Indices.Clear();
    }
}
