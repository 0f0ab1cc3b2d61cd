using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Tracks;

/// <summary>One prop placed on the land.</summary>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float Scale, float Yaw, float RoadDistance);

/// <summary>
/// The props of one square tile of land merged into a mesh, the same props as seen from the middle distance (fewer
/// sides round the near ones) and in their distant versions.
/// </summary>
public sealed record SceneryTile(Mesh Near, Mesh Mid, Mesh Far);

/// <summary>
/// Neighbouring tiles and one mesh of all their distant versions, drawn in their place once all are far away; further,
/// <see cref="Plain"/> builds the trees by the road as cheaply as those far from it are, and further still,
/// <see cref="Remote"/> leaves out the small props (rocks, lamp posts) as well and the houses' windows.
/// </summary>
public sealed record SceneryBlock(Mesh Far, Mesh Plain, Mesh Remote, IReadOnlyList<SceneryTile> Tiles);

/// <summary>The props of a level: blocks of tiles of merged meshes, the lights among them (drawn unlit) and where each one stands.</summary>
public sealed class SceneryLayout
{
    public required IReadOnlyList<SceneryBlock> Blocks { get; init; }
    /// <summary>The lights, a mesh per block of tiles so the view culls them with their props.</summary>
    public required IReadOnlyList<Mesh> Glow { get; init; }
    public required IReadOnlyList<PropPlacement> Props { get; init; }
}

/// <summary>
/// Props on a level's land, merged into one mesh per tile of <see cref="TileSize"/> metres with their colours in the
/// vertices, so a camera draws only the tiles in its view; from afar a block of tiles is drawn as one mesh of cheaper
/// shapes (see <see cref="SceneryLod"/>). They thin out with the distance from the road but reach the
/// edge of the land; far ones are bigger and built with fewer sides. Lamp posts and fences line the road.
/// </summary>
public static class Scenery
{
    /// <summary>Props within this distance of the road are built in their near version, within <see cref="MidDetail"/> in the middle one.</summary>
    public const float NearDetail = 35f, MidDetail = 90f;

    public const float TileSize = 60f;

    /// <summary>Tiles along each side of a block.</summary>
    public const int BlockTiles = 2;

    /// <summary>Tiles of props further from the camera than this are not drawn.</summary>
    public const float DrawDistance = 480f;

    /// <summary>Share of the colour the fog has taken where props are no longer drawn.</summary>
    public const float FogAtDrawDistance = 0.45f;

    /// <summary>
    /// How far props are drawn on a level: to where its fog has taken <see cref="FogAtDrawDistance"/> of their colour,
    /// so thick fog hides the ones left out as well as thin fog does, and no further than <see cref="DrawDistance"/>.
    /// </summary>
    public static float DrawDistanceIn(LevelTheme? theme) => theme == null ? DrawDistance
        : Math.Clamp(theme.FogStart + FogAtDrawDistance * (theme.FogEnd - theme.FogStart), FarDistance * 2f, DrawDistance);

    /// <summary>Share of the colour the fog has taken where small props are no longer drawn.</summary>
    public const float FogAtRemoteDistance = 0.25f;

    /// <summary>How far small props are drawn on a level: to where its fog has taken <see cref="FogAtRemoteDistance"/> of their colour.</summary>
    public static float RemoteDistanceIn(LevelTheme? theme) => theme == null ? DrawDistance
        : Math.Clamp(theme.FogStart + FogAtRemoteDistance * (theme.FogEnd - theme.FogStart), FarDistance * 2f, DrawDistanceIn(theme));

    /// <summary>Share of the colour the fog has taken where trees by the road take the shapes of those far from it.</summary>
    public const float FogAtPlainDistance = 0.12f;

    /// <summary>
    /// How far trees by the road keep their distant versions' tiers and rounder crowns on a level: to where its fog has
    /// taken <see cref="FogAtPlainDistance"/> of their colour, and no further than <see cref="RemoteDistanceIn"/>.
    /// </summary>
    public static float PlainDistanceIn(LevelTheme? theme) => theme == null ? DrawDistance
        : Math.Clamp(theme.FogStart + FogAtPlainDistance * (theme.FogEnd - theme.FogStart), FarDistance * 1.6f, RemoteDistanceIn(theme));

