/*
 * Checks which mesh and clip objects bikes, riders and coins are given, and how closely the
 * cheaper race and far meshes keep to the detailed ones. Two tests need only a bare Runtime, in
 * which they spawn or build models directly; the others start LevelScene(1) through a PlayFixture,
 * let three frames pass and inspect the objects found there. Sharing is tested by object identity,
 * shape by vertex distances, bounds and triangle counts. Failure messages carry the style and the
 * measured values, since one test loops over the whole bike catalogue.
 */
using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

public class BikeLookTests
{
    [Fact]
    public async Task EverySpawnOfABikeTakesTheSoundsMadeOnceForTheGameInsteadOfMakingItsOwn()
    {
        // Awaited before the runtime exists, so the preparation has finished by the time the first
        // bike is spawned.
        await GameSounds.PrepareInBackground();
        // Everything from here runs on one thread, the runtime's.
        using var rt = new Runtime();
        var template = BikeFactory.Template(BikeCatalog.Get(0));
        var first = template.Spawn(new Vector3(0f, 1f, 0f), Quaternion.Identity);
        var second = template.Spawn(new Vector3(5f, 1f, 0f), Quaternion.Identity);
        var clips = first.GetComponentsInChildren<Throttle.Engine.Audio.AudioSource>().Select(a => (a.Name, a.Clip)).ToList();
        var again = second.GetComponentsInChildren<Throttle.Engine.Audio.AudioSource>().Select(a => (a.Name, a.Clip)).ToList();
        Assert.Contains(clips, c => c.Name == "HighEngine");
        Assert.Equal(clips.Count, again.Count);
        // Sources are paired by index, so both spawns must list their audio sources in the same
        // order; the name check catches a mismatch before the clips are compared.
        for (int i = 0; i < clips.Count; i++)
        {
            Assert.Equal(clips[i].Name, again[i].Name);
            // Compares references: a second clip with identical samples would still fail.
            Assert.Same(clips[i].Clip, again[i].Clip);
        }
        Assert.Same(Throttle.Game.Bike.EngineLoops.HighLoad(), clips.Single(c => c.Name == "HighEngine").Clip);
    }

