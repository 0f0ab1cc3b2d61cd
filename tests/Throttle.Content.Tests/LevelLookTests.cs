using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Content.Tracks;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

public class LevelLookTests
{
    [Fact]
    public void EveryLevelHasItsOwnThemeFromTheCatalogue()
    {
        var themes = LevelCatalog.All.Select(l => l.Theme).ToList();
        Assert.Equal(BuildOrder.LevelCount, themes.Select(t => t.Name).Distinct().Count());
        foreach (var t in themes) Assert.Same(t, LevelThemes.Named(t.Name));
        Assert.Contains(themes, t => t.Dusk);
        Assert.Throws<ArgumentException>(() => LevelThemes.Named("no such place"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(9)]
    public void TheRaceIsDressedInItsLevelsTheme(int level)
    {
        var theme = LevelCatalog.Get(level).Theme;
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        g.Frames(3);
        var world = g.Runtime.Get<RenderWorld>();
        Assert.True(world.Fog);
        Assert.Equal(theme.FogColor, world.FogColor);
        Assert.Equal(theme.Ambient, world.AmbientLight);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        Assert.Same(theme, track.theme);
        // What lies beyond the land is solid to the eye: drawn among the solid things, a surface that let some of the
        // frame through would show patches of whatever happened to be drawn before it.
        var beyond = track.Water!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(1f, beyond.Color.A);
        Assert.False(beyond.Transparent);
        // The information panel names what ends the race on this land.
        var goal = EngineObject.FindObjectsOfType<Text>(includeInactive: true).Single(t => t.GameObject.Name == "Goal");
        Assert.Contains($"{theme.BeyondName} ends the race", goal.Content);
        // Only the theme's props stand on the land, and they reach far beyond the road's edge.
        var kinds = theme.Props.Select(p => p.Kind).ToHashSet();
        Assert.NotEmpty(track.Props);
        Assert.All(track.Props, p => Assert.Contains(p.Kind, kinds));
        Assert.Contains(track.Props, p => p.RoadDistance > 200f);
        Assert.True(track.Props.Count(p => p.RoadDistance < 60f) > track.Props.Count(p => p.RoadDistance > 250f) / 4,
            "props thin out with the distance from the road");
    }

    [Fact]
    public void PropsNearTheRoadStopWhatRunsIntoThem()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(3);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var near = track.Props.Where(p => p.RoadDistance < 40f && p.Kind != PropKind.Fence).Take(12).ToList();
        Assert.NotEmpty(near);
        foreach (var p in near)
        {
            // A ray from 6 m away at knee height toward the prop's foot meets the prop's own collider.
            var target = p.Position + new Vector3(0, 0.6f, 0);
            var from = target + new Vector3(6f, 0.3f, 0);
            Assert.True(Physics.Raycast(from, Vector3.Normalize(target - from), out var hit, 8f), $"{p.Kind} at {p.Position}");
            Assert.Equal(PropColliders.ObjectName, hit.Collider!.Transform.Parent!.Name);
        }
        // Far props, beyond the water, carry no colliders.
        var colliders = GameObject.Find(PropColliders.ObjectName)!.Transform.ChildCount;
        Assert.True(colliders < track.Props.Count);
    }
}

public class WaterTests
{
    [Fact]
    public void ABikeThatFallsIntoTheWaterSplashesAndSinksSlowly()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(30);
        var bike = EngineObject.FindObjectOfType<Throttle.Game.Bike.BikeControl>()!;
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var body = bike.GetComponent<Rigidbody>()!;
        // Over the water beside the run-up, where the land lies deep under the surface.
        var road = track.Former!.GetSplinePoints(40);
        var over = Vector3.Zero;
        for (float x = 20f; x < 120f && over == Vector3.Zero; x += 2f)
        {
            var probe = new Vector3(road[3].X + x, 40f, road[3].Z);
            if (Physics.Raycast(probe, -Vector3.UnitY, out var ground, 100f) && ground.Point.Y < track.waterLevel - 2f)
                over = new Vector3(probe.X, track.waterLevel + 1.5f, probe.Z);
        }
        Assert.NotEqual(Vector3.Zero, over);
        body.Position = over;
        body.Velocity = new Vector3(0, -3f, 0);
        g.Frames(20);
        var splash = GameObject.Find("Splash")!.GetComponent<ParticleSystem>()!;
        Assert.True(splash.ParticleCount > 20, $"{splash.ParticleCount} splash particles, sinking {bike.GetComponent<Throttle.Game.Flow.Sinking>() != null}, at {body.Position}, over {over}, panel {g.IsShown("GameOver_panel")}");
        Assert.NotNull(bike.GetComponent<Throttle.Game.Flow.Sinking>());
        g.Seconds(0.7f);
        // Under the surface, going down slowly (the water holds it back): far slower than a free fall.
        float y1 = body.Position.Y;
        Assert.True(y1 < track.waterLevel, $"still at {y1}, surface at {track.waterLevel}");
        Assert.True(MathF.Abs(body.Velocity.Y) < 3f, $"sinking at {body.Velocity.Y} m/s");
        g.Seconds(1.5f);
        Assert.True(body.Position.Y < y1, "keeps sinking");
        Assert.True(g.IsShown("GameOver_panel"), "the water ends the race");
    }
}