    /// <summary>Props too small to make out beyond <see cref="RemoteDistanceIn"/>.</summary>
    public static bool IsSmall(PropKind kind) => kind is PropKind.Boulder or PropKind.SnowRock or PropKind.LampPost or PropKind.Fence or PropKind.Reeds;

    /// <summary>A tile or block whose nearest part is further from the camera than this is drawn in its distant version.</summary>
    public const float FarDistance = 110f;

    /// <summary>A tile whose nearest part is further from the camera than this, and nearer than <see cref="FarDistance"/>, is drawn in its middle version.</summary>
    public const float MidDistance = 50f;

    private static readonly PropWeight[] DefaultSet =
        { new(PropKind.Pine, 2), new(PropKind.Broadleaf, 1), new(PropKind.Boulder, 0.5f) };

    /// <summary>
    /// Fills the land between <paramref name="min"/> and <paramref name="max"/>: height from <paramref name="groundAt"/>,
    /// distance to the road from <paramref name="roadDistance"/> (no prop within <paramref name="clear"/>), none in the
    /// water. <paramref name="roadside"/> holds road points and their level directions for lamp posts and fences.
    /// Where <paramref name="standAt"/> is given, each prop stands at its height (the ground as drawn) while
    /// <paramref name="groundAt"/> still decides where props go.
    /// </summary>
    public static SceneryLayout Layout(LevelTheme? theme, int seed, Vector2 min, Vector2 max, Func<Vector2, float> groundAt,
        Func<Vector2, float> roadDistance, float clear, float waterLevel, IReadOnlyList<(Vector3 point, Vector3 dir)> roadside,
        float roadWidth, float density = 1f, Func<Vector2, float>? standAt = null)
    {
        var rng = new Random(seed);
        var set = theme?.Props ?? DefaultSet;
        var field = set.Where(p => p.Kind is not PropKind.LampPost).ToArray();
        float total = field.Sum(p => p.Weight);
        bool snowy = theme?.Grain == GroundGrain.Snow;
        bool lit = theme?.Dusk ?? false;
        var tint = theme?.Ground ?? new Color(0.5f, 0.5f, 0.5f, 1f);
        var tiles = new Dictionary<(int, int), TileBuilders>();
        var remote = new Dictionary<(int, int), PropMeshBuilder>();
        // A block's trees by the road in their plain shapes, and the props of its tiles' distant versions they stand for.
        var plain = new Dictionary<(int, int), PropMeshBuilder>();
        var glows = new Dictionary<(int, int), PropMeshBuilder>();
        var props = new List<PropPlacement>();

        void Place(PropKind kind, Vector3 at, float s, float yaw, float d)
        {
            if (standAt != null) at.Y = standAt(new Vector2(at.X, at.Z));
            var key = ((int)MathF.Floor(at.X / TileSize), (int)MathF.Floor(at.Z / TileSize));
            if (!tiles.TryGetValue(key, out var m)) tiles[key] = m = new TileBuilders();
            var blockKey = (FloorDiv(key.Item1, BlockTiles), FloorDiv(key.Item2, BlockTiles));
            if (!glows.TryGetValue(blockKey, out var glow)) glows[blockKey] = glow = new PropMeshBuilder();
            PropMeshBuilder? r = null;
            if (!IsSmall(kind) && !remote.TryGetValue(blockKey, out r)) remote[blockKey] = r = new PropMeshBuilder();
            var near = m.Near.Mark();
            var distant = m.Far.Mark();
            int rv = r?.V.Count ?? 0, rt = r?.T.Count ?? 0;
            int detail = d < NearDetail ? 2 : d < MidDetail ? 1 : 0;
            // Only a prop whose middle version differs from its near one is built twice; the tile's middle mesh is
            // the near one with those props swapped.
            bool coarse = PropShapes.HasMiddleVersion(kind, detail);
            PropShapes.Add(m.Near, glow, kind, at, s, yaw, detail, rng, tint, snowy, lit, m.Far, r, coarse ? m.Coarse : null);
            if (coarse) m.Swapped.Add(m.Near.Since(near));
            // The plain version: a tree by the road in its remote shape, every other prop in its distant one.
            if (r != null && kind is PropKind.Pine or PropKind.Broadleaf && PropShapes.HasRemoteShape(kind, detail))
            {
                if (!plain.TryGetValue(blockKey, out var p)) plain[blockKey] = p = new PropMeshBuilder();
                p.Append(r, rv, rt);
                m.Plain.Add(m.Far.Since(distant));
            }
            props.Add(new PropPlacement(kind, at, s, yaw, d));
        }

        // Along the road: lamp posts on alternate sides, fences in runs.
        var lamp = set.FirstOrDefault(p => p.Kind == PropKind.LampPost);
        var fence = set.FirstOrDefault(p => p.Kind == PropKind.Fence);
        for (int i = 0; i < roadside.Count; i++)
        {
            var (p, dir) = roadside[i];
            var side = new Vector3(dir.Z, 0, -dir.X);
            float yaw = MathF.Atan2(dir.X, dir.Z);
            if (lamp.Weight > 0 && i % Math.Max(2, (int)(12f / lamp.Weight)) == 0)
            {
                float sgn = (i / 2) % 2 == 0 ? 1f : -1f;
                var xz = new Vector2(p.X, p.Z) + new Vector2(side.X, side.Z) * sgn * (roadWidth * 0.5f + 3.4f);
                float y = groundAt(xz);
                // The arm reaches over the road.
                if (y > waterLevel + 0.6f) Place(PropKind.LampPost, new Vector3(xz.X, y, xz.Y), 1f, yaw - sgn * MathF.PI * 0.5f, roadWidth * 0.5f + 3.4f);
            }
            if (fence.Weight > 0 && (i / 6) % Math.Max(2, (int)(6f / fence.Weight)) == 0)
            {
                foreach (float sgn in new[] { -1f, 1f })
                {
                    var xz = new Vector2(p.X, p.Z) + new Vector2(side.X, side.Z) * sgn * (roadWidth * 0.5f + 4.6f);
                    float y = groundAt(xz);
                    if (y > waterLevel + 0.6f) Place(PropKind.Fence, new Vector3(xz.X, y, xz.Y), 1f, yaw, roadWidth * 0.5f + 4.6f);
                }
            }
        }

        // The land: tries spread evenly over the area, kept with a chance that falls with the distance from the road.
        var size = max - min;
        int tries = (int)(size.X * size.Y / 110f * density);
        for (int n = 0; n < tries && total > 0; n++)
        {
            var xz = new Vector2(min.X + (float)rng.NextDouble() * size.X, min.Y + (float)rng.NextDouble() * size.Y);
            float d = roadDistance(xz);
            if (d < clear) continue;
            float keep = MathF.Exp(-(d - clear) / 50f) * 0.9f + 0.05f;
            if (rng.NextDouble() > keep) continue;
            float y = groundAt(xz);
            if (y < waterLevel + 0.8f) continue;
            float pick = (float)rng.NextDouble() * total;
            var kind = field[^1].Kind;
            foreach (var p in field)
            {
                if ((pick -= p.Weight) <= 0f)
                {
                    kind = p.Kind;
                    break;
                }
            }
            // Houses and ruins stand back from the road; fences only near it.
            if (kind is PropKind.House or PropKind.Ruin && d < clear + 30f) continue;
            if (kind == PropKind.Fence && d > 140f) continue;
            float s = (0.75f + (float)rng.NextDouble() * 0.6f) * (1f + MathF.Max(0f, d - MidDetail) / 220f);
            if (kind is PropKind.House or PropKind.Fence) s = MathF.Min(s, 1.3f);
            Place(kind, new Vector3(xz.X, y, xz.Y), s, (float)rng.NextDouble() * MathF.PI * 2f, d);
        }
        return new SceneryLayout
        {
            Blocks = tiles.GroupBy(t => (FloorDiv(t.Key.Item1, BlockTiles), FloorDiv(t.Key.Item2, BlockTiles))).OrderBy(b => b.Key)
                .Select(b =>
                {
                    var parts = new List<SceneryTile>();
                    var plainer = plain.GetValueOrDefault(b.Key);
                    foreach (var (key, m) in b.OrderBy(t => t.Key))
                    {
                        var full = m.Near.Build($"Scenery {key.Item1},{key.Item2}");
                        var mid = m.Swapped.Count == 0 ? full : m.Near.Without(m.Swapped, m.Coarse).Build($"Scenery mid {key.Item1},{key.Item2}");
                        var tile = new SceneryTile(full, mid, m.Far.Build($"Scenery far {key.Item1},{key.Item2}"));
                        // Smooth distant crowns can reach a little past the lumpy near ones: the tile's box holds every
                        // version, so a tile culled by it hides none of them while in view.
                        var box = tile.Near.Bounds;
                        if (tile.Far.VertexCount > 0) box.Encapsulate(tile.Far.Bounds);
                        if (tile.Mid.VertexCount > 0) box.Encapsulate(tile.Mid.Bounds);
                        tile.Near.Bounds = box;
                        parts.Add(tile);
                        // The block's plain version gathers its tiles' distant ones but for the trees it builds plainer.
                        if (plainer != null) plainer.Append(m.Far.Without(m.Plain, null));
                    }
                    var left = remote.GetValueOrDefault(b.Key) ?? new PropMeshBuilder();
                    var distant = Merge($"Scenery block {b.Key.Item1},{b.Key.Item2}", parts.Select(t => t.Far).ToList());
                    return new SceneryBlock(distant, plainer?.Build($"Scenery plain {b.Key.Item1},{b.Key.Item2}") ?? distant,
                        left.Build($"Scenery remote {b.Key.Item1},{b.Key.Item2}"), parts);
                }).ToArray(),
            Glow = glows.Where(g => g.Value.V.Count > 0).OrderBy(g => g.Key)
                .Select(g => g.Value.Build($"SceneryLights {g.Key.Item1},{g.Key.Item2}")).ToArray(),
            Props = props,
        };
    }

