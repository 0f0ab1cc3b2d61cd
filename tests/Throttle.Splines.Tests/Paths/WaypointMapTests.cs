/*
 * Checks WaypointMap, which draws a track as a flat line, shows racers as dots, counts their laps
 * and writes the race order to a text panel. Kart, Map and Place build the pieces; the scene tests
 * then run frames and may move karts or overwrite stored values in between. Each racer's KartPlace
 * carries state from one frame to the next: its laps, last path record, dot and material. Rank
 * needs only laps and path distance, so it is tested without a scene.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines.Paths;
using Throttle.Splines;
using static Throttle.Splines.Tests.Paths.PathFixture;

namespace Throttle.Splines.Tests.Paths;

public class WaypointMapTests
{
    private static Transform Kart(string name, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        return go.Transform;
    }

    /// <summary>
    /// Fills in the fields before any frame runs, because the map sets itself up in its first
    /// frame. Colours repeat after four racers.
    /// </summary>
    private static WaypointMap Map(SplineFormer f, TextMesh? text, Transform? player, params Transform[] karts)
    {
        var go = new GameObject("Map");
        go.AddComponent<LineRenderer>();
        var map = go.AddComponent<WaypointMap>();
        map._splineFormer = f;
        map._lineMaterial = new Material("Line", ShaderKind.Unlit);
        map._dotsMaterial = new Material("Dots", ShaderKind.Unlit);
        map._text = text;
        map._player = player;
        Color[] colors = [Color.Red, Color.Green, Color.Blue, Color.Yellow];
        for (int i = 0; i < karts.Length; i++)
            map._places.Add(new KartPlace { KartTransform = karts[i], Color = colors[i % colors.Length] });
        return map;
    }

    /// <summary>
    /// Ranking input without a kart or a dot, since the order depends on these two values alone.
    /// </summary>
    private static KartPlace Place(int laps, float distance) => new() { Laps = laps, Data = new PathIntersectionData { PathDistance = distance } };

    /// <summary>
    /// In the first case 50 units with one lap rank behind 10 and 30 with two, so laps decide
    /// before distance. In the last, racers 1 and 2 tie on both and come out as 2, 1, while a lap
    /// count of −1 puts 90 units in last place.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 2 }, new[] { 50f, 10f, 30f }, new[] { 2, 1, 0 })]
    [InlineData(new[] { 0, 0, 0 }, new[] { 5f, 25f, 15f }, new[] { 1, 2, 0 })]
    [InlineData(new[] { 3, 3 }, new[] { 7f, 7f }, new[] { 1, 0 })]
    [InlineData(new[] { -1, 0, 0, 0 }, new[] { 90f, 1f, 1f, 0f }, new[] { 2, 1, 3, 0 })]
    public void Ranking_puts_most_laps_then_greatest_distance_first_and_ties_in_reverse_list_order(int[] laps, float[] distances, int[] expected)
    {
        var places = laps.Select((l, i) => Place(l, distances[i])).ToList();
        var ranking = new List<KartPlace>();
        WaypointMap.Rank(places, ranking);
        Assert.Equal(expected, ranking.Select(p => places.IndexOf(p)));
    }

    /// <summary>
    /// The map drops height and stands the ground plane upright: (x, y, z) becomes (x, z, 0), so
    /// waypoint 2 at (10, 3, 10) is drawn at (10, 10, 0). Five waypoints need six line points, the
    /// last repeating the first to close the track. The line is in local space, so the map's own
    /// offset of 100 must not show in it.
    /// </summary>
    [Fact]
    public void Map_starts_with_a_closed_track_line_and_one_tinted_dot_per_racer()
    {
        using var s = new PathScene();
        var f = PathScene.HandLaidFormer("Ring", true, new(0, 1, 0), new(10, 2, 0), new(10, 3, 10), new(0, 4, 10), new(-5, 0, 5));
        var map = Map(f, null, null, Kart("Kart1", Vector3.Zero), Kart("Kart2", Vector3.Zero));
        map.Transform.Position = new Vector3(100, 0, 0);
        s.Frames(1);
        var line = map.GetComponent<LineRenderer>()!;
        Assert.False(line.UseWorldSpace);
        Assert.NotSame(map._lineMaterial, line.SharedMaterial);
        Assert.Equal(6, line.PositionCount);
        Assert.Equal(new Vector3(10, 10, 0), line.GetPosition(2));
        Assert.Equal(line.GetPosition(0), line.GetPosition(5));

        var dot = map._places[1].Dot!;
        Assert.Equal("Kart2LR", dot.Name);
        Assert.Same(map.Transform, dot.Transform.Parent);
        Assert.Equal(Color.Green, map._places[1].Material!.Color);
        // Each dot needs its own material, since tinting a shared one would colour all the dots
        // alike.
        Assert.NotSame(map._dotsMaterial, map._places[1].Material);
        Assert.Same(map._places[1].Material, dot.GetComponent<MeshRenderer>()!.SharedMaterial);
    }

    /// <summary>
    /// Each dot sits at the path point nearest to its kart, flattened like the track line: C at (5,
    /// 2, 11) is nearest to (5, 0, 10), drawn at (5, 10, 0). The leader's dot has scale 4, the
    /// others 3.
    /// </summary>
    [Fact]
    public void Leader_dot_is_bigger_and_dots_sit_at_the_projected_nearest_points()
    {
        using var s = new PathScene();
        var f = PathScene.HandLaidFormer("Ring", true, Square);
        var karts = new[] { Kart("A", new(5, 0, -1)), Kart("B", new(11, 0, 5)), Kart("C", new(5, 2, 11)) };
        var map = Map(f, null, null, karts);
        // This frame creates the dots and fills in real path data, which is then overwritten so
        // that the second frame has known values to rank.
        s.Frames(1);
        // Laps (1, 2, 2) and distances (50, 10, 30) from the frame before: C leads.
        int[] laps = [1, 2, 2];
        float[] dist = [50, 10, 30];
        for (int i = 0; i < 3; i++)
        {
            map._places[i].Laps = laps[i];
            map._places[i].Data.PathDistance = dist[i];
        }
        s.Frames(1);
        Assert.Equal(new Vector3(4), map._places[2].Dot!.Transform.LocalScale);
        Assert.Equal(new Vector3(3), map._places[0].Dot!.Transform.LocalScale);
        Assert.Equal(new Vector3(3), map._places[1].Dot!.Transform.LocalScale);
        AssertNear(new Vector3(5, 0, 0), map._places[0].Dot!.Transform.LocalPosition);
        AssertNear(new Vector3(10, 5, 0), map._places[1].Dot!.Transform.LocalPosition);
        AssertNear(new Vector3(5, 10, 0), map._places[2].Dot!.Transform.LocalPosition);
        Assert.Equal(new[] { "C", "B", "A" }, map.Ranking.Select(p => p.KartTransform!.GameObject.Name));
    }

    /// <summary>
    /// All three racers have two laps, so their distances 6, 3 and 1 set the order. One name
    /// contains {0}, which a format string would replace or reject; it must come out unchanged.
    /// </summary>
    [Fact]
    public void Panel_shows_the_player_lap_and_the_order_with_names_taken_literally()
    {
        using var s = new PathScene();
        var f = PathScene.HandLaidFormer("Ring", true, Square);
        var text = new GameObject("Panel").AddComponent<TextMesh>();
        var player = Kart("Player", new(3, 0, 0));
        var karts = new[] { Kart("Kart1", new(1, 0, 0)), player, Kart("Kart{0}2", new(6, 0, 0)) };
        var map = Map(f, text, player, karts);
        s.Frames(1);
        map._places[1].Laps = 2;
        map._places[0].Laps = 2;
        map._places[2].Laps = 2;
        s.Frames(2);
        Assert.Equal("Lap: 2\n1:Kart{0}2\n2:Player\n3:Kart1", text.Text);
    }

    /// <summary>
    /// The player is a transform that belongs to no entry in the list, so there is no lap to show
    /// and the existing text must survive.
    /// </summary>
    [Fact]
    public void Panel_is_left_alone_when_no_racer_is_the_player()
    {
        using var s = new PathScene();
        var f = PathScene.HandLaidFormer("Ring", true, Square);
        var text = new GameObject("Panel").AddComponent<TextMesh>();
        text.Text = "untouched";
        Map(f, text, Kart("Elsewhere", Vector3.Zero), Kart("Kart1", new(1, 0, 0)));
        s.Frames(3);
        Assert.Equal("untouched", text.Text);
    }

    /// <summary>
    /// A distance below zero wraps, so −1 is 39 on this ring of 40, on the closing side. Backing
    /// over the start takes the count to −1 instead of stopping at 0, so the forward crossing only
    /// restores it and rocking over the line earns no lap.
    /// </summary>
    [Fact]
    public void Backing_over_the_start_loses_the_lap_and_crossing_again_gains_it()
    {
        using var s = new PathScene();
        var f = PathScene.HandLaidFormer("Ring", true, Square);
        var kart = Kart("Kart1", new(2, 0, 0.5f));
        var map = Map(f, null, null, kart);
        var laps = new List<int>();
        // Along the first edge, back across the start into the closing edge, then forward again.
        float[] path = [2f, 0.5f, -1f, -2.5f, -1f, 0.5f, 2f, 4f];
        // Each position gets its own frame and the moves are small, because a crossing shows only
        // when a racer's segment is compared with the one from the frame before.
        foreach (float d in path)
        {
            kart.Position = f.WaypointsModule!.GetPointAtDistance(d) + new Vector3(0, 0.5f, 0);
            s.Frames(1);
            laps.Add(map._places[0].Laps);
        }
        Assert.Equal(new[] { 0, 0, -1, -1, -1, 0, 0, 0 }, laps);
    }
}