public class DrawnTilesTests
{
    // Möller–Trumbore, both faces.
    private static bool Hits(Vector3 dir, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-9f) return false;
        var s = -a / det;
        float u = Vector3.Dot(s, p);
        if (u < -1e-4f || u > 1f + 1e-4f) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(dir, q);
        return v >= -1e-4f && u + v <= 1f + 1e-4f && Vector3.Dot(e2, q) > 0f;
    }

    [Fact]
    public void EveryThemesSkyCoversEveryDirectionFromTheHorizonUpAndItsRunsCanBeLeftOut()
    {
        foreach (var theme in LevelThemes.All)
        {
            var sky = SkyDome.Build(theme, 5);
            var v = sky.Vertices;
            var t = sky.Triangles;
            for (int az = 0; az < 360; az += 7)
            for (int el = 0; el <= 88; el += 4)
            {
                float a = az * MathF.PI / 180f, e = el * MathF.PI / 180f;
                var dir = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e));
                bool hit = false;
                for (int i = 0; i < t.Length && !hit; i += 3) hit = Hits(dir, v[t[i]], v[t[i + 1]], v[t[i + 2]]);
                Assert.True(hit, $"{theme.Name}: no sky at azimuth {az}, elevation {el}");
            }
            // Drawn in runs of its own order, of which a level view ahead sees only a part.
            Assert.True(sky.TilesInOrder);
            var runs = MeshChunker.SplitRuns(v, t, sky.TileTriangles);
            var view = Frustum.FromCamera(Vector3.Zero, Quaternion.Identity, 70f, 16f / 9f, 0.3f, 1500f);
            Assert.True(runs.Count(r => view.Intersects(r.Bounds)) < runs.Count / 2, theme.Name);
        }
    }

    [Fact]
    public void TheRoadIsDrawnInRunsAlongItThatHoldEveryTriangleInOrderAndTheWaterInSquares()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(3);
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        var road = track.Road!.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(road.TilesInOrder && road.TileTriangles > 0);
        var runs = MeshChunker.SplitRuns(road.Vertices, road.Triangles, road.TileTriangles);
        Assert.True(runs.Count >= 4);
        var again = runs.SelectMany(r => r.Indices.Select(i => r.SourceVertices[i])).ToArray();
        Assert.Equal(road.Triangles, again);
        // Each run is a short stretch of the road, not a box across the level.
        float span = road.Bounds.Size.Length();
        Assert.All(runs, r => Assert.True(r.Bounds.Size.Length() < span * 0.5f));
        // The far road is cut into as many runs, each over the same stretch as its near run, with under half the triangles.
        var renderer = track.Road!.GetComponent<MeshRenderer>()!;
        var far = renderer.FarMesh!;
        Assert.True(renderer.FarByTile);
        Assert.True(far.TriangleCount * 2 < road.TriangleCount);
        var farRuns = MeshChunker.SplitRuns(far.Vertices, far.Triangles, far.TileTriangles);
        Assert.Equal(runs.Count, farRuns.Count);
        for (int i = 0; i < runs.Count; i++)
        {
            var near = new Throttle.Engine.Mathematics.Bounds(runs[i].Bounds.Center, runs[i].Bounds.Size + new Vector3(0.1f));
            Assert.True(near.Contains(farRuns[i].Bounds.Min) && near.Contains(farRuns[i].Bounds.Max), $"run {i}");
            Assert.True(farRuns[i].Bounds.Size.X > near.Size.X * 0.8f || farRuns[i].Bounds.Size.Z > near.Size.Z * 0.8f, $"run {i} covers its stretch");
        }
        Assert.True(track.Water!.GetComponent<MeshFilter>()!.SharedMesh!.TileTriangles > 0);
    }
}
