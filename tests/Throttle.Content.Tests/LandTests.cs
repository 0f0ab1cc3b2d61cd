using System.Numerics;
using Throttle.Content.Tracks;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

public class LandGridTests
{
    /// <summary>
    /// Grids split finely near a point or a line and coarsely away from it, so every size meets every other, on a
    /// lattice of square steps and on one whose steps along z are four times as long as along x.
    /// </summary>
    public static TheoryData<string, bool> Shapes => new()
    {
        { "point", false }, { "line", false }, { "corner", false }, { "even", false },
        { "point", true }, { "line", true }, { "corner", true },
    };

    private static float[] Lines(float from, int cells, float step) => Enumerable.Range(0, cells + 1).Select(i => from + step * i).ToArray();

    // 128 m by 64 m either way: two by one blocks of 64 m.
    private static LandGrid Grid(string shape, bool stretched) => stretched
        ? Grid(shape, Lines(-100f, 64, 2f), Lines(40f, 8, 8f), (5, 3))
        : Grid(shape, Lines(-100f, 64, 2f), Lines(40f, 32, 2f), (5, 5));

    private static LandGrid Grid(string shape, float[] xs, float[] zs, (int, int) levels) => new(xs, zs, levels, (x, z, across, along) =>
    {
        var lo = new Vector2(xs[x], zs[z]);
        var hi = new Vector2(xs[x + across], zs[z + along]);
        var c = (lo + hi) * 0.5f;
        float d = shape switch
        {
            "point" => Vector2.Distance(c, new Vector2(-20f, 70f)),
            "line" => MathF.Abs(c.X - 0.7f * c.Y + 10f),
            "corner" => Vector2.Distance(c, new Vector2(-100f, 40f)),
            _ => 0f,
        };
        return MathF.Max(hi.X - lo.X, hi.Y - lo.Y) > 2f + d * 0.25f;
    });

