/*
 * Checks how a spline former repairs its node list and settings, and how it answers length,
 * sampling and parameter queries. Each test opens a SplineFixture first and holds it until the
 * test ends, then builds a former through SplineFixture.Former or by adding the component to an
 * object. Work is triggered by waking, Rebuild, RecalculateValues or a frame, and the assertions
 * read the former's own properties back, because repairs are written into them.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class FormerTests
{
    /// <summary>
    /// A NaN distance makes the comparison false, so a position with a NaN component fails here
    /// instead of slipping through.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// No frame or rebuild is requested: the repair has to be finished when AddComponent returns.
    /// The second node lies five units along z from the object, so z goes from 2 to 7.
    /// </summary>
    [Fact]
    public void Empty_former_is_repaired_into_a_five_unit_straight()
    {
        using var fx = new SplineFixture();
        var go = new GameObject("Road");
        go.Transform.Position = new Vector3(3, 1, 2);
        var f = go.AddComponent<SplineFormer>();
        Assert.Equal(2, f.Nodes.Count);
        AssertNear(new Vector3(3, 1, 2), f.Nodes[0].Transform.Position);
        AssertNear(new Vector3(3, 1, 7), f.Nodes[1].Transform.Position);
        Assert.Same(f.Nodes[0], f.StartNode);
        Assert.Same(f.Nodes[1], f.EndNode);
        Assert.NotNull(f.VisualOptions);
        Assert.NotNull(f.ExportOptions);
        Assert.NotNull(f.WaypointsModule);
    }

    [Fact]
    public void Setting_loop_on_two_nodes_adds_two_and_closes_the_chain()
    {
        using var fx = new SplineFixture();
        var go = new GameObject("Ring");
        var f = go.AddComponent<SplineFormer>();
        // The flag alone is not asserted on; the nodes are checked after the mesh is invalidated
        // and a frame has run. The two added nodes are a corner at (-5, 0, 0) and a closing node
        // on top of the first.
        f.Loop = true;
        f.InvalidateMesh();
        fx.Frame();
        Assert.Equal(4, f.Nodes.Count);
        AssertNear(Vector3.Zero, f.Nodes[0].Transform.Position);
        AssertNear(new Vector3(0, 0, 5), f.Nodes[1].Transform.Position);
        AssertNear(new Vector3(-5, 0, 0), f.Nodes[2].Transform.Position);
        AssertNear(Vector3.Zero, f.Nodes[3].Transform.Position);
    }

    /// <summary>
    /// A vector of length 0.2 is replaced by +Z although it could be normalised, while one of
    /// length 0.4 keeps its direction and becomes unit length. NaN also falls back to +Z.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.2f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0.4f, 0f, 0f, 1f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f, 0f, 1f)]
    public void LoftDirection_is_repaired_or_normalised(float x, float y, float z, float ex, float ey, float ez)
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        SplineFixture.Loft(f, SplineFixture.Strip(2, 2), 2);
        f.LoftDirection = new Vector3(x, y, z);
        SplineFixture.Rebuild(f);
        AssertNear(new Vector3(ex, ey, ez), f.LoftDirection);
    }

    [Fact]
    public void SegmentScale_components_are_raised_to_a_thousandth()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        f.SegmentScale = new Vector3(0, 2, -1);
        SplineFixture.Rebuild(f);
        Assert.Equal(new Vector3(0.001f, 2f, 0.001f), f.SegmentScale);
    }

    [Fact]
    public void Dead_and_foreign_entries_are_dropped_with_a_log_line()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        var other = SplineFixture.Former("Other", false, new Vector3(9, 0, 0), new Vector3(9, 0, 9));
        // Three own nodes plus one foreign and one null make five entries; the repair must return
        // to three and report both removals in one line.
        f.Nodes.Add(other.Nodes[0]);
        f.Nodes.Add(null!);
        SplineFixture.Rebuild(f);
        Assert.Equal(3, f.Nodes.Count);
        Assert.Contains(fx.Runtime.Log.Recent, l => l.Contains("Removed: 2 nodes"));
    }

    [Fact]
    public void Sampling_and_parameter_lookup()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 20));
        // Nodes follow the former's transform, so samples come back in world space at x = 100.
        f.Transform.Position = new Vector3(100, 0, 0);
        f.RecalculateValues();
        Assert.Empty(f.GetSplinePoints(0));
        var two = f.GetSplinePoints(2);
        AssertNear(new Vector3(100, 0, 0), two[0]);
        AssertNear(new Vector3(100, 0, 20), two[1]);
        // A single sample is the end of the spline, not its start.
        AssertNear(new Vector3(100, 0, 20), f.GetSplinePoints(1)[0]);

        Assert.Equal(20f, f.SplineLength, 4);
        // Half of 20 units falls exactly on the middle node, which is answered as the start of
        // piece 1, not the end of piece 0. A parameter of 1 gives the last node's index, and a
        // negative one extrapolates backwards on piece 0.
        Assert.Equal(0f, f.GetNodeT(0.5f, out int mid));
        Assert.Equal(1, mid);
        Assert.Equal(1f, f.GetNodeT(1f, out int end));
        Assert.Equal(f.Nodes.Count - 1, end);
        Assert.True(f.GetNodeT(-0.25f, out int before) < 0f);
        Assert.Equal(0, before);
    }

    [Fact]
    public void AddNewNode_appends_at_the_next_frame()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        // The node is only queued here, so the count stays at 2 until the frame runs.
        // AddNodeImmediately refuses a node that belongs to another former.
        f.AddNewNode();
        Assert.Equal(2, f.Nodes.Count);
        fx.Frame();
        Assert.Equal(3, f.Nodes.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            f.AddNodeImmediately(SplineFixture.Former("X", false, Vector3.One, Vector3.UnitX).Nodes[0]));
    }

    [Fact]
    public void Coincident_nodes_give_finite_values()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.One, Vector3.One, Vector3.One);
        f.EndTangentsMode = SplineFormer.EndTangentsModes.Balanced;
        f.RecalculateValues();
        // With zero total length there is nothing to divide by, so the lookup answers the end of
        // the chain: t = 1 at index 2.
        Assert.Equal(0f, f.SplineLength);
        Assert.All(f.GetSplinePoints(5), p => AssertNear(Vector3.One, p));
        Assert.Equal(1f, f.GetNodeT(0.5f, out int idx));
        Assert.Equal(2, idx);

        // A zero-length first piece chosen for a point before the start answers its start.
        SplineFixture.SetChain(f, [Vector3.One, Vector3.One, new Vector3(1, 1, 5)]);
        Assert.Equal(0f, f.GetNodeT(-1f, out int first));
        Assert.Equal(0, first);
    }
}
