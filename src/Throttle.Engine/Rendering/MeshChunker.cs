using System.Numerics;
using Throttle.Engine.Mathematics;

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
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var result = new List<MeshChunk>();
        int vc = verts.Length;
        int triCount = tris.Length / 3;
        if (vc == 0 || triCount == 0) return result;

        // Valid triangles only: a mesh being rewritten may briefly hold indices past its vertices.
        var order = new List<int>(triCount);
        for (int t = 0; t < triCount; t++)
        {
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            if ((uint)a < (uint)vc && (uint)b < (uint)vc && (uint)c < (uint)vc) order.Add(t);
        }
        if (order.Count == 0) return result;

        if (order.Count > tileTriangles)
        {
            // Bucket by triangle centre on a grid over the x-z box, so pieces are compact in space.
            Vector3 lo = verts[tris[3 * order[0]]], hi = lo;
            foreach (var v in verts)
            {
                lo = Vector3.Min(lo, v);
                hi = Vector3.Max(hi, v);
            }
            int cells = (order.Count + tileTriangles - 1) / tileTriangles;
            var size = hi - lo;
            float aspect = size.Z <= 1e-6f ? 1f : size.X / MathF.Max(size.Z, 1e-6f);
            int gx = Math.Clamp((int)MathF.Round(MathF.Sqrt(cells * Math.Clamp(aspect, 1e-3f, 1e3f))), 1, cells);
            int gz = Math.Max(1, (cells + gx - 1) / gx);
            var keys = new int[triCount];
            foreach (int t in order)
            {
                var centre = (verts[tris[3 * t]] + verts[tris[3 * t + 1]] + verts[tris[3 * t + 2]]) / 3f;
                int cx = size.X <= 1e-6f ? 0 : Math.Clamp((int)((centre.X - lo.X) / size.X * gx), 0, gx - 1);
                int cz = size.Z <= 1e-6f ? 0 : Math.Clamp((int)((centre.Z - lo.Z) / size.Z * gz), 0, gz - 1);
                keys[t] = cz * gx + cx;
            }
            // Stable: triangles keep their order within a tile.
            order = order.OrderBy(t => keys[t]).ToList();
            int start = 0;
            for (int i = 1; i <= order.Count; i++)
            {
                if (i < order.Count && keys[order[i]] == keys[order[start]]) continue;
                Emit(verts, tris, order, start, i, maxVertices, result);
                start = i;
            }
        }
        else
        {
            Emit(verts, tris, order, 0, order.Count, maxVertices, result);
        }
        return result;
    }

    private static void Emit(Vector3[] verts, int[] tris, List<int> order, int from, int to, int maxVertices, List<MeshChunk> into)
    {
        var map = new Dictionary<int, int>();
        var src = new List<int>();
        var idx = new List<ushort>();
        for (int i = from; i < to; i++)
        {
            int t = order[i];
            int a = tris[3 * t], b = tris[3 * t + 1], c = tris[3 * t + 2];
            int fresh = (map.ContainsKey(a) ? 0 : 1) + (map.ContainsKey(b) || b == a ? 0 : 1) + (map.ContainsKey(c) || c == a || c == b ? 0 : 1);
            if (src.Count + fresh > maxVertices)
            {
                Flush();
            }
            idx.Add(Map(a));
            idx.Add(Map(b));
            idx.Add(Map(c));
        }
        Flush();

        ushort Map(int v)
        {
            if (!map.TryGetValue(v, out int m))
            {
                m = src.Count;
                map[v] = m;
                src.Add(v);
            }
            return (ushort)m;
        }

        void Flush()
        {
            if (idx.Count == 0) return;
            Vector3 lo = verts[src[0]], hi = lo;
            foreach (int v in src)
            {
                lo = Vector3.Min(lo, verts[v]);
                hi = Vector3.Max(hi, verts[v]);
            }
            into.Add(new MeshChunk { SourceVertices = src.ToArray(), Indices = idx.ToArray(), Bounds = Bounds.FromMinMax(lo, hi) });
            map.Clear();
            src.Clear();
            idx.Clear();
        }
    }
}
