using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Content.Tracks;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

public class SceneryTests
{
    public static TheoryData<string> Themes()
    {
        var data = new TheoryData<string>();
        foreach (var t in LevelThemes.All) data.Add(t.Name);
        return data;
    }

    /// <summary>A flat square of land 600 m across with a straight road along z through its middle.</summary>
    private static SceneryLayout Flat(LevelTheme theme)
    {
        var roadside = Enumerable.Range(0, 150).Select(i => (new Vector3(0, 0, -300 + i * 4f), Vector3.UnitZ)).ToList();
        return Scenery.Layout(theme, 3, new Vector2(-300), new Vector2(300), _ => 0f, xz => MathF.Abs(xz.X), 12f, -5f,
            roadside, 10f, theme.PropDensity);
    }

    // Within a centimetre: boxes kept as centre and half-size round their corners a little.
    private static bool Inside(Bounds outer, Bounds inner)
    {
        var grown = new Bounds(outer.Center, outer.Size + new Vector3(0.02f));
        return grown.Contains(inner.Min) && grown.Contains(inner.Max);
    }

    [Theory]
    [MemberData(nameof(Themes))]
    public void Every_tile_has_a_far_version_with_far_fewer_triangles_on_the_same_ground(string name)
    {
        var layout = Flat(LevelThemes.Named(name));
        var tiles = layout.Blocks.SelectMany(b => b.Tiles).ToList();
        Assert.NotEmpty(tiles);
        int near = 0, far = 0, roadNear = 0, roadFar = 0;
        foreach (var t in tiles)
        {
            Assert.True(t.Far.TriangleCount <= t.Near.TriangleCount, t.Near.Name);
            near += t.Near.TriangleCount;
            far += t.Far.TriangleCount;
            // Along the road stand the props built in their near versions.
            if (MathF.Abs(t.Near.Bounds.Center.X) < Scenery.TileSize)
            {
                roadNear += t.Near.TriangleCount;
                roadFar += t.Far.TriangleCount;
            }
            // The far version stands on the tile's ground, within the box the tile is culled by.
            if (t.Far.TriangleCount > 0) Assert.True(Inside(t.Near.Bounds, t.Far.Bounds), t.Near.Name);
        }
        Assert.True(far < near * 0.6f, $"far {far} of {near} triangles");
        // A tile's middle version is a mesh of its own only where it is cheaper: by the road, where the near props stand.
        Assert.All(tiles, t => Assert.True(t.Mid == t.Near || t.Mid.TriangleCount < t.Near.TriangleCount, t.Near.Name));
        Assert.Contains(tiles, t => t.Mid != t.Near && MathF.Abs(t.Near.Bounds.Center.X) < Scenery.TileSize);
        Assert.True(roadFar < roadNear * 0.45f, $"{name} far {roadFar} of {roadNear} triangles by the road");
        // A block's mesh is its tiles' far versions, no more; its remote one has only the big props of it.
        var theme = LevelThemes.Named(name);
        bool small = theme.Props.Any(p => p.Kind is PropKind.Boulder or PropKind.SnowRock or PropKind.LampPost);
        foreach (var b in layout.Blocks)
        {
            Assert.Equal(b.Tiles.Sum(t => t.Far.TriangleCount), b.Far.TriangleCount);
            Assert.True(b.Remote.TriangleCount <= b.Plain.TriangleCount && b.Plain.TriangleCount <= b.Far.TriangleCount, b.Far.Name);
            if (b.Remote.VertexCount > 0) Assert.True(Inside(b.Far.Bounds, b.Remote.Bounds), b.Far.Name);
            if (b.Plain.VertexCount > 0) Assert.True(Inside(b.Far.Bounds, b.Plain.Bounds), b.Far.Name);
        }
        // The plain version is cheaper where there are trees by the road, and keeps every small prop.
        int plain = layout.Blocks.Sum(b => b.Plain.TriangleCount);
        if (theme.Props.Any(p => p.Kind is PropKind.Pine or PropKind.Broadleaf))
            Assert.True(plain < layout.Blocks.Sum(b => b.Far.TriangleCount), $"plain {plain}");
        if (small) Assert.True(plain > layout.Blocks.Sum(b => b.Remote.TriangleCount), $"plain {plain}");
        // The lights are cut by the blocks too, so the view culls them with their props.
        float block = Scenery.TileSize * Scenery.BlockTiles + 12f; // a house at the edge reaches over it
        Assert.All(layout.Glow, g => Assert.True(g.Bounds.Size.X <= block && g.Bounds.Size.Z <= block, g.Name));
        if (theme.Props.Any(p => p.Kind == PropKind.LampPost)) Assert.True(layout.Glow.Count > 1);
        int remote = layout.Blocks.Sum(b => b.Remote.TriangleCount), distant = layout.Blocks.Sum(b => b.Far.TriangleCount);
        // Small props are left out of it, and trees and houses by the road take the shapes of those far from it.
        bool cheaper = small || theme.Props.Any(p => p.Kind is PropKind.Pine or PropKind.Broadleaf or PropKind.House);
        Assert.True(cheaper ? remote < distant : remote == distant, $"remote {remote} of {distant} triangles");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Building_the_far_remote_and_middle_versions_leaves_the_near_one_and_the_random_draws_as_they_were(int detail)
    {
        foreach (var kind in Enum.GetValues<PropKind>())
        foreach (bool lit in new[] { false, true })
        foreach (bool snowy in new[] { false, true })
        foreach (int seed in new[] { 11, 12, 13 })
        {
            var (plain, plainNext) = Build(null, null, null);
            var far = new PropMeshBuilder();
            var remote = new PropMeshBuilder();
            var mid = new PropMeshBuilder();
            var (both, bothNext) = Build(far, remote, mid);
            Assert.Equal(plain.V, both.V);
            Assert.Equal(plain.T, both.T);
            Assert.Equal(plain.C, both.C);
            Assert.Equal(plainNext, bothNext);
            // The middle version: fewer sides round a near prop's parts, every part where it was (a stone beside a
            // boulder too, as the random draws played back decide), the same prop otherwise.
            Assert.InRange(mid.TriangleCount, 1, plain.TriangleCount);
            if (detail == 2 && kind is PropKind.Pine or PropKind.Broadleaf or PropKind.Boulder or PropKind.Cactus)
                Assert.True(mid.TriangleCount < plain.TriangleCount * 0.85f, $"{kind}: {mid.TriangleCount} of {plain.TriangleCount}");
            if (detail < 2) Assert.Equal(plain.V, mid.V);
            var (n, md) = (Box(plain, 0f), Box(mid, 0f));
            Assert.True(Vector3.Distance(n.Min, md.Min) < 0.25f * s(n) && Vector3.Distance(n.Max, md.Max) < 0.25f * s(n),
                $"{kind} {detail}: middle {md.Min}..{md.Max} for {n.Min}..{n.Max}");
            static float s(Bounds b) => MathF.Max(b.Size.X, MathF.Max(b.Size.Y, b.Size.Z));
            if (kind is PropKind.Fence or PropKind.Reeds)
            {
                Assert.Equal(0, far.TriangleCount);
                Assert.Equal(0, remote.TriangleCount);
                continue;
            }
            Assert.InRange(far.TriangleCount, 1, Math.Max(plain.TriangleCount, 8));
            // The remote version is no dearer than the distant one, and stands where it does: within its box, as tall
            // to a tenth and as wide to a fifth.
            Assert.InRange(remote.TriangleCount, 1, far.TriangleCount);
            var (f, r) = (Box(far, 0.02f), Box(remote, 0f));
            Assert.True(f.Contains(r.Min) && f.Contains(r.Max), $"{kind} {detail}: remote {r.Min}..{r.Max} outside {f.Min}..{f.Max}");
            Assert.True(r.Size.Y > f.Size.Y * 0.9f && r.Size.X > f.Size.X * 0.8f && r.Size.Z > f.Size.Z * 0.8f, $"{kind} {detail}: remote {r.Size} of {f.Size}");

            (PropMeshBuilder, double) Build(PropMeshBuilder? into, PropMeshBuilder? remoteInto, PropMeshBuilder? midInto)
            {
                var rng = new Random(seed);
                var m = new PropMeshBuilder();
                PropShapes.Add(m, new PropMeshBuilder(), kind, new Vector3(5, 1, 7), 1.1f, 0.6f, detail, rng,
                    new Color(0.5f, 0.4f, 0.3f, 1f), snowy, lit, into, remoteInto, midInto);
                return (m, rng.NextDouble());
            }
        }

        static Bounds Box(PropMeshBuilder b, float margin)
        {
            var box = new Bounds(b.V[0], Vector3.Zero);
            foreach (var v in b.V) box.Encapsulate(v);
            return new Bounds(box.Center, box.Size + new Vector3(margin));
        }
    }

    [Fact]
    public void A_block_is_drawn_as_its_tiles_while_its_box_is_near_the_eye_and_as_one_mesh_beyond()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, CatchCallbackExceptions = false });
        var layout = Flat(LevelThemes.Named("harbour"));
        const float remoteDistance = 300f, plainDistance = 200f;
        var lod = SceneryLod.Add(new GameObject("Track").Transform, layout.Blocks, 480f, remoteDistance, plainDistance);
        var blocks = lod.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(layout.Blocks.Count, blocks.Count);

        void Check(Vector3? eye)
        {
            lod.Show(eye);
            int near = 0;
            foreach (var far in blocks)
            {
                var tiles = far.Transform.Children.Select(c => c.GameObject.GetComponent<MeshRenderer>()!).ToList();
                var box = tiles[0].WorldBounds;
                foreach (var t in tiles) box.Encapsulate(t.WorldBounds);
                bool close = eye is { } e && box.SqrDistance(e) <= Scenery.FarDistance * Scenery.FarDistance;
                if (close) near++;
                Assert.Equal(!close, far.Enabled);
                // A far block beyond the plain distance draws its plain version, beyond the remote one its remote one.
                Assert.Equal(plainDistance, far.FarDistance);
                bool remote = eye is not { } at || box.SqrDistance(at) > remoteDistance * remoteDistance;
                var block = layout.Blocks.Single(b => b.Far == far.GetComponent<MeshFilter>()!.SharedMesh);
                if (!close) Assert.Same(remote ? block.Remote : block.Plain, far.FarMesh);
                Assert.All(tiles, t => Assert.Equal(close, t.Enabled));
                // A near block's tiles beyond the middle distance draw their middle versions, beyond the far one their distant ones.
                if (close)
                    foreach (var t in tiles)
                    {
                        bool beyond = t.WorldBounds.SqrDistance(eye!.Value) > Scenery.FarDistance * Scenery.FarDistance;
                        var tile = block.Tiles.Single(v => v.Near == t.GetComponent<MeshFilter>()!.SharedMesh);
                        Assert.Equal(Scenery.MidDistance, t.FarDistance);
                        Assert.Same(beyond ? tile.Far : tile.Mid, t.FarMesh);
                    }
            }
            if (eye == null || eye.Value.Y > 1000f) Assert.Equal(0, near);
            else Assert.InRange(near, 1, blocks.Count - 1);
        }

        Check(new Vector3(0, 2, 0));
        Check(new Vector3(250, 2, -40));
        Check(new Vector3(0, 5000, 0));
        Check(new Vector3(0, 2, 100));
        Check(null);
    }

    [Fact]
    public void In_a_race_the_props_round_the_camera_are_drawn_near_and_the_rest_far()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(3);
        var eye = Camera.Main!.Transform.Position;
        var lod = EngineObject.FindObjectOfType<SceneryLod>()!;
        // The tiles hang under the renderers of their blocks.
        var tiles = lod.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Where(r => r.Transform.Parent != lod.Transform).ToList();
        Assert.NotEmpty(tiles);
        var drawn = tiles.Where(t => t.IsActiveAndEnabled).ToList();
        var close = tiles.Where(t => t.WorldBounds.SqrDistance(eye) < 40f * 40f).ToList();
        Assert.NotEmpty(close);
        Assert.All(close, t => Assert.Contains(t, drawn));
        // Only tiles of blocks near the eye: within the switching distance and a block's width.
        float reach = Scenery.FarDistance + Scenery.TileSize * Scenery.BlockTiles * 1.5f;
        Assert.All(drawn, t => Assert.True(t.WorldBounds.SqrDistance(eye) < reach * reach));
        Assert.True(drawn.Count < tiles.Count / 2, $"{drawn.Count} of {tiles.Count} tiles drawn by themselves");
    }
}
