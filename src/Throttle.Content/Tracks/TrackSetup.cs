using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Content.Tracks;

/// <summary>
/// Lays out a level when its scene wakes: the road lofted by the road builder along the level's centre line
/// (drawn and used as the road's collider), the land around it and the water below. It runs in Awake so that
/// the road exists before any component's Start (the race start spawns the bike onto it).
/// </summary>
public sealed class TrackSetup : Behaviour
{
    public const string StreetTag = "street";
    public const string GrassTag = "grass";

    /// <summary>Tyres grip asphalt 1.6 times as hard as a surface of the default friction; grass a little less than that.</summary>
    public const float AsphaltFriction = 1.6f, GrassFriction = 0.9f;

    public Vector3[] nodes = [];
    public float roadWidth = 10f;
    public float segmentLength = 4f;
    public float waterLevel = -6f;

    /// <summary>Cells along each side of the surface beyond the land.</summary>
    public const int WaterCells = 32;

    /// <summary>Segments of road per drawn length of it.</summary>
    public const int RoadTileSegments = 16;

    /// <summary>Beyond this distance a length of road is drawn in its far version (the kerbs' 3 cm under half a pixel).</summary>
    public const float RoadFarDistance = 50f;

    /// <summary>Triangles per drawn square of the surface beyond the land (four by eight cells).</summary>
    public const int WaterTileTriangles = 64;
    public int sceneryCount = 220;
    public Color grassColor = new(0.33f, 0.55f, 0.27f, 1f);
    public Color waterColor = new(0.15f, 0.38f, 0.6f, 1f);
    /// <summary>The level's look: ground, props, hills and what lies beyond the land (none: plain grass and trees).</summary>
    public LevelTheme? theme;
    /// <summary>Called with the former once the road is built (coins, triggers and the finish use it).</summary>
    public Action<SplineFormer>? built;
    /// <summary>Lays the road's nodes itself (rolls, handles, a loop) after the plain node list is placed; optional.</summary>
    public Action<SplineFormer>? layout;

    public SplineFormer? Former { get; private set; }
    public GameObject? Road { get; private set; }
    public GameObject? Land { get; private set; }
    public GameObject? Water { get; private set; }
    /// <summary>The props standing on the land.</summary>
    public IReadOnlyList<PropPlacement> Props { get; private set; } = Array.Empty<PropPlacement>();

    private bool prepared;

    /// <summary>
    /// Builds the level ahead of its wake, in steps (a scene loaded behind a progress bar): the road's object with its
    /// nodes, the land and its collider, the props, the water. Each value is the share done so far. Whatever is not
    /// built ahead is built in one go when the track wakes; the road itself is lofted then, in either case.
    /// </summary>
    public IEnumerable<float> Prepare()
    {
        if (prepared) yield break;
        prepared = true;
        if (nodes.Length < 2) yield break;
        PlaceRoad();
        // The centre line as the lofted road will have it: the same node values the loft works out first.
        Former!.RecalculateValues();
        var points = Former.GetSplinePoints(Math.Max(2, (int)(Former.SplineLength / 4f)));
        yield return 0.05f;
        foreach (float done in BuildLand(points)) yield return 0.05f + 0.95f * done;
    }

    protected override void Awake()
    {
        if (nodes.Length < 2) return;
        foreach (var _ in Prepare()) { }
        LoftRoad();
        built?.Invoke(Former!);
    }

    // The road's object, former, nodes and collider, left inactive: it lofts the road when the track wakes.
    private void PlaceRoad()
    {
        var go = new GameObject("Road", Transform) { Tag = StreetTag };
        // Set the former up while its object is inactive, as a saved scene would have it: it lofts the road
        // when it wakes, before anything rides on it.
        go.SetActive(false);
        var former = go.AddComponent<SplineFormer>();
        former.Loop = false;
        while (former.Nodes.Count < nodes.Length) former.AddNodeImmediately(null);
        for (int i = 0; i < nodes.Length; i++) former.Nodes[i].Transform.Position = nodes[i];
        float chord = 0f;
        for (int i = 1; i < nodes.Length; i++) chord += Vector3.Distance(nodes[i - 1], nodes[i]);

        var filter = go.AddComponent<MeshFilter>();
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Road") { MainTexture = RoadPieces.RoadTexture(theme?.Verge) };
        var group = former.FirstGroup;
        group.SegmentMesh = RoadPieces.Segment(roadWidth);
        group.MeshFilter = filter;
        // The road is also what the wheels ride on: the former hands every rebuilt mesh to its collider.
        var collider = go.AddComponent<MeshCollider>();
        collider.Friction = AsphaltFriction;
        group.MeshCollider = collider;
        former.SegmentsNumber = Math.Max(1, (int)MathF.Round(chord / segmentLength));
        layout?.Invoke(former);
        Former = former;
        Road = go;
    }

