using System.Numerics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// The land's triangulation: rectangular cells on a lattice, one lattice step wide where the ground is seen closely and
/// merged into cells of two, four, eight ... steps each way further out. A cell is halved across its longer side in
/// the world (or quartered when it is about square), so cells stay about square even where the lattice's steps along
/// x and z differ. Along each side, a neighbouring cell is at least half as long as the cell, and a cell whose
/// neighbour is shorter fans out from one point to the neighbour's corners on their shared edges, so the surface has
/// no T-junctions: every inner edge belongs to exactly two triangles and no sky shows through.
/// </summary>
public sealed class LandGrid
{
    private readonly int nx, nz;
    // Per lattice cell: the size exponents of the cell covering it along x and z (it is 2^ex by 2^ez steps).
    private readonly byte[] exponentX, exponentZ;
    // Per lattice point: its vertex, or -1 where no cell has a corner or fan point there.
    private readonly int[] vertexAt;
    // At the lattice cell where a cell starts (its lowest x and z): its first triangle and how many it has.
    private readonly int[] firstTriangle;
    private readonly byte[] triangleCount;
    // Per vertex: its lattice point (z * (cells along x + 1) + x).
    private readonly int[] latticePoint;

    private readonly float[] xs, zs;

    /// <summary>The near corner of the lattice (its lowest x and z).</summary>
    public Vector2 Origin => new(xs[0], zs[0]);
    /// <summary>The far corner of the lattice.</summary>
    public Vector2 End => new(xs[^1], zs[^1]);

    /// <summary>Cells of the lattice along x and along z.</summary>
    public int CellsX => nx;
    public int CellsZ => nz;

