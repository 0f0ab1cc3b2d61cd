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

    /// <summary>Beyond this distance a length of road is drawn in its far version (the kerbs' 3 cm under a pixel).</summary>
    public const float RoadFarDistance = 80f;

    /// <summary>Triangles per drawn square of the surface beyond the land (four by eight cells).</summary>
    public const int WaterTileTriangles = 64;
    public int sceneryCount = 220;
    public Color grassColor = new(0.33f, 0.55f, 0.27f, 1f);
    public Color waterColor = new(0.15f, 0.38f, 0.6f, 0.9f);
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

    protected override void Awake()
    {
        if (nodes.Length < 2) return;
        BuildRoad();
        var points = Former!.GetSplinePoints(Math.Max(2, (int)(Former.SplineLength / 4f)));
        BuildLand(points);
        built?.Invoke(Former);
    }

    private void BuildRoad()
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
        go.SetActive(true);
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
        Former = former;
        Road = go;
    }

    /// <summary>
    /// Land that follows the road's height close to it, falls away to the water (or what the theme has beyond the
    /// land) and rises again further out into hills that reach the edge, so a rider who leaves a high road ends in
    /// the water while the land around fills the view to the horizon.
    /// </summary>
    private void BuildLand(Vector3[] road)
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
        // Lines of the grid: close together over the road's box (and as far again as the water), wide apart in
        // the hills beyond, where the land is only seen from afar.
        var xs = GridLines(min.X, max.X, margin, theme == null ? 150 : 124, 14);
        var zs = GridLines(min.Y, max.Y, margin, theme == null ? 150 : 124, 14);
        int cells = xs.Length - 1;
        var size = max - min;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        var cols = new Color[verts.Length];
        var uvs = new Vector2[verts.Length];
        var dists = new float[verts.Length];
        var ground = theme?.Ground ?? grassColor;
        var far = theme?.GroundFar ?? grassColor;
        var shore = theme?.Shore ?? new Color(0.76f, 0.7f, 0.5f, 1f);
        float edge = roadWidth * 0.5f + 2.8f;
        float hills = theme?.HillHeight ?? 0f;
        int seed = nodes.Length * 31 + (int)roadWidth;
        for (int j = 0; j <= cells; j++)
        for (int i = 0; i <= cells; i++)
        {
            var xz = new Vector2(xs[i], zs[j]);
            float dist = Nearest(road, xz, out float h);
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
            int k = j * (cells + 1) + i;
            verts[k] = new Vector3(xz.X, y, xz.Y);
            dists[k] = dist;
            uvs[k] = xz / 6f;
            float wet = Mathf.InverseLerp(waterLevel + 1.5f, waterLevel - 0.5f, y);
            // Large patches of colour break up the tiling of the detail texture.
            float patch = Noise.Fractal(xz * 0.03f, seed + 7);
            var c = Color.Lerp(ground, far, Mathf.InverseLerp(40f, 220f, dist) * 0.7f + (patch - 0.5f) * 0.6f);
            c *= 0.88f + 0.24f * Noise.Fractal(xz * 0.11f, seed + 3);
            cols[k] = Color.Lerp(c, shore, wet).WithAlpha(1f);
        }
        var tris = new int[cells * cells * 6];
        int t = 0;
        for (int j = 0; j < cells; j++)
        for (int i = 0; i < cells; i++)
        {
            int a = j * (cells + 1) + i, b = a + 1, c = a + cells + 1, d = c + 1;
            tris[t++] = a; tris[t++] = c; tris[t++] = b;
            tris[t++] = b; tris[t++] = c; tris[t++] = d;
        }
        var mesh = new Mesh("Land") { Vertices = verts };
        mesh.Triangles = tris;
        mesh.Colors = cols;
        mesh.UV = uvs;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        var land = new GameObject("Land", Transform) { Tag = GrassTag };
        var landFilter = land.AddComponent<MeshFilter>();
        landFilter.SharedMesh = mesh;
        land.AddComponent<MeshRenderer>().SharedMaterial = new Material("Land")
        {
            MainTexture = theme == null ? null : GroundTextures.Detail(theme.Grain),
        };
        var landCollider = land.AddComponent<MeshCollider>();
        landCollider.SharedMesh = mesh;
        landCollider.Friction = GrassFriction;
        Land = land;

        float Ground(Vector2 xz)
        {
            int i = Cell(xs, xz.X), j = Cell(zs, xz.Y);
            float fx = Math.Clamp((xz.X - xs[i]) / (xs[i + 1] - xs[i]), 0f, 1f), fz = Math.Clamp((xz.Y - zs[j]) / (zs[j + 1] - zs[j]), 0f, 1f);
            float a = verts[j * (cells + 1) + i].Y, b = verts[j * (cells + 1) + i + 1].Y;
            float c = verts[(j + 1) * (cells + 1) + i].Y, d = verts[(j + 1) * (cells + 1) + i + 1].Y;
            // The same triangle split as the mesh, so props stand on the drawn ground.
            return fx + fz <= 1f ? a + (b - a) * fx + (c - a) * fz : d + (c - d) * (1f - fx) + (b - d) * (1f - fz);
        }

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
            xz => Nearest(road, xz, out _), clear, waterLevel, roadside, roadWidth, theme?.PropDensity ?? 0.35f);
        Props = layout.Props;
        SceneryLod.Add(Transform, layout.Blocks, Scenery.DrawDistanceIn(theme), Scenery.RemoteDistanceIn(theme));
        if (layout.Glow.VertexCount > 0)
        {
            var lights = new GameObject("SceneryLights", Transform);
            lights.AddComponent<MeshFilter>().SharedMesh = layout.Glow;
            lights.AddComponent<MeshRenderer>().SharedMaterial = new Material("SceneryLights", ShaderKind.Unlit);
        }
        PropColliders.Add(Transform, layout.Props, reach: clear + 60f);
        // Baked shade on the ground under each prop: the land's vertex colours darken toward the prop's foot.
        foreach (var p in layout.Props)
        {
            float r = PropShadows.Radius(p.Kind) * p.Scale;
            if (r <= 0f || p.RoadDistance > 220f) continue;
            int i0 = Cell(xs, p.Position.X - r), i1 = Cell(xs, p.Position.X + r) + 1;
            int j0 = Cell(zs, p.Position.Z - r), j1 = Cell(zs, p.Position.Z + r) + 1;
            for (int j = j0; j <= j1; j++)
            for (int i = i0; i <= i1; i++)
            {
                int k = j * (cells + 1) + i;
                float d = Vector2.Distance(new Vector2(verts[k].X, verts[k].Z), new Vector2(p.Position.X, p.Position.Z)) / r;
                if (d < 1f) cols[k] = (cols[k] * (1f - PropShadows.Depth * (1f - d) * (1f - d))).WithAlpha(1f);
            }
        }
        mesh.Colors = cols;
        if (theme != null) landFilter.SharedMesh = AboveWater(mesh, waterLevel - (theme.BeyondIsLiquid ? 1.2f : 0.05f));

        var water = new GameObject("Water", Transform);
        var centre = (min + max) * 0.5f;
        water.Transform.Position = new Vector3(centre.X, waterLevel, centre.Y);
        // Fine enough that the curved world bends it as it bends the land: across cells of a few hundred metres
        // the straight edges between bent corners would lift the surface over the road near the camera.
        var surface = Primitives.Plane(1f, WaterCells);
        // Squares of it are drawn, so the view's side of the land sends only its own.
        surface.TileTriangles = WaterTileTriangles;
        water.AddComponent<MeshFilter>().SharedMesh = surface;
        water.Transform.LocalScale = new Vector3(size.X * 1.5f, 1f, size.Y * 1.5f);
        var beyond = theme?.BeyondColor ?? waterColor;
        water.AddComponent<MeshRenderer>().SharedMaterial = new Material("Water", theme is { BeyondGlows: true } ? ShaderKind.Unlit : ShaderKind.Lit)
        {
            Color = theme is { BeyondIsLiquid: false } ? beyond : beyond.WithAlpha(waterColor.A),
        };
        if (theme is { Beyond: Beyond.Sea }) water.AddComponent<Throttle.Game.Motion.WaterSheen>().cells = WaterCells;
        Water = water;
    }

    /// <summary>
    /// The land as drawn: the collider's mesh less the triangles lying wholly under the surface beyond the land (deep
    /// under water they would only be drawn over; under a solid beyond they are hidden).
    /// </summary>
    private static Mesh AboveWater(Mesh full, float below)
    {
        var v = full.Vertices;
        var t = full.Triangles;
        var kept = new List<int>(t.Length);
        for (int i = 0; i < t.Length; i += 3)
        {
            if (v[t[i]].Y < below && v[t[i + 1]].Y < below && v[t[i + 2]].Y < below) continue;
            kept.Add(t[i]);
            kept.Add(t[i + 1]);
            kept.Add(t[i + 2]);
        }
        var drawn = new Mesh("Land drawn") { Vertices = v };
        drawn.Triangles = kept.ToArray();
        drawn.Normals = full.Normals;
        drawn.Colors = full.Colors;
        drawn.UV = full.UV;
        drawn.Bounds = full.Bounds;
        return drawn;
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

    /// <summary>The cell of sorted grid lines that holds v (clamped to the grid).</summary>
    private static int Cell(float[] lines, float v)
    {
        int i = Array.BinarySearch(lines, v);
        if (i < 0) i = ~i - 1;
        return Math.Clamp(i, 0, lines.Length - 2);
    }

    /// <summary>Distance on the map from xz to the nearest road point, and that point's height.</summary>
    private static float Nearest(Vector3[] road, Vector2 xz, out float height)
    {
        float best = float.MaxValue;
        height = 0f;
        foreach (var p in road)
        {
            float d = Vector2.DistanceSquared(xz, new Vector2(p.X, p.Z));
            if (d < best)
            {
                best = d;
                height = p.Y;
            }
        }
        return MathF.Sqrt(best);
    }
}
