using System.Numerics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>
/// The land's triangulation: square cells on a lattice, one lattice step wide where the ground is seen closely and
/// merged into cells of two, four, eight ... steps further out. Neighbouring cells differ by at most one size, and a
/// cell whose neighbour is finer fans out from its centre to the neighbour's corners on their shared edge, so the
/// surface has no T-junctions: every inner edge belongs to exactly two triangles and no sky shows through.
/// </summary>
public sealed class LandGrid
{
    private readonly int nx, nz;
    // Per lattice cell: the size exponent of the cell covering it (its width is 2^e steps).
    private readonly byte[] exponent;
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
    /// A lattice on the given rising lines along x and z (a whole number of blocks of 2^<paramref name="levels"/>
    /// cells each way). A cell is split in four while <paramref name="split"/>(its first lattice line along x, along
    /// z, its width in lattice cells) asks for it and it is wider than one lattice cell.
    /// </summary>
    public LandGrid(float[] xLines, float[] zLines, int levels, Func<int, int, int, bool> split)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levels);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(levels, 12);
        int block = 1 << levels;
        if (xLines.Length < 2 || zLines.Length < 2 || (xLines.Length - 1) % block != 0 || (zLines.Length - 1) % block != 0)
            throw new ArgumentException($"The lines must make whole blocks of {block} cells each way.");
        for (int i = 1; i < xLines.Length; i++) if (!(xLines[i] > xLines[i - 1])) throw new ArgumentException("The x lines must rise.", nameof(xLines));
        for (int i = 1; i < zLines.Length; i++) if (!(zLines[i] > zLines[i - 1])) throw new ArgumentException("The z lines must rise.", nameof(zLines));
        xs = xLines;
        zs = zLines;
        nx = xs.Length - 1;
        nz = zs.Length - 1;
        int blocksX = nx >> levels, blocksZ = nz >> levels;
        exponent = new byte[nx * nz];
        for (int bz = 0; bz < blocksZ; bz++)
        for (int bx = 0; bx < blocksX; bx++)
            Divide(bx << levels, bz << levels, levels, split);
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
            int e = exponent[z * nx + x], n = 1 << e;
            if ((x & (n - 1)) != 0 || (z & (n - 1)) != 0) continue;
            int start = tris.Count / 3;
            int a = Vertex(x, z), b = Vertex(x + n, z), c = Vertex(x, z + n), d = Vertex(x + n, z + n);
            bool left = Finer(x - 1, z, e), top = Finer(x, z + n, e), right = Finer(x + n, z, e), bottom = Finer(x, z - 1, e);
            if (!(left || top || right || bottom))
            {
                tris.AddRange([a, c, b, b, c, d]);
            }
            else
            {
                // Round the cell's edge in the same turning sense as the plain split, with the finer neighbours'
                // corners on the way, and fan from the centre.
                int h = n / 2;
                loop.Clear();
                loop.Add(a);
                if (left) loop.Add(Vertex(x, z + h));
                loop.Add(c);
                if (top) loop.Add(Vertex(x + h, z + n));
                loop.Add(d);
                if (right) loop.Add(Vertex(x + n, z + h));
                loop.Add(b);
                if (bottom) loop.Add(Vertex(x + h, z));
                int m = Vertex(x + h, z + h);
                for (int k = 0; k < loop.Count; k++) tris.AddRange([m, loop[k], loop[(k + 1) % loop.Count]]);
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
        int n = 1 << exponent[z * nx + x];
        int cell = (z & ~(n - 1)) * nx + (x & ~(n - 1));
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

    private void Divide(int x, int z, int e, Func<int, int, int, bool> split)
    {
        int n = 1 << e;
        if (e > 0 && split(x, z, n))
        {
            int h = n / 2;
            Divide(x, z, e - 1, split);
            Divide(x + h, z, e - 1, split);
            Divide(x, z + h, e - 1, split);
            Divide(x + h, z + h, e - 1, split);
            return;
        }
        for (int j = z; j < z + n; j++) Array.Fill(exponent, (byte)e, j * nx + x, n);
    }

    // Splits cells next to cells less than half their width until no two neighbours differ by more than one size.
    private void Balance()
    {
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                int e = exponent[z * nx + x], n = 1 << e;
                if (e < 2 || (x & (n - 1)) != 0 || (z & (n - 1)) != 0) continue;
                bool split = false;
                for (int k = 0; k < n && !split; k++)
                    split = Finer(x - 1, z + k, e - 1) || Finer(x + n, z + k, e - 1) || Finer(x + k, z - 1, e - 1) || Finer(x + k, z + n, e - 1);
                if (!split) continue;
                for (int j = z; j < z + n; j++) Array.Fill(exponent, (byte)(e - 1), j * nx + x, n);
                changed = true;
            }
        }
    }

    private bool Finer(int x, int z, int e) => x >= 0 && z >= 0 && x < nx && z < nz && exponent[z * nx + x] < e;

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
