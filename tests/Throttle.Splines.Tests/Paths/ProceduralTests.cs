/*
 * Checks two components that drive a SplineFormer frame by frame: ProceduralSpline, which sets the
 * number of nodes and lays them on a sine wave, and Randomizer, which swings the loft angle with
 * time. Each test creates the runtime first, then the former, adds the component to the former's
 * object and runs frames to see the effect.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Splines.Paths;
using Throttle.Splines;
using static Throttle.Splines.Tests.Paths.PathFixture;

namespace Throttle.Splines.Tests.Paths;

public class ProceduralTests
{
    /// <summary>
    /// Starts the nodes on the line (i, 0, 3i), off the wave except for node 0, so a node left
    /// where it was fails the position checks.
    /// </summary>
    private static SplineFormer FormerWithNodes(int count)
    {
        var pts = Enumerable.Range(0, count).Select(i => new Vector3(i, 0, 3 * i)).ToArray();
        return SplineFixture.Former("Wave", false, pts);
    }

    /// <summary>
    /// The cases trim (10 to 4), add (2 to 4, 3 to 9) or keep the count. Node k has the angle a =
    /// k·π/4; for k = 2 that gives (5, 0, 7.85).
    /// </summary>
    [Theory]
    [InlineData(10, 4)]
    [InlineData(2, 4)]
    [InlineData(4, 4)]
    [InlineData(3, 9)]
    public void Nodes_are_trimmed_or_added_and_laid_on_the_sine_wave(int before, int wanted)
    {
        using var fx = new SplineFixture();
        var f = FormerWithNodes(before);
        // Copied before the frame, because the frame changes the node list and a lazy query would
        // read the new contents.
        var kept = f.Nodes.Take(Math.Min(before, wanted)).ToArray();
        var removed = f.Nodes.Skip(wanted).ToArray();
        var p = f.GameObject.AddComponent<ProceduralSpline>();
        p._nodesNumber = wanted;
        fx.Frame();

        Assert.Equal(wanted, f.Nodes.Count);
        Assert.Equal(kept, f.Nodes.Take(kept.Length));
        Assert.All(removed, n => Assert.False(n.GameObject.IsAlive));
        for (int k = 0; k < wanted; k++)
        {
            float a = k * MathF.PI * 0.25f;
            AssertNear(new Vector3(5 * MathF.Sin(a), 0, 5 * a), f.Nodes[k].Transform.Position);
        }
        AssertNear(Vector3.Zero, f.Nodes[0].Transform.Position);
        AssertNear(new Vector3(5, 0, 7.853982f), f.Nodes[2].Transform.Position);
    }

    /// <summary>
    /// Six nodes at scale 10 span about 39.3 in z against 11.8 for four at scale 5, so a path more
    /// than twice as long shows that the waypoints were sampled again.
    /// </summary>
    [Fact]
    public void Changing_a_setting_while_running_lays_the_nodes_out_again_and_rebuilds_the_path()
    {
        using var fx = new SplineFixture();
        var f = FormerWithNodes(4);
        f.WaypointsModule!.Enabled = true;
        f.WaypointsModule.WaypointsNumber = 20;
        var p = f.GameObject.AddComponent<ProceduralSpline>();
        fx.Frame(2);
        float before = f.WaypointsModule.PathLength;
        p._scale = 10f;
        p._nodesNumber = 6;
        fx.Frame(2);
        Assert.Equal(6, f.Nodes.Count);
        AssertNear(new Vector3(10, 0, 15.707964f), f.Nodes[2].Transform.Position);
        Assert.True(f.WaypointsModule.PathLength > 2 * before, $"path {f.WaypointsModule.PathLength} after {before}");
        AssertNear(f.Nodes[5].Transform.Position, f.WaypointsModule.Waypoints[^1].Position, 1e-3f);
    }

    /// <summary>
    /// The readings follow 180·sin(t), with t the time run so far: π/2 gives 180, and a further π
    /// brings t to 3π/2, hence −180. The starting 33 shows that the first frame overwrites the
    /// angle.
    /// </summary>
    [Fact]
    public void Randomizer_swings_the_loft_angle_with_time_and_asks_for_a_rebuild()
    {
        using var rt = new Runtime(new RuntimeOptions { Seed = 1, CatchCallbackExceptions = false });
        var f = FormerWithNodes(3);
        var r = f.GameObject.AddComponent<Randomizer>();
        f.LoftAngle = 33f;
        rt.Frame(0f);
        Assert.Same(f, r.splineFormer);
        Assert.Equal(0f, f.LoftAngle, 4);
        Assert.True(f._needRebuildMesh);

        // Raised so that frames of 1.57 and 3.14 seconds count in full instead of being cut to the
        // limit.
        rt.TimeState.MaximumDeltaTime = 10f;
        rt.Frame(MathF.PI / 2f);
        Assert.Equal(180f, f.LoftAngle, 3);
        rt.Frame(MathF.PI);
        Assert.Equal(-180f, f.LoftAngle, 2);
    }
}