    private static int FloorDiv(int a, int b) => (int)MathF.Floor(a / (float)b);

    /// <summary>
    /// A tile's builders: its near and distant versions, the middle versions of the near props that have one, and
    /// which props of the near and distant versions those and a block's plain trees stand in for.
    /// </summary>
    private sealed class TileBuilders
    {
        public readonly PropMeshBuilder Near = new(), Far = new(), Coarse = new();
        public readonly List<PropMeshBuilder.Span> Swapped = new(), Plain = new();
    }

    /// <summary>One mesh of the given ones with their normals as they are: props share no vertices, so none would change.</summary>
    private static Mesh Merge(string name, IReadOnlyList<Mesh> parts)
    {
        int vertices = parts.Sum(p => p.VertexCount), indices = parts.Sum(p => p.Triangles.Length);
        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var c = new Color[vertices];
        var t = new int[indices];
        int at = 0, to = 0;
        foreach (var p in parts)
        {
            p.Vertices.CopyTo(v, at);
            p.Normals.CopyTo(n, at);
            p.Colors.CopyTo(c, at);
            foreach (int i in p.Triangles) t[to++] = i + at;
            at += p.VertexCount;
        }
        var mesh = new Mesh(name) { Vertices = v };
        mesh.Triangles = t;
        mesh.Normals = n;
        mesh.Colors = c;
        return mesh;
    }

