/*
 * Checks how a SplineFormer and its nodes work out handles, lengths, names and list order, and
 * when they ask for a mesh rebuild. Each test opens a SplineFixture first, builds its formers
 * inside it and lets the using statement close it. Tests of pure geometry call RecalculateValues
 * directly, while tests of refreshing, reparenting and destruction step whole frames through the
 * fixture. The playing argument matters: with false a frame picks up nodes moved by hand, with
 * true it waits for InvalidateMesh.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class NodeTests
{
    /// <summary>
    /// The limit is inclusive and measures straight-line distance, not each axis. A NaN in either
    /// vector also fails, because comparing NaN with anything is false.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Two_node_clamp_spline_is_the_straight_chord()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        foreach (var n in f.Nodes)
        {
            AssertNear(n.LocalPosition, n.LeftP);
            AssertNear(n.LocalPosition, n.RightP);
        }
        Assert.Equal(10f, f.SplineLength, 4);
        // With both handles on their nodes, the middle one of three samples falls at half the
        // chord, 10 / 2 = 5.
        AssertNear(new Vector3(0, 0, 5), f.GetSplinePoints(3)[1]);
    }

    [Fact]
    public void Two_node_balanced_handles_move_toward_one_third_of_the_chord()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 9));
        f.EndTangentsMode = SplineFormer.EndTangentsModes.Balanced;
        // The handles get sixty passes to settle and a looser tolerance of 1e-3. One third of the
        // chord is 9 / 3 = 3, so they end at 3 from the start node and at 9 - 3 = 6.
        for (int i = 0; i < 60; i++) f.RecalculateValues();
        AssertNear(new Vector3(0, 0, 3), f.Nodes[0].RightP, 1e-3f);
        AssertNear(new Vector3(0, 0, 6), f.Nodes[1].LeftP, 1e-3f);
        // The outer handles have no neighbour to point at and stay on their own nodes.
        AssertNear(f.Nodes[0].LocalPosition, f.Nodes[0].LeftP);
        AssertNear(f.Nodes[1].LocalPosition, f.Nodes[1].RightP);
    }

    [Fact]
    public void Unknown_end_tangents_mode_is_an_argument_error()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 9));
        // C# lets an integer outside the named values be cast to an enum, so the assignment itself
        // must succeed; the exception is expected only when the values are recalculated.
        f.EndTangentsMode = (SplineFormer.EndTangentsModes)7;
        Assert.Throws<ArgumentOutOfRangeException>(() => f.RecalculateValues());
    }

    /// <summary>
    /// The nodes are 10 apart. In the manual rows an offset is the node's own coefficient times
    /// that gap, so 0.5 gives -5 and 0.1 gives 1, and the former's 0.25 plays no part. The
    /// automatic row expects 0.25 × 10 = 2.5 on both sides.
    /// </summary>
    [Theory]
    // mode, left coefficient, right coefficient, former coefficient, expected left offset, expected right offset
    [InlineData(SplineNode.SplineTangentGuidesMode.Auto, 1f, 1f, 0.25f, -2.5f, 2.5f)]
    [InlineData(SplineNode.SplineTangentGuidesMode.Manual, 0f, 1f, 0.25f, 0f, 10f)]
    [InlineData(SplineNode.SplineTangentGuidesMode.Manual, 0.5f, 0.1f, 0.25f, -5f, 1f)]
    public void Straight_three_nodes_middle_handles(SplineNode.SplineTangentGuidesMode mode, float lc, float rc, float c,
        float left, float right)
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        f.Coefficient = c;
        var mid = f.Nodes[1];
        mid.TangentGuidesMode = mode;
        mid.LeftPCoefficient = lc;
        mid.RightPCoefficient = rc;
        f.RecalculateValues();
        AssertNear(new Vector3(0, 0, 10 + left), mid.LeftP);
        AssertNear(new Vector3(0, 0, 10 + right), mid.RightP);
        if (mode == SplineNode.SplineTangentGuidesMode.Auto)
        {
            Assert.Equal(10f, f.Nodes[0].DistanceToNext, 4);
            Assert.Equal(10f, f.Nodes[1].DistanceToNext, 4);
            Assert.Equal(20f, f.SplineLength, 4);
            // The distance from the start covers only the gap before the node, whereas
            // DistanceToNext covers the gap after it.
            Assert.Equal(10f, f.Nodes[1].DistanceFromStart, 4);
        }
    }

    [Fact]
    public void Loop_handles_match_across_the_closing_point()
    {
        using var fx = new SplineFixture();
        // The loop is closed by repeating the first point as the last, so two separate nodes share
        // one position and must agree on their handles.
        var f = SplineFixture.Former("Ring", true,
            Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10), Vector3.Zero);
        f.RecalculateValues();
        var start = f.Nodes[0];
        var end = f.Nodes[^1];
        AssertNear(start.LocalPosition, end.LocalPosition);
        // Both ends use the node before the end and the node after the start: handles mirror each other.
        AssertNear(start.RightP - start.LocalPosition, -(start.LeftP - start.LocalPosition));
        AssertNear(start.RightP, end.RightP);
        AssertNear(start.LeftP, end.LeftP);
        // The chord from (0,0,10) to (10,0,0) is the handle direction.
        AssertNear(Vector3.Normalize(new Vector3(1, 0, -1)), Vector3.Normalize(start.RightP - start.LocalPosition));
    }

    [Fact]
    public void Refresh_marks_a_rebuild_only_for_moves_above_the_tolerance()
    {
        using var fx = new SplineFixture(playing: false);
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        // This frame uses up the rebuild mark left by building the spline, so that later marks
        // come from the moves alone.
        fx.Frame();
        Assert.False(f._needRebuildMesh);
        // Floats near 10 are about 1e-6 apart, so this move really changes the stored position and
        // is ignored because of the tolerance, not lost to rounding.
        f.Nodes[1].Transform.Position += new Vector3(0, 0, 5e-6f); // squared 2.5e-11
        fx.Frame();
        Assert.False(f._needRebuildMesh);
        f.Nodes[1].Transform.Position += new Vector3(0, 0, 1e-3f);
        // The node is refreshed directly because a whole frame would also rebuild and clear the
        // mark before it could be read.
        f.Nodes[1].RefreshNode();
        Assert.True(f._needRebuildMesh);
    }

    [Fact]
    public void Playing_game_ignores_hand_moves_until_invalidated()
    {
        using var fx = new SplineFixture(playing: true);
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        fx.Frame(2);
        f.Nodes[1].Transform.Position = new Vector3(0, 0, 30);
        fx.Frame(2);
        Assert.Equal(10f, f.SplineLength, 3);
        // Invalidating makes the next frame read the node positions again, which takes the length
        // from 10 to the 30 set by hand earlier.
        f.InvalidateMesh();
        fx.Frame();
        Assert.Equal(30f, f.SplineLength, 3);
    }

    [Fact]
    public void Reparented_node_moves_to_the_other_former()
    {
        using var fx = new SplineFixture();
        var a = SplineFixture.Former("A", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        var b = SplineFixture.Former("B", false, new Vector3(50, 0, 0), new Vector3(50, 0, 10));
        // Both marks must be clear here, or the check after Remap could pass on marks left from
        // construction.
        fx.Frame();
        Assert.False(a._needRebuildMesh);
        Assert.False(b._needRebuildMesh);

        // A node created under A and then moved under B before its first frame.
        var moved = a.AddNodeImmediately(null);
        moved.Transform.SetParent(b.Transform);
        a.Remap(moved, b); // what the node's own first frame does; checked below for a node that does it itself
        Assert.DoesNotContain(moved, a.Nodes);
        Assert.Equal(moved, b.Nodes[^1]);
        Assert.Same(b, moved.SplineFormer);
        Assert.True(a._needRebuildMesh && b._needRebuildMesh);

        var second = a.AddNodeImmediately(null);
        second.Transform.SetParent(b.Transform);
        fx.Frame(); // its Start finds B above it
        Assert.DoesNotContain(second, a.Nodes);
        Assert.Equal(second, b.Nodes[^1]);
        // A node missing from its former's list can destroy itself, so this shows that changing
        // formers does not end that way.
        Assert.True(second.IsAlive);
    }

    [Fact]
    public void Node_dropped_from_the_list_destroys_itself_at_the_next_edit_frame()
    {
        using var fx = new SplineFixture(playing: false);
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        fx.Frame();
        var orphan = f.Nodes[1];
        // Removing a node from the list leaves its scene object alive until the next frame, so the
        // object is kept here to see it die.
        var go = orphan.GameObject;
        f.Nodes.Remove(orphan);
        fx.Frame();
        Assert.False(go.IsAlive);
        Assert.Null(orphan.SplineFormer);
    }

    [Fact]
    public void Node_names_and_sibling_order_follow_the_list()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        // The new node goes in before the one passed, taking index 1 and pushing the old node to
        // index 2.
        var inserted = f.AddNodeImmediately(f.Nodes[1]);
        Assert.Same(inserted, f.Nodes[1]);
        f.RecalculateValues();
        for (int i = 0; i < f.Nodes.Count; i++)
        {
            // The list is the authority: after a recalculation the name, the place among the
            // siblings and the number must all follow the index in it.
            Assert.Equal("node" + i, f.Nodes[i].GameObject.Name);
            Assert.Same(f.Nodes[i].Transform, f.Transform.GetChild(i));
            Assert.Equal(i, f.Nodes[i].Number);
        }
    }

    [Fact]
    public void Split_inserts_a_node_before_and_spreads_the_pair()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        var mid = f.Nodes[1];
        mid.Split();
        Assert.Equal(4, f.Nodes.Count);
        Assert.Same(mid, f.Nodes[2]);
        // The pair ends up one unit either side of the old position: the new node at 10 - 1 = 9
        // and the split node at 10 + 1 = 11.
        AssertNear(new Vector3(0, 0, 9), f.Nodes[1].Transform.Position);
        AssertNear(new Vector3(0, 0, 11), mid.Transform.Position);
    }

    [Fact]
    public void Destroying_a_node_removes_it_from_its_former()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        fx.Frame();
        var n = f.Nodes[1];
        // Destruction takes effect inside this call, so the list and the mark are checked without
        // another frame.
        EngineObject.DestroyImmediate(n.GameObject);
        Assert.Equal(2, f.Nodes.Count);
        Assert.True(f._needRebuildMesh);
    }
}
