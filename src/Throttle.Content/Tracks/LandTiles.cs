using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// One drawn piece of the land: its mesh for an eye close by and its coarser mesh for an eye far away (none where the
/// eye never comes close: the piece is drawn coarse only), and the middle of its box.
/// </summary>
public sealed record LandTile(Vector3 Centre, Mesh Near, Mesh? Far);

/// <summary>
/// The drawn land cut into square tiles, each with a near and a far mesh taken from two triangulations of one lattice.
/// Where a near tile meets a far one their edges need not match; each tile hangs a short skirt below the edges on its
/// border that the other triangulation lacks, so the seam never opens onto the sky or the water below.
/// </summary>
public static class LandTiles
{
    /// <summary>
    /// Tiles of <paramref name="across"/> lattice cells along x and z. A tile whose box the eye can come close to
    /// (<paramref name="seenClose"/>, given the tile's lowest and highest corner) has both meshes; the others are
    /// drawn coarse only, merged into blocks of <paramref name="block"/> by <paramref name="block"/> tiles (fewer
    /// draws for land that is only ever seen from afar). The meshes hold the grids' vertices (with colours, normals
    /// and UVs) and the drawn triangles; the vertices stay where they lie in the land, so every piece is drawn with the
    /// same placement and the drawing sends no new one from tile to tile. A skirt reaches
    /// <paramref name="skirtDepth"/> (at its top vertex) down: at least as far as the two triangulations' edges
    /// there can lie apart.
    /// </summary>
    public static List<LandTile> Build(LandGrid near, Mesh nearMesh, int[] nearDrawn, LandGrid far, Mesh farMesh, int[] farDrawn,
        (int x, int z) across, int block, Func<Vector3, Vector3, bool> seenClose, Func<Vector3, float> skirtDepth, string name)
    {
        if (near.CellsX != far.CellsX || near.CellsZ != far.CellsZ) throw new ArgumentException("Both triangulations must share one lattice.");
        HashSet<long> nearEdges = [], farEdges = [];
        Parallel.Invoke(() => nearEdges = BorderEdges(near, nearMesh.Triangles, across), () => farEdges = BorderEdges(far, farMesh.Triangles, across));
        var nearTiles = near.TileTriangles(nearDrawn, across);
        var farTiles = far.TileTriangles(farDrawn, across);
        int tilesX = (near.CellsX + across.x - 1) / across.x;
        // Which tiles are drawn how is settled first, in tile order; their meshes are then cut side by side, each
        // from the shared, unchanging whole, into its own place in the list.
        var pieces = new List<(Vector3 centre, int[] near, int[] far)>();
        var coarse = new SortedDictionary<int, List<int>>();
        var close = new HashSet<int>();
        foreach (int k in nearTiles.Keys.Union(farTiles.Keys).Order())
        {
            var nt = nearTiles.GetValueOrDefault(k, []);
            var ft = farTiles.GetValueOrDefault(k, []);
            var box = Box(nearMesh.Vertices, nt, Box(farMesh.Vertices, ft, Empty));
            if (!seenClose(box.lo, box.hi))
            {
                int key = k / tilesX / block * tilesX + k % tilesX / block;
                if (!coarse.TryGetValue(key, out var list)) coarse[key] = list = new List<int>();
                list.AddRange(ft);
                continue;
            }
            pieces.Add(((box.lo + box.hi) * 0.5f, nt, ft));
            close.Add(k);
        }
        int closeCount = pieces.Count;
        // A far mesh's border with a tile drawn coarse only needs no skirt (that tile is always drawn from the same
        // triangulation); a far mesh drawn close by needs one only toward another such tile, and a coarse one toward any.
        bool Close(int tx, int tz) => tx >= 0 && tz >= 0 && tx < tilesX && close.Contains(tz * tilesX + tx);
        bool FarSkirt(int a, int b, bool coarseTile)
        {
            var (ax, az) = far.PointOf(a);
            var (bx, bz) = far.PointOf(b);
            bool first, second;
            if (ax == bx)
            {
                int tz = Math.Min(az, bz) / across.z;
                (first, second) = (Close(ax / across.x - 1, tz), Close(ax / across.x, tz));
            }
            else
            {
                int tx = Math.Min(ax, bx) / across.x;
                (first, second) = (Close(tx, az / across.z - 1), Close(tx, az / across.z));
            }
            return coarseTile ? first || second : first && second;
        }
        foreach (var list in coarse.Values)
        {
            var ft = list.ToArray();
            var box = Box(farMesh.Vertices, ft, Empty);
            pieces.Add(((box.lo + box.hi) * 0.5f, [], ft));
        }
        var tiles = new LandTile[pieces.Count];
        Parallel.For(0, pieces.Count, i =>
        {
            var (centre, nt, ft) = pieces[i];
            bool coarseTile = i >= closeCount;
            var afar = Part(far, farMesh, ft, (a, b, key) => !nearEdges.Contains(key) && FarSkirt(a, b, coarseTile), across, skirtDepth, name);
            if (i >= closeCount)
            {
                tiles[i] = new LandTile(centre, afar, null);
                return;
            }
            var closeBy = Part(near, nearMesh, nt, (_, _, key) => !farEdges.Contains(key), across, skirtDepth, name);
            // The view culls the tile by its near mesh's box: it holds the far one too (the far cells reach further out).
            closeBy.Bounds = Bounds.FromMinMax(Vector3.Min(closeBy.Bounds.Min, afar.Bounds.Min), Vector3.Max(closeBy.Bounds.Max, afar.Bounds.Max));
            tiles[i] = new LandTile(centre, closeBy, afar);
        });
        return tiles.ToList();
    }