    /// <summary>
    /// Up to <paramref name="count"/> trees and rocks in a box (height from <paramref name="groundAt"/>), where
    /// <paramref name="clearOfRoad"/> allows, above the water: the scenery of the menu backdrops.
    /// </summary>
    public static Mesh Build(int seed, int count, Vector2 min, Vector2 max, Func<Vector2, float> groundAt,
        Func<Vector2, bool> clearOfRoad, float waterLevel)
    {
        var rng = new Random(seed);
        var m = new PropMeshBuilder();
        var glow = new PropMeshBuilder();
        var grey = new Color(0.5f, 0.5f, 0.5f, 1f);
        int placed = 0, tries = 0;
        while (placed < count && tries++ < count * 20)
        {
            var xz = new Vector2(min.X + (float)rng.NextDouble() * (max.X - min.X), min.Y + (float)rng.NextDouble() * (max.Y - min.Y));
            if (!clearOfRoad(xz)) continue;
            float y = groundAt(xz);
            if (y < waterLevel + 0.8f) continue;
            var kind = DefaultSet[rng.Next(5) switch { 0 => 2, 1 => 1, _ => 0 }].Kind;
            PropShapes.Add(m, glow, kind, new Vector3(xz.X, y, xz.Y), 0.7f + (float)rng.NextDouble() * 0.6f,
                (float)rng.NextDouble() * 6.28f, 2, rng, grey, false, false);
            placed++;
        }
        return m.Build("Scenery");
    }
}