    /// <summary>The vertices: x and z on the lattice, y as the caller sets it (zero until then).</summary>
    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }

    /// <summary>
    /// A lattice on the given rising lines along x and z (a whole number of blocks of 2^<paramref name="levels"/>.x by
    /// 2^<paramref name="levels"/>.z cells). A cell is divided while <paramref name="split"/>(its first lattice line
    /// along x, along z, its width and depth in lattice cells) asks for it and it is wider than one lattice cell.
    /// </summary>
    public LandGrid(float[] xLines, float[] zLines, (int x, int z) levels, Func<int, int, int, int, bool> split)
    {
        foreach (int l in (int[])[levels.x, levels.z])
        {
            ArgumentOutOfRangeException.ThrowIfNegative(l, nameof(levels));
            ArgumentOutOfRangeException.ThrowIfGreaterThan(l, 7, nameof(levels));
        }
        int blockX = 1 << levels.x, blockZ = 1 << levels.z;
        if (xLines.Length < 2 || zLines.Length < 2 || (xLines.Length - 1) % blockX != 0 || (zLines.Length - 1) % blockZ != 0)
            throw new ArgumentException($"The lines must make whole blocks of {blockX} by {blockZ} cells.");
        for (int i = 1; i < xLines.Length; i++) if (!(xLines[i] > xLines[i - 1])) throw new ArgumentException("The x lines must rise.", nameof(xLines));
        for (int i = 1; i < zLines.Length; i++) if (!(zLines[i] > zLines[i - 1])) throw new ArgumentException("The z lines must rise.", nameof(zLines));
        xs = xLines;
        zs = zLines;
        nx = xs.Length - 1;
        nz = zs.Length - 1;
        exponentX = new byte[nx * nz];
        exponentZ = new byte[nx * nz];
        for (int bz = 0; bz < nz; bz += blockZ)
        for (int bx = 0; bx < nx; bx += blockX)
            Divide(bx, bz, levels.x, levels.z, split);
        Balance();

        vertexAt = new int[(nx + 1) * (nz + 1)];
        Array.Fill(vertexAt, -1);
        firstTriangle = new int[nx * nz];
        triangleCount = new byte[nx * nz];
        var points = new List<Vector3>();
        var at = new List<int>();
        var tris = new List<int>();
        var loop = new List<int>(8);
        for (int z = 0; z < nz; z++)
        for (int x = 0; x < nx; x++)
        {
            int ex = exponentX[z * nx + x], ez = exponentZ[z * nx + x], w = 1 << ex, h = 1 << ez;
            if ((x & (w - 1)) != 0 || (z & (h - 1)) != 0) continue;
            int start = tris.Count / 3;
            int a = Vertex(x, z), b = Vertex(x + w, z), c = Vertex(x, z + h), d = Vertex(x + w, z + h);
            bool left = ShorterZ(x - 1, z, ez), top = ShorterX(x, z + h, ex), right = ShorterZ(x + w, z, ez), bottom = ShorterX(x, z - 1, ex);
            if (!(left || top || right || bottom))
            {
                tris.AddRange([a, c, b, b, c, d]);
            }
            else
            {
                // Round the cell's edge in the same turning sense as the plain split, with the shorter neighbours'
                // corners on the way, and fan from the first of those corners: two triangles fewer than a fan from
                // the centre, and no point needed inside a cell one step wide.
                loop.Clear();
                int m = -1;
                loop.Add(a);
                if (left) Mid(Vertex(x, z + h / 2));
                loop.Add(c);
                if (top) Mid(Vertex(x + w / 2, z + h));
                loop.Add(d);
                if (right) Mid(Vertex(x + w, z + h / 2));
                loop.Add(b);
                if (bottom) Mid(Vertex(x + w / 2, z));

                void Mid(int v)
                {
                    if (m < 0) m = loop.Count;
                    loop.Add(v);
                }
                int n = loop.Count;
                for (int k = 1; k < n - 1; k++) tris.AddRange([loop[m], loop[(m + k) % n], loop[(m + k + 1) % n]]);
            }
            firstTriangle[z * nx + x] = start;
            triangleCount[z * nx + x] = (byte)(tris.Count / 3 - start);
        }
        Vertices = points.ToArray();
        Triangles = tris.ToArray();
        latticePoint = at.ToArray();

        int Vertex(int px, int pz)
        {
            ref int v = ref vertexAt[pz * (nx + 1) + px];
            if (v < 0)
            {
                v = points.Count;
                points.Add(new Vector3(xs[px], 0f, zs[pz]));
                at.Add(pz * (nx + 1) + px);
            }
            return v;
        }
    }

    /// <summary>The vertices at lattice points within the square of the given half width around xz.</summary>
    public IEnumerable<int> VerticesWithin(Vector2 xz, float radius)
    {
        var (x0, z0) = CellOf(xz - new Vector2(radius));
        var (x1, z1) = CellOf(xz + new Vector2(radius));
        x1++;
        z1++;
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++)
        {
            int v = vertexAt[z * (nx + 1) + x];
            if (v >= 0) yield return v;
        }
    }

    /// <summary>The height of the triangulated surface over xz (clamped to the lattice), from the vertices' heights.</summary>
    public float HeightAt(Vector2 xz)
    {
        xz = Vector2.Clamp(xz, Origin, End);
        var (x, z) = CellOf(xz);
        int across = 1 << exponentX[z * nx + x], along = 1 << exponentZ[z * nx + x];
        int cell = (z & ~(along - 1)) * nx + (x & ~(across - 1));
        int first = firstTriangle[cell], count = triangleCount[cell];
        // The triangle that holds the point best (on a shared edge either one gives the same height).
        float best = float.NegativeInfinity, height = 0f;
        for (int t = first; t < first + count; t++)
        {
            var p = Vertices[Triangles[3 * t]];
            var q = Vertices[Triangles[3 * t + 1]];
            var r = Vertices[Triangles[3 * t + 2]];
            var w = Barycentric(xz, new Vector2(p.X, p.Z), new Vector2(q.X, q.Z), new Vector2(r.X, r.Z));
            float inside = MathF.Min(w.X, MathF.Min(w.Y, w.Z));
            if (inside <= best) continue;
            best = inside;
            height = w.X * p.Y + w.Y * q.Y + w.Z * r.Y;
        }
        return height;
    }

    /// <summary>The lattice point of a vertex: its line along x and along z.</summary>
    public (int x, int z) PointOf(int vertex) => (latticePoint[vertex] % (nx + 1), latticePoint[vertex] / (nx + 1));

    /// <summary>
    /// Triangles of this lattice's vertices sorted into tiles of <paramref name="across"/> lattice cells along x and
    /// z by where their centres lie: the triangle indices of each tile that has any, by tile number (row by row along x).
    /// </summary>
    public Dictionary<int, int[]> TileTriangles(int[] triangles, (int x, int z) across)
    {
        across = (Math.Max(1, across.x), Math.Max(1, across.z));
        int tx = (nx + across.x - 1) / across.x;
        var tiles = new Dictionary<int, List<int>>();
        for (int t = 0; t < triangles.Length; t += 3)
        {
            var centre = (Vertices[triangles[t]] + Vertices[triangles[t + 1]] + Vertices[triangles[t + 2]]) / 3f;
            var (x, z) = CellOf(new Vector2(centre.X, centre.Z));
            int k = z / across.z * tx + x / across.x;
            if (!tiles.TryGetValue(k, out var list)) tiles[k] = list = new List<int>();
            list.AddRange([triangles[t], triangles[t + 1], triangles[t + 2]]);
        }
        return tiles.ToDictionary(p => p.Key, p => p.Value.ToArray());
    }

    private (int x, int z) CellOf(Vector2 xz)
    {
        return (Cell(xs, xz.X), Cell(zs, xz.Y));
    }

    /// <summary>The cell of sorted lines that holds v (clamped to the lines).</summary>
    internal static int Cell(float[] lines, float v)
    {
        int i = Array.BinarySearch(lines, v);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, lines.Length - 2);
    }

    private void Divide(int x, int z, int ex, int ez, Func<int, int, int, int, bool> split)
    {
        int w = 1 << ex, h = 1 << ez;
        if ((ex > 0 || ez > 0) && split(x, z, w, h))
        {
            // Across the longer side in the world, or both ways when the cell is about square.
            float across = xs[x + w] - xs[x], along = zs[z + h] - zs[z];
            bool halveX = ex > 0 && (ez == 0 || across > along * 0.7f);
            bool halveZ = ez > 0 && (ex == 0 || along > across * 0.7f);
            int cx = halveX ? ex - 1 : ex, cz = halveZ ? ez - 1 : ez;
            for (int j = 0; j < (halveZ ? 2 : 1); j++)
            for (int i = 0; i < (halveX ? 2 : 1); i++)
                Divide(x + (i << cx), z + (j << cz), cx, cz, split);
            return;
        }
        Fill(x, z, w, h, ex, ez);
    }

    private void Fill(int x, int z, int w, int h, int ex, int ez)
    {
        for (int j = z; j < z + h; j++)
        {
            Array.Fill(exponentX, (byte)ex, j * nx + x, w);
            Array.Fill(exponentZ, (byte)ez, j * nx + x, w);
        }
    }

    // Halves cells along a side next to a cell less than half as long there until every neighbour along a side is at
    // least half as long as the side.
    private void Balance()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int ex = exponentX[z * nx + x], ez = exponentZ[z * nx + x], w = 1 << ex, h = 1 << ez;
                if ((x & (w - 1)) != 0 || (z & (h - 1)) != 0 || (ex < 2 && ez < 2)) continue;
                bool halveX = false, halveZ = false;
                for (int k = 0; k < w && !halveX && ex >= 2; k++)
                    halveX = ShorterX(x + k, z - 1, ex - 1) || ShorterX(x + k, z + h, ex - 1);
                for (int k = 0; k < h && !halveZ && ez >= 2; k++)
                    halveZ = ShorterZ(x - 1, z + k, ez - 1) || ShorterZ(x + w, z + k, ez - 1);
                if (!halveX && !halveZ) continue;
                Fill(x, z, w, h, halveX ? ex - 1 : ex, halveZ ? ez - 1 : ez);
                changed = true;
            }
        }
    }

    // Whether the lattice cell lies inside and its cell is shorter along x (or z) than 2^e steps.
    private bool ShorterX(int x, int z, int e) => x >= 0 && z >= 0 && x < nx && z < nz && exponentX[z * nx + x] < e;
    private bool ShorterZ(int x, int z, int e) => x >= 0 && z >= 0 && x < nx && z < nz && exponentZ[z * nx + x] < e;

    private static Vector3 Barycentric(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var v0 = b - a;
        var v1 = c - a;
        var v2 = p - a;
        float den = v0.X * v1.Y - v1.X * v0.Y;
        if (MathF.Abs(den) < 1e-12f) return new Vector3(float.NegativeInfinity);
        float v = (v2.X * v1.Y - v1.X * v2.Y) / den;
        float w = (v0.X * v2.Y - v2.X * v0.Y) / den;
        return new Vector3(1f - v - w, v, w);
    }
}