    private static readonly (Vector3 lo, Vector3 hi) Empty = (new Vector3(float.MaxValue), new Vector3(float.MinValue));

    private static (Vector3 lo, Vector3 hi) Box(Vector3[] v, int[] tris, (Vector3 lo, Vector3 hi) box)
    {
        foreach (int i in tris) box = (Vector3.Min(box.lo, v[i]), Vector3.Max(box.hi, v[i]));
        return box;
    }

    private static long Key(LandGrid g, int a, int b)
    {
        var (ax, az) = g.PointOf(a);
        var (bx, bz) = g.PointOf(b);
        long pa = (long)az * (g.CellsX + 1) + ax, pb = (long)bz * (g.CellsX + 1) + bx;
        return Math.Min(pa, pb) * (1L << 32) + Math.Max(pa, pb);
    }

    // Only edges on the tiles' inner borders ever need a skirt, so only those are looked up.
    private static HashSet<long> BorderEdges(LandGrid g, int[] tris, (int x, int z) across)
    {
        var set = new HashSet<long>();
        for (int t = 0; t < tris.Length; t += 3)
        for (int k = 0; k < 3; k++)
        {
            int u = tris[t + k], w = tris[t + (k + 1) % 3];
            if (OnInnerBorder(g, u, w, across)) set.Add(Key(g, u, w));
        }
        return set;
    }

    /// <summary>
    /// A tile's mesh: its triangles, and a skirt under each edge that lies on a tile border inside the land where
    /// <paramref name="skirt"/> (its two vertices and its key) asks for one: where it is not an edge of the other
    /// triangulation, which the tile across the border may be drawn with.
    /// </summary>
    private static Mesh Part(LandGrid g, Mesh whole, int[] triangles, Func<int, int, long, bool> skirt, (int x, int z) across,
        Func<Vector3, float> skirtDepth, string name)
    {
        var wv = whole.Vertices;
        var wn = whole.Normals;
        var wc = whole.Colors;
        var wu = whole.UV;
        // The tile's own number for each vertex of the whole it uses (-1: not used), in the order of first use.
        var map = new int[wv.Length];
        Array.Fill(map, -1);
        var used = new List<int>();
        var tris = new List<int>(triangles.Length + triangles.Length / 4);
        foreach (int v in triangles)
        {
            if (map[v] < 0)
            {
                map[v] = used.Count;
                used.Add(v);
            }
            tris.Add(map[v]);
        }

        // Edges on an inner border belonging to one triangle of the tile, in the turning sense of that triangle.
        var count = new Dictionary<long, int>();
        for (int t = 0; t < triangles.Length; t += 3)
        for (int k = 0; k < 3; k++)
        {
            int u = triangles[t + k], w = triangles[t + (k + 1) % 3];
            if (!OnInnerBorder(g, u, w, across)) continue;
            long key = Key(g, u, w);
            count[key] = count.GetValueOrDefault(key) + 1;
        }
        var verts = used.Select(v => wv[v]).ToList();
        var normals = used.Select(v => wn[v]).ToList();
        var colors = used.Select(v => wc[v]).ToList();
        var uvs = used.Select(v => wu[v]).ToList();
        for (int t = 0; t < triangles.Length; t += 3)
        for (int k = 0; k < 3; k++)
        {
            int u = triangles[t + k], w = triangles[t + (k + 1) % 3];
            if (!OnInnerBorder(g, u, w, across)) continue;
            long key = Key(g, u, w);
            if (count[key] != 1 || !skirt(u, w, key)) continue;
            // Facing out of the tile, as the triangle above it faces up.
            int lu = verts.Count, lw = lu + 1;
            foreach (int v in (int[])[u, w])
            {
                verts.Add(wv[v] - new Vector3(0f, skirtDepth(wv[v]), 0f));
                normals.Add(wn[v]);
                colors.Add(wc[v]);
                uvs.Add(wu[v]);
            }
            tris.AddRange([map[w], map[u], lu, map[w], lu, lw]);
        }
        var mesh = new Mesh(name) { Vertices = verts.ToArray() };
        mesh.Triangles = tris.ToArray();
        mesh.Normals = normals.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.UV = uvs.ToArray();
        return mesh;
    }

    private static bool OnInnerBorder(LandGrid g, int a, int b, (int x, int z) across)
    {
        var (ax, az) = g.PointOf(a);
        var (bx, bz) = g.PointOf(b);
        if (ax == bx && ax % across.x == 0 && ax > 0 && ax < g.CellsX) return true;
        return az == bz && az % across.z == 0 && az > 0 && az < g.CellsZ;
    }
}