    [Theory]
    [InlineData("point")]
    [InlineData("line")]
    [InlineData("corner")]
    public void OnALatticeOfLongStepsTheCellsStayAboutSquare(string shape)
    {
        // The same sizes asked for in metres: cells on the stretched lattice are never finer than its long steps
        // allow, so they come to no more triangles than on the square one, and the wide ones are about square.
        var square = Grid(shape, false);
        var stretched = Grid(shape, true);
        Assert.True(stretched.Triangles.Length <= square.Triangles.Length, $"{stretched.Triangles.Length / 3} triangles against {square.Triangles.Length / 3}");
        var v = stretched.Vertices;
        var t = stretched.Triangles;
        int wide = 0;
        for (int i = 0; i < t.Length; i += 3)
        {
            float x0 = MathF.Min(v[t[i]].X, MathF.Min(v[t[i + 1]].X, v[t[i + 2]].X)), x1 = MathF.Max(v[t[i]].X, MathF.Max(v[t[i + 1]].X, v[t[i + 2]].X));
            float z0 = MathF.Min(v[t[i]].Z, MathF.Min(v[t[i + 1]].Z, v[t[i + 2]].Z)), z1 = MathF.Max(v[t[i]].Z, MathF.Max(v[t[i + 1]].Z, v[t[i + 2]].Z));
            if (z1 - z0 < 16f) continue;
            wide++;
            // A cell is at most about one and a half times as long as wide; a fan's triangle is half a cell.
            Assert.InRange((x1 - x0) / (z1 - z0), 0.3f, 3f);
        }
        Assert.True(wide > 0, "no wide cells");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheCellsCoverTheLatticeWithoutGapsOverlapsOrTJunctions(string shape, bool stretched)
    {
        var g = Grid(shape, stretched);
        var v = g.Vertices;
        var t = g.Triangles;
        var size = g.End - g.Origin;
        Assert.Equal(new Vector2(128f, 64f), size);
        // Every triangle turns the same way and together they cover the box exactly once.
        double area = 0;
        var edges = new Dictionary<(int, int), int>();
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = new Vector2(v[t[i]].X, v[t[i]].Z);
            var b = new Vector2(v[t[i + 1]].X, v[t[i + 1]].Z);
            var c = new Vector2(v[t[i + 2]].X, v[t[i + 2]].Z);
            float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
            Assert.True(cross < 0f, $"triangle {i / 3} turns the other way or is flat");
            area -= cross / 2.0;
            for (int k = 0; k < 3; k++)
            {
                int p = t[i + k], q = t[i + (k + 1) % 3];
                var key = (Math.Min(p, q), Math.Max(p, q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.Equal(size.X * size.Y, area, 3);
        // An edge inside belongs to two triangles; one that belongs to a single triangle lies on the box's rim.
        foreach (var ((p, q), n) in edges)
        {
            Assert.InRange(n, 1, 2);
            if (n == 2) continue;
            bool OnRim(Vector3 x) => x.X == g.Origin.X || x.X == g.End.X || x.Z == g.Origin.Y || x.Z == g.End.Y;
            Assert.True(OnRim(v[p]) && OnRim(v[q]) && (v[p].X == v[q].X || v[p].Z == v[q].Z), $"open edge {v[p]} to {v[q]} inside the land");
        }
        if (shape != "even") Assert.True(t.Length / 3 < 4 * g.CellsX * g.CellsZ / 3, $"{t.Length / 3} triangles: the far cells were not merged");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void HeightsAreReadOffTheTrianglesAsDrawn(string shape, bool stretched)
    {
        var g = Grid(shape, stretched);
        var v = g.Vertices;
        for (int i = 0; i < v.Length; i++) v[i].Y = MathF.Sin(v[i].X * 0.37f) * 4f + v[i].Z * 0.1f;
        var rng = new System.Random(3);
        var t = g.Triangles;
        for (int n = 0; n < 300; n++)
        {
            // A point inside a triangle chosen at random: the height is that triangle's plane there.
            int k = rng.Next(t.Length / 3) * 3;
            float u = (float)rng.NextDouble(), w = (float)rng.NextDouble() * (1f - u);
            var p = v[t[k]] * (1f - u - w) + v[t[k + 1]] * u + v[t[k + 2]] * w;
            Assert.InRange(g.HeightAt(new Vector2(p.X, p.Z)), p.Y - 1e-3f, p.Y + 1e-3f);
        }
        foreach (var p in v) Assert.InRange(g.HeightAt(new Vector2(p.X, p.Z)), p.Y - 1e-3f, p.Y + 1e-3f);
    }
}

public class LandTests
{
    /// <summary>
    /// Ground curving up out of the water far from the road (where the drawn land may stray metres from it): wherever
    /// the ground stands clear of the water line, the drawn land close by is on the same side of it. The same land
    /// drawn without the shore's own tolerance puts some of that ground on the wrong side.
    /// </summary>
    [Fact]
    public void TheShoreOfTheLandSeenCloseStaysWhereTheGroundHasIt()
    {
        var lines = Enumerable.Range(0, 65).Select(i => i * 4f).ToArray();
        float Ground(Vector2 p) => 0.002f * (p.X - 20f) * (p.X - 20f) - 30f + 0.01f * p.Y;
        var lattice = new TrackSetup.DrawnLattice(lines, lines, 64, (Vector2 p, out float road) =>
        {
            road = 200f;
            return Ground(p);
        });
        int Wrong(float shoreTolerance)
        {
            var grid = lattice.Grid(TrackSetup.NearCellWidth, TrackSetup.NearTolerance, 0f, shoreTolerance);
            for (int k = 0; k < grid.Vertices.Length; k++) grid.Vertices[k].Y = lattice.At(grid.PointOf(k)).height;
            int wrong = 0;
            foreach (float x in lines)
            foreach (float z in lines)
            {
                float y = Ground(new Vector2(x, z));
                if (MathF.Abs(y) > TrackSetup.ShoreTolerance + 0.01f && MathF.Sign(grid.HeightAt(new Vector2(x, z))) != MathF.Sign(y)) wrong++;
            }
            return wrong;
        }
        Assert.Equal(0, Wrong(TrackSetup.ShoreTolerance));
        Assert.True(Wrong(float.PositiveInfinity) > 0, "the test's ground is drawn right without the shore's tolerance too");
    }

    /// <summary>
    /// A triangle falling from 10 m at x = 0 to 0 m at x = 100 (z from 0 to 100): its lowest over a box is where the
    /// box cuts it, not its lowest corner; a box it does not reach over gets none.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 20f, 20f, 8f)]
    [InlineData(40f, 10f, 60f, 30f, 4f)]
    [InlineData(90f, 0f, 120f, 5f, 0f)]
    [InlineData(60f, 60f, 90f, 90f, float.PositiveInfinity)]
    public void TheLowestOfATriangleOverABoxIsWhereTheBoxCutsIt(float x0, float z0, float x1, float z1, float lowest)
    {
        var a = new Vector3(0f, 10f, 0f);
        var b = new Vector3(0f, 10f, 100f);
        var c = new Vector3(100f, 0f, 0f);
        Assert.Equal(lowest, TrackSetup.LowestWithin(a, b, c, new Vector2(x0, z0), new Vector2(x1, z1)), 3);
        Assert.Equal(lowest, TrackSetup.LowestWithin(c, b, a, new Vector2(x0, z0), new Vector2(x1, z1)), 3);
    }

    /// <summary>The height of the drawn land over xz: the triangle of a drawn tile (as seen close by) that holds it, or null over a gap.</summary>
    private static float? DrawnHeight(IEnumerable<MeshFilter> tiles, Vector2 xz) =>
        DrawnHeight(tiles.Select(f => (f.SharedMesh!, f.Transform.Position)), xz);

    private static float? DrawnHeight(IEnumerable<(Mesh mesh, Vector3 at)> tiles, Vector2 xz)
    {
        foreach (var (m, at) in tiles)
        {
            var b = new Bounds(m.Bounds.Center + at, m.Bounds.Size);
            if (xz.X < b.Min.X || xz.X > b.Max.X || xz.Y < b.Min.Z || xz.Y > b.Max.Z) continue;
            var v = m.Vertices;
            var t = m.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = v[t[i]] + at, p = v[t[i + 1]] + at, c = v[t[i + 2]] + at;
                float den = (p.Z - c.Z) * (a.X - c.X) + (c.X - p.X) * (a.Z - c.Z);
                float wa = ((p.Z - c.Z) * (xz.X - c.X) + (c.X - p.X) * (xz.Y - c.Z)) / den;
                float wp = ((c.Z - a.Z) * (xz.X - c.X) + (a.X - c.X) * (xz.Y - c.Z)) / den;
                float wc = 1f - wa - wp;
                if (wa >= -1e-4f && wp >= -1e-4f && wc >= -1e-4f) return wa * a.Y + wp * p.Y + wc * c.Y;
            }
        }
        return null;
    }

    /// <summary>The land's tiles as drawn close by and from afar.</summary>
    private static (List<(Mesh, Vector3)> close, List<(Mesh, Vector3)> afar) DrawnTiles(TrackSetup track)
    {
        var views = track.Land!.GetComponentsInChildren<MeshRenderer>().ToList();
        return (views.Select(v => (v.Filter!.SharedMesh!, v.Transform.Position)).ToList(),
            views.Select(v => (v.FarMesh ?? v.Filter!.SharedMesh!, v.Transform.Position)).ToList());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void TheWaterLeavesOutOnlySquaresThatTheLandCoversAboveIt(int level)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        g.Frames(2);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var water = track.Water!;
        // The surface as drawn (a moving sheen takes over the built one with a copy of it), in its own units: a
        // square of side 1 around the origin, cut into squares of 1 / cells at its finest.
        var surface = water.GetComponent<MeshFilter>()!.SharedMesh!;
        int cells = TrackSetup.WaterCells;
        var sv = surface.Vertices;
        var st = surface.Triangles;
        // Which squares some triangle of the surface lies over (where its middle lies, for one in a single square),
        // and how many triangles span two squares (beyond the land's box).
        var shown = new HashSet<int>();
        int wide = 0;
        for (int i = 0; i < st.Length; i += 3)
        {
            var mid = (sv[st[i]] + sv[st[i + 1]] + sv[st[i + 2]]) / 3f;
            float span = MathF.Max(MathF.Max(sv[st[i]].X, sv[st[i + 1]].X), sv[st[i + 2]].X) - MathF.Min(MathF.Min(sv[st[i]].X, sv[st[i + 1]].X), sv[st[i + 2]].X);
            if (span > 1.5f / cells)
            {
                wide++;
                continue;
            }
            shown.Add((int)MathF.Floor((mid.Z + 0.5f) * cells) * cells + (int)MathF.Floor((mid.X + 0.5f) * cells));
        }
        Assert.True(wide > cells, $"only {wide} triangles over two squares: the open water beyond the land is drawn as finely as its shores");
        // The squares within the land's box that no triangle lies over.
        var toLocal = water.Transform.WorldToLocalMatrix;
        var landBox = track.Land!.GetComponentsInChildren<MeshRenderer>().Select(v => v.WorldBounds).Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));
        var landLo = Vector3.Transform(landBox.Min, toLocal);
        var landHi = Vector3.Transform(landBox.Max, toLocal);
        bool InLand(int q) => (float)(q % cells) / cells - 0.5f >= landLo.X && (q % cells + 1f) / cells - 0.5f <= landHi.X
            && (float)(q / cells) / cells - 0.5f >= landLo.Z && (q / cells + 1f) / cells - 0.5f <= landHi.Z;
        var missing = Enumerable.Range(0, cells * cells).Where(q => !shown.Contains(q) && InLand(q)).ToList();
        Assert.NotEmpty(missing);
        Assert.True(shown.Count > cells, "the water should still show along the land's edges and shores");

        var (close, afar) = DrawnTiles(track);
        var toWorld = water.Transform.LocalToWorldMatrix;
        var road = track.Former!.GetSplinePoints(400);
        float underRoad = track.roadWidth * 0.5f - TrackSetup.UnderRoadMargin;
        foreach (int q in missing)
        {
            var lo = Vector3.Transform(new Vector3((float)(q % cells) / cells - 0.5f, 0f, (float)(q / cells) / cells - 0.5f), toWorld);
            var hi = Vector3.Transform(new Vector3((q % cells + 1f) / cells - 0.5f, 0f, (q / cells + 1f) / cells - 0.5f), toWorld);
            for (float u = 0.05f; u < 1f; u += 0.3f)
            for (float w = 0.05f; w < 1f; w += 0.3f)
            {
                var xz = new Vector2(lo.X + (hi.X - lo.X) * u, lo.Z + (hi.Z - lo.Z) * w);
                // The road lies over the ground it leaves undrawn.
                if (road.Min(p => Vector2.Distance(xz, new Vector2(p.X, p.Z))) < underRoad) continue;
                foreach (var drawn in new[] { close, afar })
                {
                    var y = DrawnHeight(drawn, xz);
                    Assert.True(y > track.waterLevel, $"a square left out of the water at {xz} is not covered by land above it ({y})");
                }
            }
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void TheDrawnLandHasNoHolesWhicheverTilesAreSeenCloseOrFromAfar(int level)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        g.Frames(2);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var collider = track.Land!.GetComponent<MeshCollider>()!;
        var views = track.Land.GetComponentsInChildren<MeshRenderer>().ToList();
        Assert.Contains(views, v => v.FarMesh != null);
        Assert.Contains(views, v => v.FarMesh == null);
        var box = views.Select(v => v.WorldBounds).Aggregate((a, b) => Bounds.FromMinMax(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max)));
        // Every tile close by, every tile from afar, and the two mixed like a chessboard.
        var mixes = new Func<int, bool>[] { _ => true, _ => false, i => i % 2 == 0 };
        foreach (var close in mixes)
        {
            var drawn = views.Select((v, i) => (mesh: close(i) || v.FarMesh == null ? v.Filter!.SharedMesh! : v.FarMesh, at: v.Transform.Position)).ToList();
            int checkedPoints = 0;
            for (float x = box.Min.X + 3f; x < box.Max.X; x += 37f)
            for (float z = box.Min.Z + 3f; z < box.Max.Z; z += 37f)
            {
                // Wherever the ground stands clear of the water, some tile covers it.
                if (!Physics.Raycast(new Vector3(x, 800f, z), -Vector3.UnitY, out var hit, 1600f) || hit.Collider != collider) continue;
                if (hit.Point.Y < track.waterLevel + 1f) continue;
                Assert.True(DrawnHeight(drawn, new Vector2(x, z)).HasValue, $"a hole in the drawn land at {hit.Point}");
                checkedPoints++;
            }
            Assert.True(checkedPoints > 200, $"only {checkedPoints} points checked");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void TheGroundUnderTheRoadIsLeftOutButNotUnderTheVergesEdges(int level)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        g.Frames(2);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var (close, afar) = DrawnTiles(track);
        var road = track.Former!.GetSplinePoints(200);
        int under = 0, left = 0, beside = 0;
        for (int i = 4; i < road.Length - 4; i++)
        {
            var along = road[i + 1] - road[i - 1];
            var side = Vector3.Normalize(new Vector3(-along.Z, 0f, along.X));
            under++;
            if (DrawnHeight(close, new Vector2(road[i].X, road[i].Z)) == null) left++;
            foreach (var drawn in new[] { close, afar })
            {
                // Out to the verges' outer edges (2.6 m past the asphalt's) a low eye looks a little way under the road.
                foreach (float off in new[] { 0.5f, 1.5f, 2.5f })
                foreach (float sign in new[] { -1f, 1f })
                {
                    var p = road[i] + side * sign * (track.roadWidth * 0.5f - TrackSetup.UnderRoadMargin + off);
                    Assert.True(DrawnHeight(drawn, new Vector2(p.X, p.Z)).HasValue, $"no ground under the verge at {p}");
                    beside++;
                }
            }
        }
        // Where the ground's cells are narrower than the road (the road's height changes along it), they go.
        Assert.True(left > under / 5, $"the ground under the road's middle is drawn close by at {under - left} of {under} points");
        Assert.True(beside > 1000, $"only {beside} points beside the road");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void NearTheRoadTheDrawnLandTheColliderAndThePropsAgree(int level)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        g.Frames(2);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var tiles = track.Land!.GetComponentsInChildren<MeshFilter>().ToList();
        Assert.True(tiles.Count > 4, "the land is drawn in tiles");
        var collider = track.Land.GetComponent<MeshCollider>()!;

        // Beside the road, on both sides: where a rider goes, within a few centimetres; further out, where the land
        // falls away to the water, within a hand's breadth.
        var road = track.Former!.GetSplinePoints(120);
        int compared = 0;
        for (int i = 1; i < road.Length; i++)
        {
            var along = road[i] - road[i - 1];
            var side = Vector3.Normalize(new Vector3(-along.Z, 0f, along.X));
            foreach (float off in new[] { -40f, -25f, -12f, -8.5f, 8.5f, 12f, 25f, 40f })
            {
                var p = road[i] + side * off;
                if (!Physics.Raycast(new Vector3(p.X, 200f, p.Z), -Vector3.UnitY, out var hit, 400f) || hit.Collider != collider) continue;
                if (hit.Point.Y < track.waterLevel - 1f) continue;
                var drawn = DrawnHeight(tiles, new Vector2(p.X, p.Z));
                Assert.True(drawn.HasValue, $"no drawn land over {p}");
                float within = MathF.Abs(off) < TrackSetup.RideReach ? 0.04f : 0.3f;
                Assert.True(MathF.Abs(drawn.Value - hit.Point.Y) < within, $"drawn at {drawn}, collider at {hit.Point.Y}, {off} m beside {road[i]}");
                compared++;
            }
        }
        Assert.True(compared > 100, $"only {compared} points compared");

        // A prop near the road stands on the drawn ground: neither floating nor sunk.
        var near = track.Props.Where(p => p.RoadDistance < 60f).ToList();
        Assert.Contains(near, p => p.RoadDistance < 20f);
        foreach (var p in near)
        {
            var drawn = DrawnHeight(tiles, new Vector2(p.Position.X, p.Position.Z));
            Assert.True(drawn.HasValue && MathF.Abs(drawn.Value - p.Position.Y) < 0.04f, $"{p.Kind} at {p.Position}, {p.RoadDistance:0} m from the road, over drawn ground at {drawn}");
        }
    }
}