    private void LoftRoad()
    {
        var go = Road!;
        go.SetActive(true);
        var filter = go.GetComponent<MeshFilter>()!;
        var renderer = go.GetComponent<MeshRenderer>()!;
        // The view takes in only a stretch of the road ahead: drawn in lengths along it, the rest is left out.
        if (filter.SharedMesh != null)
        {
            filter.SharedMesh.TileTriangles = RoadTileSegments * RoadPieces.SegmentTriangles;
            filter.SharedMesh.TilesInOrder = true;
            // Lengths of it far away drawn without the kerbs' relief, length for length.
            if (RoadPieces.FarRoad(filter.SharedMesh) is { } far)
            {
                far.TileTriangles = RoadTileSegments * RoadPieces.FarSegmentTriangles;
                far.TilesInOrder = true;
                renderer.FarMesh = far;
                renderer.FarDistance = RoadFarDistance;
                renderer.FarByTile = true;
            }
        }
    }

    /// <summary>
    /// Land that follows the road's height close to it, falls away to the water (or what the theme has beyond the
    /// land) and rises again further out into hills that reach the edge, so a rider who leaves a high road ends in
    /// the water while the land around fills the view to the horizon.
    /// </summary>
    private IEnumerable<float> BuildLand(Vector3[] road)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in road)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }
        float margin = theme == null ? 140f : 320f;
        min -= new Vector2(margin);
        max += new Vector2(margin);
        var size = max - min;
        int inner = theme == null ? 150 : 124;
        var xs = GridLines(min.X, max.X, margin, inner, 14);
        var zs = GridLines(min.Y, max.Y, margin, inner, 14);
        var ground = theme?.Ground ?? grassColor;
        var far = theme?.GroundFar ?? grassColor;
        var shore = theme?.Shore ?? new Color(0.76f, 0.7f, 0.5f, 1f);
        float edge = roadWidth * 0.5f + 2.8f;
        float hills = theme?.HillHeight ?? 0f;
        int seed = nodes.Length * 31 + (int)roadWidth;
        var line = new RoadPoints(road);

        float Height(Vector2 xz, out float dist)
        {
            dist = line.Nearest(xz, out float h);
            // Just under the road's verge near it, then falling away to the water (steeper where the road runs
            // high), so a rider who leaves the road for long ends in the water.
            float y = h - 0.95f - MathF.Max(0f, dist - edge) * (0.15f + 0.02f * MathF.Max(0f, h));
            y = MathF.Max(y, waterLevel - 3f);
            if (hills > 0f)
            {
                // Past the water the land climbs into rolling hills, higher toward the edge.
                float rise = Mathf.InverseLerp(edge + 45f, edge + 160f, dist);
                rise = rise * rise * (3f - 2f * rise);
                float n = Noise.Fractal(xz * 0.008f, seed);
                float top = waterLevel - 3f + rise * hills * (0.35f + 0.9f * n) * (1f + Mathf.InverseLerp(160f, margin, dist) * 0.6f);
                y = MathF.Max(y, top);
            }
            return y;
        }

        // The drawn land's lattice holds the ground's height at every line of the collider's even middle: worked out once.
        var lattice = new DrawnLattice(xs, zs, inner, (Vector2 xz, out float dist) => Height(xz, out dist));

        // What the wheels ride on: an even grid over the road's box and as far again as the water, wide cells in the
        // hills beyond.
        int cells = xs.Length - 1;
        var solid = new Vector3[(cells + 1) * (cells + 1)];
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            var xz = new Vector2(xs[i], zs[j]);
            solid[j * (cells + 1) + i] = new Vector3(xz.X, lattice.TryHeightAt(xz, out float y) ? y : Height(xz, out _), xz.Y);
        }
        var solidTris = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
            solidTris[t++] = a; solidTris[t++] = c; solidTris[t++] = b;
            solidTris[t++] = b; solidTris[t++] = c; solidTris[t++] = d;
        }
        var solidMesh = new Mesh("Land") { Vertices = solid };
        solidMesh.Triangles = solidTris;
        var land = new GameObject("Land", Transform) { Tag = GrassTag };
        var landCollider = land.AddComponent<MeshCollider>();
        landCollider.SharedMesh = solidMesh;
        landCollider.Friction = GrassFriction;
        // Its many triangles go into the physics world on a worker while the rest of the level is built.
        landCollider.TakeInAhead();
        Land = land;
        yield return 0.2f;

        float Ground(Vector2 xz)
        {
            int i = LandGrid.Cell(xs, xz.X), j = LandGrid.Cell(zs, xz.Y);
            float fx = Math.Clamp((xz.X - xs[i]) / (xs[i + 1] - xs[i]), 0f, 1f), fz = Math.Clamp((xz.Y - zs[j]) / (zs[j + 1] - zs[j]), 0f, 1f);
            float a = solid[j * (cells + 1) + i].Y, b = solid[j * (cells + 1) + i + 1].Y;
            float c = solid[(j + 1) * (cells + 1) + i].Y, d = solid[(j + 1) * (cells + 1) + i + 1].Y;
            // The same triangle split as the collider and as the drawn land near the road.
            return fx + fz <= 1f ? a + (b - a) * fx + (c - a) * fz : d + (c - d) * (1f - fx) + (b - d) * (1f - fz);
        }

        // What is drawn: the collider's lattice, its cells merged where the ground is seen from afar or lies flat.
        // Near the eye: within a few centimetres of the collider where a rider goes; far from the eye, coarser.
        // Close by, the shore stays where the ground has it; from afar (past the distance where a tile is drawn in
        // full, in the haze) it may stray as far as the land does.
        var nearGrid = lattice.Grid(NearCellWidth, NearTolerance, waterLevel, ShoreTolerance);
        var farGrid = lattice.Grid(FarCellWidth, FarTolerance, waterLevel, float.PositiveInfinity);

        Mesh Dress(LandGrid grid)
        {
            var verts = grid.Vertices;
            var cols = new Color[verts.Length];
            var uvs = new Vector2[verts.Length];
            for (int k = 0; k < verts.Length; k++)
            {
                var xz = new Vector2(verts[k].X, verts[k].Z);
                var (y, dist) = lattice.At(grid.PointOf(k));
                verts[k].Y = y;
                uvs[k] = xz / 6f;
                float wet = Mathf.InverseLerp(waterLevel + 1.5f, waterLevel - 0.5f, y);
                // Large patches of colour break up the tiling of the detail texture.
                float patch = Noise.Fractal(xz * 0.03f, seed + 7);
                var c = Color.Lerp(ground, far, Mathf.InverseLerp(40f, 220f, dist) * 0.7f + (patch - 0.5f) * 0.6f);
                c *= 0.88f + 0.24f * Noise.Fractal(xz * 0.11f, seed + 3);
                cols[k] = Color.Lerp(c, shore, wet).WithAlpha(1f);
            }
            var mesh = new Mesh("Land") { Vertices = verts };
            mesh.Triangles = grid.Triangles;
            mesh.Colors = cols;
            mesh.UV = uvs;
            mesh.RecalculateNormals();
            return mesh;
        }
        var nearMesh = Dress(nearGrid);
        var farMesh = Dress(farGrid);
        yield return 0.35f;

        // Props on the land, kept clear of the road and out of the water.
        float clear = roadWidth * 0.5f + 6f;
        var roadside = new List<(Vector3, Vector3)>();
        for (int i = 1; i < road.Length; i += 2)
        {
            var dir = road[i] - road[i - 1];
            dir.Y = 0;
            if (dir.LengthSquared() > 1e-6f) roadside.Add((road[i], Vector3.Normalize(dir)));
        }
        var layout = Scenery.Layout(theme, sceneryCount + nodes.Length, min + new Vector2(8f), max - new Vector2(8f), Ground,
            xz => line.Nearest(xz, out _), clear, waterLevel, roadside, roadWidth, theme?.PropDensity ?? 0.35f, nearGrid.HeightAt);
        Props = layout.Props;
        SceneryLod.Add(Transform, layout.Blocks, Scenery.DrawDistanceIn(theme), Scenery.RemoteDistanceIn(theme), Scenery.PlainDistanceIn(theme));
        if (layout.Glow.Count > 0)
        {
            var lights = new GameObject("SceneryLights", Transform);
            var glowMaterial = new Material("SceneryLights", ShaderKind.Unlit);
            foreach (var mesh in layout.Glow)
            {
                var part = new GameObject(mesh.Name, lights.Transform);
                part.AddComponent<MeshFilter>().SharedMesh = mesh;
                var view = part.AddComponent<MeshRenderer>();
                view.SharedMaterial = glowMaterial;
                // Lights go with the houses and posts they belong to.
                view.MaxDistance = Scenery.DrawDistanceIn(theme);
            }
        }
        PropColliders.Add(Transform, layout.Props, reach: clear + 60f);
        // Baked shade on the ground under each prop: the land's vertex colours darken toward the prop's foot.
        foreach (var p in layout.Props)
        {
            float r = PropShadows.Radius(p.Kind) * p.Scale;
            if (r <= 0f || p.RoadDistance > 220f) continue;
            Shade(nearGrid, nearMesh.Colors, p, r);
            Shade(farGrid, farMesh.Colors, p, r);
        }
        yield return 0.65f;
        // Drawn in tiles, so that the camera draws only the ones it sees, each in less detail from afar.
        var landMaterial = new Material("Land") { MainTexture = theme == null ? null : GroundTextures.Detail(theme.Grain) };
        // The ground under the road's surface is never seen (the road and its verges lie over it, the verges' outer
        // edges a few centimetres above it): its triangles are left out, except near the road's ends and within a
        // few metres of those edges, through whose slit a low eye looks a little way under the road. A road laid
        // with rolls or a loop may show its underside, and keeps the ground under it.
        float hidden = roadWidth * 0.5f - UnderRoadMargin;
        bool UnderRoad(LandGrid grid, int k)
        {
            var xz = new Vector2(grid.Vertices[k].X, grid.Vertices[k].Z);
            return lattice.At(grid.PointOf(k)).roadDistance < hidden && Vector2.Distance(xz, new Vector2(road[0].X, road[0].Z)) > RoadEndClearance
                && Vector2.Distance(xz, new Vector2(road[^1].X, road[^1].Z)) > RoadEndClearance;
        }
        int[] Drawn(LandGrid grid, Mesh m)
        {
            var drawn = theme == null ? m.Triangles : AboveWater(m.Vertices, m.Triangles, waterLevel - (theme.BeyondIsLiquid ? 1.2f : 0.05f));
            if (this.layout != null || hidden <= 0f) return drawn;
            var kept = new List<int>(drawn.Length);
            for (int i = 0; i < drawn.Length; i += 3)
            {
                if (UnderRoad(grid, drawn[i]) && UnderRoad(grid, drawn[i + 1]) && UnderRoad(grid, drawn[i + 2])) continue;
                kept.Add(drawn[i]);
                kept.Add(drawn[i + 1]);
                kept.Add(drawn[i + 2]);
            }
            return kept.ToArray();
        }
        var across = lattice.CellsAcross(LandTileSize);
        // Where a near tile meets a far one, their edges lie as far apart as the two may stray from the ground.
        float SkirtDepth(Vector3 p)
        {
            float d = line.Nearest(new Vector2(p.X, p.Z), out _);
            return NearTolerance(d) + FarTolerance(d) + 0.5f;
        }
        // Land further from the road than the eye comes to it is drawn coarse only, in blocks.
        bool SeenClose(Vector3 lo, Vector3 hi) =>
            line.Nearest(new Vector2(lo.X + hi.X, lo.Z + hi.Z) * 0.5f, out _) - Vector2.Distance(new Vector2(lo.X, lo.Z), new Vector2(hi.X, hi.Z)) * 0.5f
            < LandNearDistance + EyeReach;
        foreach (var tile in LandTiles.Build(nearGrid, nearMesh, Drawn(nearGrid, nearMesh), farGrid, farMesh, Drawn(farGrid, farMesh), across, 3, SeenClose, SkirtDepth, "Land"))
        {
            var part = new GameObject("Land", land.Transform);
            part.AddComponent<MeshFilter>().SharedMesh = tile.Near;
            var view = part.AddComponent<MeshRenderer>();
            view.SharedMaterial = landMaterial;
            view.FarMesh = tile.Far;
            view.FarDistance = LandNearDistance;
        }

        yield return 0.95f;
        var water = new GameObject("Water", Transform);
        var centre = (min + max) * 0.5f;
        water.Transform.Position = new Vector3(centre.X, waterLevel, centre.Y);
        // Fine enough that the curved world bends it as it bends the land: across cells of a few hundred metres
        // the straight edges between bent corners would lift the surface over the road near the camera.
        var extent = new Vector2(size.X * 1.5f, size.Y * 1.5f);
        var surface = WaterSurface(WaterCells, centre, extent, nearGrid.Origin, nearGrid.End);
        surface.Triangles = UncoveredWater(surface, WaterCells, centre, extent, waterLevel + 1f, nearGrid, farGrid);
        // Squares of it are drawn, so the view's side of the land sends only its own.
        surface.TileTriangles = WaterTileTriangles;
        water.AddComponent<MeshFilter>().SharedMesh = surface;
        water.Transform.LocalScale = new Vector3(extent.X, 1f, extent.Y);
        // Opaque: the surface is drawn with the solid things, and a colour that let some of the frame through would
        // show whatever happened to be drawn before it (some of the land's tiles under it, the sky where the deep
        // land is left out), in straight-edged patches.
        var beyond = (theme?.BeyondColor ?? waterColor).WithAlpha(1f);
        water.AddComponent<MeshRenderer>().SharedMaterial = new Material("Water", theme is { BeyondGlows: true } ? ShaderKind.Unlit : ShaderKind.Lit)
        {
            Color = beyond,
        };
        if (theme is { Beyond: Beyond.Sea }) water.AddComponent<Throttle.Game.Motion.WaterSheen>().cells = WaterCells;
        Water = water;
    }

    /// <summary>
    /// The water's surface in its own units (a square of side 1 on y = 0 facing up, drawn scaled to
    /// <paramref name="extent"/> around <paramref name="centre"/>): squares of <paramref name="cells"/> along each
    /// side over the land's box (from <paramref name="landLo"/> to <paramref name="landHi"/>), where its shores are
    /// and where the land covers some, and two by two squares beyond it, where only open water lies, far from the eye.
    /// </summary>
    internal static Mesh WaterSurface(int cells, Vector2 centre, Vector2 extent, Vector2 landLo, Vector2 landHi)
    {
        var lines = new float[cells + 1];
        for (int i = 0; i <= cells; i++) lines[i] = i / (float)cells - 0.5f;
        var origin = centre - extent * 0.5f;
        var step = extent / cells;
        var grid = new LandGrid(lines, lines, (1, 1), (x, z, across, along) =>
        {
            var lo = origin + new Vector2(x, z) * step;
            var hi = lo + new Vector2(across, along) * step;
            return hi.X > landLo.X && lo.X < landHi.X && hi.Y > landLo.Y && lo.Y < landHi.Y;
        });
        var v = grid.Vertices;
        var up = new Vector3[v.Length];
        Array.Fill(up, Vector3.UnitY);
        var mesh = new Mesh("Water") { Vertices = v };
        mesh.Triangles = grid.Triangles;
        mesh.Normals = up;
        mesh.UV = v.Select(p => new Vector2(p.X + 0.5f, p.Z + 0.5f)).ToArray();
        return mesh;
    }

    /// <summary>
    /// The triangles of the water's surface (<paramref name="cells"/> squares along each side at its finest, over
    /// <paramref name="extent"/> around <paramref name="centre"/>) less those of the
    /// squares the land covers all over, higher than <paramref name="above"/> in each of the grids: drawn, they would
    /// only be hidden behind the land, at the cost of their triangles. A square counts as covered only when it lies
    /// inside every grid and every triangle of the grids that reaches over it (the ones left undrawn under the water
    /// too) lies higher all over the square, so no opening in the land, near or far, ever looks onto a missing square.
    /// (Only the part of a triangle over the square counts: a wide cell of the land that dips to the shore beyond the
    /// square does not keep the square drawn under the land.)
    /// </summary>
    internal static int[] UncoveredWater(Mesh surface, int cells, Vector2 centre, Vector2 extent, float above, params LandGrid[] grids)
    {
        var origin = centre - extent * 0.5f;
        var step = extent / cells;
        var lowest = new float[cells * cells];
        Array.Fill(lowest, float.PositiveInfinity);
        foreach (var grid in grids)
        {
            var v = grid.Vertices;
            var t = grid.Triangles;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
                int x0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.X, MathF.Min(b.X, c.X)) - origin.X) / step.X));
                int x1 = Math.Min(cells - 1, (int)MathF.Floor((MathF.Max(a.X, MathF.Max(b.X, c.X)) - origin.X) / step.X));
                int z0 = Math.Max(0, (int)MathF.Floor((MathF.Min(a.Z, MathF.Min(b.Z, c.Z)) - origin.Y) / step.Y));
                int z1 = Math.Min(cells - 1, (int)MathF.Floor((MathF.Max(a.Z, MathF.Max(b.Z, c.Z)) - origin.Y) / step.Y));
                for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    // The lowest the triangle comes over the square: at a corner of the part of it that lies inside.
                    var lo = origin + new Vector2(x, z) * step;
                    float low = LowestWithin(a, b, c, lo, lo + step);
                    lowest[z * cells + x] = MathF.Min(lowest[z * cells + x], low);
                }
            }
        }
        bool Covered(int x, int z)
        {
            if (!(lowest[z * cells + x] > above)) return false;
            var lo = origin + new Vector2(x, z) * step;
            var hi = lo + step;
            foreach (var grid in grids)
                if (lo.X < grid.Origin.X || lo.Y < grid.Origin.Y || hi.X > grid.End.X || hi.Y > grid.End.Y) return false;
            return true;
        }
        // Each triangle by the square its middle lies in (a square's own, where the squares are single).
        var sv = surface.Vertices;
        var st = surface.Triangles;
        var kept = new List<int>(st.Length);
        for (int i = 0; i + 2 < st.Length; i += 3)
        {
            var mid = (sv[st[i]] + sv[st[i + 1]] + sv[st[i + 2]]) / 3f;
            int x = Math.Clamp((int)MathF.Floor((mid.X + 0.5f) * cells), 0, cells - 1);
            int z = Math.Clamp((int)MathF.Floor((mid.Z + 0.5f) * cells), 0, cells - 1);
            if (Covered(x, z)) continue;
            kept.Add(st[i]);
            kept.Add(st[i + 1]);
            kept.Add(st[i + 2]);
        }
        return kept.ToArray();
    }

    /// <summary>
    /// The lowest height of a triangle over the box from <paramref name="lo"/> to <paramref name="hi"/> in x and z (at a
    /// corner of the triangle cut to the box), or +infinity where it does not reach over the box.
    /// </summary>
    internal static float LowestWithin(Vector3 a, Vector3 b, Vector3 c, Vector2 lo, Vector2 hi)
    {
        Span<Vector3> poly = stackalloc Vector3[9], next = stackalloc Vector3[9];
        poly[0] = a;
        poly[1] = b;
        poly[2] = c;
        int n = 3;
        // Cut by each side of the box in turn: keep what lies inside, with the points where edges cross the side.
        for (int side = 0; side < 4 && n > 0; side++)
        {
            float Inside(Vector3 p) => side switch
            {
                0 => p.X - lo.X,
                1 => hi.X - p.X,
                2 => p.Z - lo.Y,
                _ => hi.Y - p.Z,
            };
            int m = 0;
            for (int k = 0; k < n; k++)
            {
                var p = poly[k];
                var q = poly[(k + 1) % n];
                float dp = Inside(p), dq = Inside(q);
                if (dp >= 0f) next[m++] = p;
                if ((dp >= 0f) != (dq >= 0f)) next[m++] = p + (q - p) * (dp / (dp - dq));
            }
            next[..m].CopyTo(poly);
            n = m;
        }
        float low = float.PositiveInfinity;
        for (int k = 0; k < n; k++) low = MathF.Min(low, poly[k].Y);
        return low;
    }

    /// <summary>
    /// The land's triangles less those lying wholly under the surface beyond the land (deep under water they would
    /// only be drawn over; under a solid beyond they are hidden).
    /// </summary>
    private static int[] AboveWater(Vector3[] v, int[] t, float below)
    {
        var kept = new List<int>(t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            if (v[t[i]].Y < below && v[t[i + 1]].Y < below && v[t[i + 2]].Y < below) continue;
            kept.Add(t[i]);
            kept.Add(t[i + 1]);
            kept.Add(t[i + 2]);
        }
        return kept.ToArray();
    }

    /// <summary>
    /// Width of the land's drawn tiles, roughly. A draw costs a software rasteriser about as much as fifty triangles,
    /// so the tiles are wide: a view draws a dozen of them, with a few hundred more triangles in full detail than
    /// narrower ones would send, instead of thirty.
    /// </summary>
    public const float LandTileSize = 260f;
    /// <summary>How far from the eye the land is drawn in full detail (to a tile's box).</summary>
    public const float LandNearDistance = 70f;

    /// <summary>How far from the road the eye goes: off the verge to the water, and the chase camera's reach behind.</summary>
    public const float EyeReach = 60f;
    /// <summary>Size exponent of the largest drawn land cells, in lattice steps, along the lattice's longer steps.</summary>
    private const int LandLevels = 4;

    /// <summary>The widest drawn land cell close to the eye at a distance from the road, in metres.</summary>
    internal static float NearCellWidth(float roadDistance) => roadDistance < 24f ? 16f : roadDistance < 60f ? 32f : roadDistance < 130f ? 64f : 160f;

    /// <summary>The same far from the eye.</summary>
    internal static float FarCellWidth(float roadDistance) => roadDistance < RideReach ? 32f : roadDistance < 60f ? 64f : 200f;

    /// <summary>How far from the road's centre line a rider goes: the road, its verge and the ground just beyond.</summary>
    public const float RideReach = 14f;

    /// <summary>
    /// How far inside the road's edges (its asphalt's, the verges reaching 2.6 m further) the ground under the road
    /// is drawn.
    /// </summary>
    internal const float UnderRoadMargin = 0.8f;

    /// <summary>How far from the ends of the road's centre line the ground under it is drawn all the same.</summary>
    internal const float RoadEndClearance = 12f;

    /// <summary>
    /// How far the drawn land may stray from the ground's height, close to the eye: a few centimetres where a rider
    /// goes, more further from the road.
    /// </summary>
    internal static float NearTolerance(float roadDistance) => roadDistance < RideReach ? 0.03f : roadDistance < 60f ? 0.25f : 0.025f * roadDistance;

    /// <summary>
    /// How far the drawn land may stray from the ground's height where it meets the surface beyond the land, close to
    /// the eye: on the land's slope down to it, the shore stays within a few metres of where the ground has it.
    /// </summary>
    internal const float ShoreTolerance = 0.4f;

    /// <summary>The same far from the eye: still well under the road, whose verge stands about a metre above the ground.</summary>
    internal static float FarTolerance(float roadDistance) => roadDistance < RideReach ? 0.6f : MathF.Max(3f, 0.15f * roadDistance);

    // Darkens the vertex colours of a drawn land mesh toward a prop's foot.
    private static void Shade(LandGrid grid, Color[] cols, PropPlacement p, float r)
    {
        var verts = grid.Vertices;
        foreach (int k in grid.VerticesWithin(new Vector2(p.Position.X, p.Position.Z), r))
        {
            float d = Vector2.Distance(new Vector2(verts[k].X, verts[k].Z), new Vector2(p.Position.X, p.Position.Z)) / r;
            if (d < 1f) cols[k] = (cols[k] * (1f - PropShadows.Depth * (1f - d) * (1f - d))).WithAlpha(1f);
        }
    }

    /// <summary>
    /// The drawn land's lattice: the collider's even lines over the road's box (so many cells as the collider has
    /// there), carried on at the same spacing across the rest of the land and a little beyond, to whole blocks, with
    /// the ground's height at each of its points.
    /// </summary>
    internal sealed class DrawnLattice
    {
        private readonly float[] lx, lz, heights, roadDistances;

        public delegate float HeightAt(Vector2 xz, out float roadDistance);
        public DrawnLattice(float[] xs, float[] zs, int inner, HeightAt height)
        {
            // The collider's cells are longer one way than the other where the road's box is: the largest drawn cells
            // span more lattice steps along the shorter ones, so that they too are about square.
            float stepX = EvenStep(xs, inner), stepZ = EvenStep(zs, inner);
            int more = Math.Clamp((int)MathF.Round(MathF.Log2(MathF.Max(stepX, stepZ) / MathF.Min(stepX, stepZ))), 0, 3);
            Levels = stepX < stepZ ? (LandLevels + more, LandLevels) : (LandLevels, LandLevels + more);
            lx = EvenLines(xs, inner, 1 << Levels.x);
            lz = EvenLines(zs, inner, 1 << Levels.z);
            heights = new float[lx.Length * lz.Length];
            roadDistances = new float[heights.Length];
            // Every point stands on its own: the rows are worked out side by side, each the same as alone.
            Parallel.For(0, lz.Length, j =>
            {
                for (int i = 0; i < lx.Length; i++)
                    heights[j * lx.Length + i] = height(new Vector2(lx[i], lz[j]), out roadDistances[j * lx.Length + i]);
            });
        }

        /// <summary>The size exponents of the largest drawn cells along x and z, in lattice steps.</summary>
        public (int x, int z) Levels { get; }

        /// <summary>The ground's height where a place lies exactly on a lattice point (false elsewhere).</summary>
        public bool TryHeightAt(Vector2 xz, out float height)
        {
            int i = Array.BinarySearch(lx, xz.X), j = Array.BinarySearch(lz, xz.Y);
            height = i >= 0 && j >= 0 ? heights[j * lx.Length + i] : 0f;
            return i >= 0 && j >= 0;
        }

        /// <summary>The ground's height at a lattice point and its distance from the road.</summary>
        public (float height, float roadDistance) At((int x, int z) point) =>
            (heights[point.z * lx.Length + point.x], roadDistances[point.z * lx.Length + point.x]);

        /// <summary>
        /// Lattice cells along x and along z in about the given width, in whole blocks: no cell crosses a tile's
        /// border, so each tile's near and far meshes cover the same ground.
        /// </summary>
        public (int x, int z) CellsAcross(float width)
        {
            int Across(float step, int block) => block * Math.Max(1, (int)MathF.Round(width / (step * block)));
            return (Across(lx[1] - lx[0], 1 << Levels.x), Across(lz[1] - lz[0], 1 << Levels.z));
        }

        /// <summary>
        /// Cells no wider (in metres, the longer side) than <paramref name="width"/> allows at their distance from the
        /// road, and within <paramref name="tolerance"/> (for that distance) of the ground's height at every lattice
        /// point they cover (the collider's vertices where the road runs); within <paramref name="shoreTolerance"/>
        /// where they reach both above and below <paramref name="shore"/>, so the shore stays where the ground has it.
        /// </summary>
        public LandGrid Grid(Func<float, float> width, Func<float, float> tolerance, float shore, float shoreTolerance)
        {
            int w = lx.Length;
            return new LandGrid(lx, lz, Levels, (x, z, across, along) =>
            {
                var lo = new Vector2(lx[x], lz[z]);
                var hi = new Vector2(lx[x + across], lz[z + along]);
                // From the road distance at the cell's middle (a lattice point), the nearest the road comes to the cell.
                float near = roadDistances[(z + along / 2) * w + x + across / 2] - Vector2.Distance(lo, hi) * 0.5f;
                if (MathF.Max(hi.X - lo.X, hi.Y - lo.Y) > width(near)) return true;
                // The plain split of the cell, as heights over the cell's unit square.
                float a = heights[z * w + x], b = heights[z * w + x + across], c = heights[(z + along) * w + x], d = heights[(z + along) * w + x + across];
                float Flat(float fx, float fz) => fx + fz <= 1f ? a + (b - a) * fx + (c - a) * fz : d + (c - d) * (1f - fx) + (b - d) * (1f - fz);
                float off = 0f, low = float.MaxValue, high = float.MinValue;
                for (int j = 0; j <= along; j++)
                for (int i = 0; i <= across; i++)
                {
                    float y = heights[(z + j) * w + x + i];
                    off = MathF.Max(off, MathF.Abs(Flat((float)i / across, (float)j / along) - y));
                    low = MathF.Min(low, y);
                    high = MathF.Max(high, y);
                }
                float limit = low < shore && high > shore ? MathF.Min(shoreTolerance, tolerance(near)) : tolerance(near);
                if (off > limit) return true;
                // The cell's diagonal bends the drawn surface where the collider's lattice lines and diagonals cross it
                // (it runs along the collider's diagonals only where the cell is as many steps wide as deep).
                if (across == along) return false;
                bool Off(float t) => t > 0f && t < 1f && MathF.Abs(Flat(1f - t, t) - Lattice(x + across * (1f - t), z + along * t)) > limit;
                for (int k = 1; k < across + along; k++)
                {
                    // Along the diagonal from the cell's corner at (x + across, z) to the one at (x, z + along): where it
                    // crosses the line x + k (k < across) or z + k - across + 1, and the collider's diagonal of i + j = k.
                    if (Off(k < across ? 1f - (float)k / across : (float)(k - across + 1) / along)) return true;
                    if (Off((float)(across - k) / (across - along))) return true;
                }
                return false;
            });
        }

        // The height of the lattice's triangulated surface (each lattice cell split as the collider splits it) at a
        // place given in lattice steps.
        private float Lattice(float px, float pz)
        {
            int w = lx.Length;
            int i = Math.Clamp((int)MathF.Floor(px), 0, w - 2), j = Math.Clamp((int)MathF.Floor(pz), 0, lz.Length - 2);
            float fx = px - i, fz = pz - j;
            float a = heights[j * w + i], b = heights[j * w + i + 1], c = heights[(j + 1) * w + i], d = heights[(j + 1) * w + i + 1];
            return fx + fz <= 1f ? a + (b - a) * fx + (c - a) * fz : d + (c - d) * (1f - fx) + (b - d) * (1f - fz);
        }
    }

    /// <summary>The spacing of the even middle run of grid lines (inner cells).</summary>
    private static float EvenStep(float[] lines, int inner)
    {
        int first = (lines.Length - 1 - inner) / 2;
        return (lines[first + inner] - lines[first]) / inner;
    }

    /// <summary>
    /// The even middle run of grid lines (inner cells), carried on at its spacing past both ends of the lines, to a
    /// whole number of blocks of <paramref name="block"/> cells.
    /// </summary>
    private static float[] EvenLines(float[] lines, int inner, int block)
    {
        int first = (lines.Length - 1 - inner) / 2;
        float a = lines[first], b = lines[first + inner], step = EvenStep(lines, inner);
        int before = (int)MathF.Ceiling((a - lines[0]) / step - 1e-3f);
        int after = (int)MathF.Ceiling((lines[^1] - b) / step - 1e-3f);
        after += (block - (before + inner + after) % block) % block;
        var result = new float[before + inner + after + 1];
        for (int i = 0; i < before; i++) result[i] = a - (before - i) * step;
        for (int i = 0; i <= inner; i++) result[before + i] = lines[first + i];
        for (int i = 1; i <= after; i++) result[before + inner + i] = b + i * step;
        return result;
    }

    /// <summary>
    /// Grid lines from lo to hi: <paramref name="inner"/> cells evenly over the middle (the span less the margin, plus
    /// 60 m each side), <paramref name="outer"/> cells over each of the rest. Without a wide margin, all are even.
    /// </summary>
    private static float[] GridLines(float lo, float hi, float margin, int inner, int outer)
    {
        float band = margin - 80f;
        if (band < 40f)
        {
            var even = new float[inner + 1];
            for (int i = 0; i <= inner; i++) even[i] = lo + (hi - lo) * i / inner;
            return even;
        }
        var lines = new List<float>();
        for (int i = 0; i < outer; i++) lines.Add(lo + band * i / outer);
        float a = lo + band, b = hi - band;
        for (int i = 0; i <= inner; i++) lines.Add(a + (b - a) * i / inner);
        for (int i = 1; i <= outer; i++) lines.Add(b + band * i / outer);
        return lines.ToArray();
    }
}