    [Fact]
    public void EveryWheelIsRoundWithItsTreadOnTheRideRadiusAndTheBikeRidesOnSpheresNotOnTheMesh()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(3);
        foreach (var style in BikeCatalog.All)
        foreach (bool race in new[] { false, true })
        {
            var holder = new GameObject("Wheel " + style.Name);
            BikeVisual.Wheel(holder.Transform, style.WheelRadius, style.Rim, style.Shape, race);
            var tyre = holder.Transform.Find("Tyre")!.GetComponent<MeshFilter>()!.SharedMesh!;
            // Distance from the axle (the x axis) of every vertex; the outermost ring is the tread.
            var radii = tyre.Vertices.Select(v => new Vector2(v.Y, v.Z).Length()).ToArray();
            float outer = radii.Max();
            // The tolerance of 0.012 applies both ways: a tread that is too large would sink into
            // the road, one too small would float above it.
            Assert.True(MathF.Abs(outer - style.WheelRadius) < 0.012f, $"{style.Name}: tread at {outer}, rides at {style.WheelRadius}");
            // Takes the vertices within 0.001 of the largest radius, which leaves out the rim side
            // of the tyre.
            var tread = tyre.Vertices.Where(v => new Vector2(v.Y, v.Z).Length() > outer - 1e-3f).ToList();
            // Round: the tread ring goes all the way round in at least sixteen steps.
            var angles = tread.Select(v => MathF.Atan2(v.Z, v.Y)).Distinct().OrderBy(a => a).ToList();
            Assert.True(angles.Count >= 16, $"{style.Name}: {angles.Count} steps round");
            // Each angle is paired with the next, and the last with the first plus a full turn, so
            // the gap across the ±π seam is measured too. Sixteen even steps give gaps of 2π/16,
            // about 0.393 rad, under the limit of 2π/15, about 0.419; sixteen bunched steps would
            // fail.
            float widest = angles.Zip(angles.Skip(1).Append(angles[0] + 2f * MathF.PI), (a, b) => b - a).Max();
            Assert.True(widest < 2f * MathF.PI / 15f, $"{style.Name}: a gap of {widest} rad in the tread");
            EngineObject.DestroyImmediate(holder);
        }
        // The ridden bike's wheels are spheres of the ride radius: the look's triangles are not what rolls on the road.
        var bike = EngineObject.FindObjectOfType<Throttle.Game.Bike.BikeControl>()!;
        foreach (var name in new[] { "WheelFront", "WheelBack" })
        {
            // Dropping the five letters of "Wheel" gives the axle's suffix: "WheelFront" is looked
            // up as "AxleFront/WheelFront".
            var wheel = bike.Transform.Find("Axle" + name[5..] + "/" + name)!;
            Assert.Null(wheel.GetComponentInChildren<MeshCollider>());
            Assert.True(wheel.GetComponent<SphereCollider>()!.Radius > 0.2f);
        }
    }
    [Fact]
    public void TheRaceVersionOfEveryBikeAndItsRiderIsTheDisplayModelsOutlineInFewerTriangles()
    {
        using var rt = new Runtime();
        foreach (var style in BikeCatalog.All)
        {
            var full = Parts(BikeVisual.DisplayModel(style, race: false));
            var race = Parts(BikeVisual.DisplayModel(style, race: true));
            // Equal key sets mean the race model may not drop or rename a part, and make the
            // lookup by path below succeed.
            Assert.Equal(full.Keys.Order(), race.Keys.Order());
            int fullCount = 0, raceCount = 0;
            foreach (var (path, big) in full)
            {
                var small = race[path];
                // A single part may keep its triangle count; the saving is demanded of the whole
                // model, where 1000 full triangles allow at most 749 in the race version.
                Assert.True(small.TriangleCount <= big.TriangleCount, $"{style.Name} {path}: {small.TriangleCount} of {big.TriangleCount}");
                fullCount += big.TriangleCount;
                raceCount += small.TriangleCount;
                // The same outline: fewer sides round a part take no more than a couple of centimetres off its box.
                var (a, b) = (big.Bounds, small.Bounds);
                // The limit is on the distance between box corners, so shifts on several axes add
                // up: 0.02 on all three gives about 0.035 and fails.
                Assert.True(Vector3.Distance(a.Min, b.Min) < 0.03f && Vector3.Distance(a.Max, b.Max) < 0.03f,
                    $"{style.Name} {path}: {b.Min}..{b.Max} in place of {a.Min}..{a.Max}");
            }
            Assert.True(raceCount < fullCount * 0.75f, $"{style.Name}: {raceCount} of {fullCount} triangles");
        }

        static Dictionary<string, Mesh> Parts(GameObject model)
        {
            var parts = new Dictionary<string, Mesh>();
            foreach (var f in model.GetComponentsInChildren<MeshFilter>(true))
            {
                var path = f.Transform.Name;
                // Walks up to the model but leaves its own name out, so paths from the two
                // versions can be compared whatever their roots are called.
                for (var t = f.Transform.Parent; t != null && t != model.Transform; t = t.Parent) path = t.Name + "/" + path;
                // Add throws on a repeated path, so two mesh parts with the same path fail the
                // test instead of hiding one another.
                parts.Add(path, f.SharedMesh!);
            }
            // The dictionary holds the meshes themselves, which are still read after the model is
            // destroyed.
            EngineObject.DestroyImmediate(model);
            return parts;
        }
    }

    [Fact]
    public void TheRiddenBikeAndItsRiderTakeTheRaceShapes()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(3);
        var bike = EngineObject.FindObjectOfType<Throttle.Game.Bike.BikeControl>()!;
        // Grouping keeps the first mesh of each name, because ToDictionary alone would throw when
        // a name occurs twice under the bike.
        var meshes = bike.GetComponentsInChildren<MeshFilter>(true).GroupBy(f => f.Transform.Name).ToDictionary(g => g.Key, g => g.First().SharedMesh!);
        var shapes = Throttle.Game.Bike.RiderShapes.Race;
        Assert.Same(shapes.Glove, meshes["LeftHandMesh"]);
        // The two parts of a bone are one mesh, in the bike's colours where the bike colours the rider.
        foreach (var second in new[] { "HeadVisor", "SpineTrim", "LeftThighSlider", "RightShinBoot" }) Assert.DoesNotContain(second, meshes.Keys);
        var head = meshes["HeadMesh"];
        // The sum shows that the visor was merged into the helmet's mesh and not simply left out.
        Assert.Equal(shapes.Helmet.TriangleCount + shapes.Visor.TriangleCount, head.TriangleCount);
        var style = BikeCatalog.Get(0);
        // The first and last vertex colours also fix the merge order: helmet vertices come first,
        // visor vertices last.
        Assert.Equal(style.Body, head.Colors[0]);
        Assert.Equal(Throttle.Game.Bike.RiderColours.Stock.Visor, head.Colors[^1]);
        Assert.Equal(style.Accent, meshes["SpineMesh"].Colors[^1]);
        var raceWheels = BikeCatalog.All.Select(style =>
        {
            var holder = new GameObject("Wheel");
            BikeVisual.Wheel(holder.Transform, style.WheelRadius, style.Rim, style.Shape, race: true);
            return holder.Transform.Find("Tyre")!.GetComponent<MeshFilter>()!.SharedMesh;
        }).ToList();
        Assert.Contains(meshes["Tyre"], raceWheels);
    }
}

public class CoinLookTests
{
    [Fact]
    public void TheFarCoinIsTheSameDiscInAFractionOfTheTrianglesAndCoinsOnTheRoadUseItAndADrawingDistance()
    {
        var near = Throttle.Content.Scenes.CoinLook.Embossed;
        var far = Throttle.Content.Scenes.CoinLook.Far;
        // The far coin must have less than an eighth of the triangles: 800 near would allow at
        // most 99 far.
        Assert.True(far.TriangleCount * 8 < near.TriangleCount, $"{far.TriangleCount} of {near.TriangleCount}");
        // Only the X and Z extents are compared; a difference in Y is not checked.
        Assert.True(MathF.Abs(far.Bounds.Extents.X - near.Bounds.Extents.X) < 0.02f && MathF.Abs(far.Bounds.Extents.Z - near.Bounds.Extents.Z) < 0.02f);
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(3);
        var faces = EngineObject.FindObjectsOfType<MeshRenderer>().Where(r => r.GameObject.Name == "Face").ToList();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(faces);
        Assert.All(faces, f => Assert.True(f.FarMesh == far && f.FarDistance < f.MaxDistance));
    }
}
