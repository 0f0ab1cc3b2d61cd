using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Content.Levels;
using Throttle.Content.Tracks;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Xunit.Abstractions;

namespace Throttle.Content.Tests;

/// <summary>Trees are solid: a bike ridden at one stops in front of it (and throws its rider at speed); the chase view stays on this side of it.</summary>
public class PropCollisionTests(ITestOutputHelper output)
{
    /// <summary>A tree near the road of level 1 with a clear, level run-up of 14 m toward its trunk.</summary>
    private static (PropPlacement tree, Vector3 start, Vector3 dir) RunUp(PlayFixture g)
    {
        var track = EngineObject.FindObjectOfType<TrackSetup>()!;
        foreach (var p in track.Props.Where(p => p.Kind is PropKind.Pine or PropKind.Broadleaf && p.RoadDistance < 40f))
        {
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                var foot = p.Position - dir * 14f;
                if (!Physics.Raycast(foot + new Vector3(0, 20f, 0), -Vector3.UnitY, out var ground, 40f)) continue;
                var start = ground.Point;
                if (MathF.Abs(start.Y - p.Position.Y) > 0.8f) continue;
                var knee = start + new Vector3(0, 0.6f, 0);
                var aim = p.Position + new Vector3(0, 0.6f, 0) - knee;
                if (!Physics.Raycast(knee, aim, out var hit, aim.Length() + 1f)) continue;
                if (Vector2.Distance(new Vector2(hit.Point.X, hit.Point.Z), new Vector2(p.Position.X, p.Position.Z)) > 1.5f) continue;
                return (p, start, Vector3.Normalize(new Vector3(aim.X, 0, aim.Z)));
            }
        }
        throw new InvalidOperationException("no tree with a clear run-up");
    }

    [Theory]
    [InlineData(25f, false)] // slow: the bike runs into the trunk and stops
    [InlineData(80f, true)]  // fast: the probe meets the trunk and the rider falls, as at a wall
    public void A_bike_ridden_at_a_tree_stops_in_front_of_it(float kmh, bool falls)
    {
        // A flat field with one pine 150 m ahead of the first bike of the garage.
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, CatchCallbackExceptions = false });
        GameOptions.Install(rt);
        var host = new HeadlessHost(rt, 1f / 60f);
        var ground = new GameObject("Road") { Tag = TrackSetup.StreetTag };
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(60f, 1f, 400f);
        box.Center = new Vector3(0f, -0.5f, 150f);
        box.Friction = TrackSetup.AsphaltFriction;
        var tree = new PropPlacement(PropKind.Pine, new Vector3(0f, 0f, 150f), 1f, 0f, 0f);
        PropColliders.Add(new GameObject("Track").Transform, new[] { tree }, reach: 100f);
        var bike = BikeFactory.Template(BikeCatalog.Get(0)).Spawn(new Vector3(0f, 0.45f, 0f), Quaternion.Identity).GetComponent<BikeControl>()!;
        host.RunSeconds(1f);

        float want = kmh / 3.6f * 2.7f, furthest = float.MinValue, atTree = 0f;
        bool crashed = false;
        float nose = bike.bikeWheels!.setting!.Radius + 0.7f;
        for (int i = 0; i < 60 * 30 && !(crashed || furthest > -0.5f && bike.speed < 1f); i++)
        {
            rt.Input.OverrideAxis("Vertical", Math.Clamp(want / 466f + (want - bike.speed) * 0.02f, 0.05f, 1f));
            host.Run(1);
            float z = bike.Transform.Position.Z + nose;
            if (z > 145f && atTree == 0f) atTree = bike.speed / 2.7f * 3.6f;
            furthest = MathF.Max(furthest, z - tree.Position.Z);
            crashed |= bike.crash;
        }
        host.RunSeconds(1f);
        furthest = MathF.Max(furthest, bike.Transform.Position.Z + nose - tree.Position.Z);
        output.WriteLine($"{atTree:0} km/h at a pine: nose at most {furthest:0.00} m past the trunk's centre, fell {crashed}");
        Assert.InRange(atTree, kmh - 8f, kmh + 8f);
        Assert.True(furthest < 0.3f, $"went through the tree ({furthest:0.00} m past its centre)");
        Assert.True(furthest > -3f, "never reached the tree");
        Assert.Equal(falls, crashed);
    }

    [Fact]
    public void The_chase_view_stops_short_of_a_tree_between_it_and_the_bike()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(5);
        var race = EngineObject.FindObjectOfType<BikeCamera>()!;
        var (tree, _, dir) = RunUp(g);
        float radius = PropShapes.SolidSize(tree.Kind, tree.Scale).radius;
        // The bike 2 m past the tree: looking back from its pivot, the trunk stands in the way at 2 m.
        var pivot = tree.Position + dir * 2f + new Vector3(0, 1.2f, 0);
        var back = Vector3.Normalize(-dir + new Vector3(0, -0.1f, 0));
        float d = race.AdjustLineOfSight(pivot, back);
        var camera = pivot + back * d;
        float fromAxis = Vector2.Distance(new Vector2(camera.X, camera.Z), new Vector2(tree.Position.X, tree.Position.Z));
        output.WriteLine($"chase distance {d:0.00} of {race.distance}; camera {fromAxis:0.00} m from the trunk's axis (radius {radius:0.00})");
        Assert.True(d < 2f, $"the view went through the tree ({d:0.00} m)");
        Assert.True(fromAxis > radius + 0.1f, "the camera sits in the trunk");
        // Through the leaves above the trunk: the crown's volume stops the view too, and only the view.
        var high = tree.Position + dir * 2.5f + new Vector3(0, 3.5f * tree.Scale, 0);
        float leaves = race.AdjustLineOfSight(high, -dir);
        int volumes = race.lineOfSightVolumes;
        race.lineOfSightVolumes = 0;
        float bare = race.AdjustLineOfSight(high, -dir);
        race.lineOfSightVolumes = volumes;
        output.WriteLine($"through the crown: {leaves:0.00} m, without the crown volumes {bare:0.00} m");
        Assert.True(leaves < 2.5f - 0.5f, $"looked through the leaves ({leaves:0.00} m)");
        Assert.Equal(race.distance, bare);
        // With nothing in the way the full distance is kept.
        Assert.Equal(race.distance, race.AdjustLineOfSight(pivot + new Vector3(0, 30f, 0), Vector3.UnitY));
    }
}
