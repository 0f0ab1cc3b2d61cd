/*
 * Checks the shapes a former draws as editing aids. A test sets up its former, then calls Draw,
 * which adds a camera, runs one frame and returns the gizmo commands recorded in that camera's
 * last view. Shapes are told apart by kind, radius and colour: radius 0.5 for nodes, 0.25 for
 * tangent guides. The fixture has to be created with playing set to false for anything to appear.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class GizmoTests
{
    /// <summary>
    /// Call this after the former is fully configured, since the commands are captured during the
    /// frame it runs.
    /// </summary>
    private static IReadOnlyList<GizmoCommand> Draw(SplineFixture fx)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        fx.Frame();
        return cam.LastView!.Gizmos;
    }

    /// <summary>
    /// Expected colour of tangent spheres on nodes left in their default guides mode; those of a
    /// Manual node are red.
    /// </summary>
    private static readonly Color Yellow = new(1, 1, 0, 1);

    [Fact]
    public void Two_node_former_draws_link_node_spheres_and_tangent_spheres()
    {
        using var fx = new SplineFixture(playing: false);
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        var shapes = Draw(fx);
        var lines = shapes.Where(s => s.Kind == GizmoKind.Line).ToList();
        Assert.Single(lines);
        Assert.Equal(Color.White, lines[0].Color);
        Assert.Equal((Vector3.Zero, new Vector3(0, 0, 10)), (lines[0].A, lines[0].B));
        var spheres = shapes.Where(s => s.Kind == GizmoKind.Sphere).ToList();
        Assert.Contains(spheres, s => s.Color == Color.Red && s.Radius == 0.5f && s.A == Vector3.Zero);
        Assert.Contains(spheres, s => s.Color == Color.Blue && s.Radius == 0.5f && s.A == new Vector3(0, 0, 10));
        var tangents = spheres.Where(s => s.Radius == 0.25f).ToList();
        Assert.Equal(4, tangents.Count);
        Assert.All(tangents, s => Assert.Equal(Yellow, s.Color));
        // Both guides of the start node sit exactly on it, which leaves two of the four at the
        // origin.
        Assert.Equal(2, tangents.Count(s => s.A == Vector3.Zero)); // clamp ends: on the nodes
    }

    [Fact]
    public void Loop_skips_the_closing_node_but_links_to_it()
    {
        using var fx = new SplineFixture(playing: false);
        // Five nodes, the last on top of the first, give four links and four node spheres. No blue
        // sphere is expected, as a loop has no separate end to mark.
        var f = SplineFixture.Former("Ring", true,
            Vector3.Zero, new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10), Vector3.Zero);
        f.Nodes[1].TangentGuidesMode = SplineNode.SplineTangentGuidesMode.Manual;
        var shapes = Draw(fx);
        Assert.Equal(4, shapes.Count(s => s.Kind == GizmoKind.Line && s.Color == Color.White));
        Assert.Contains(shapes, s => s.Kind == GizmoKind.Line && s.A == new Vector3(0, 0, 10) && s.B == Vector3.Zero);
        Assert.Equal(4, shapes.Count(s => s.Kind == GizmoKind.Sphere && s.Radius == 0.5f));
        Assert.DoesNotContain(shapes, s => s.Kind == GizmoKind.Sphere && s.Radius == 0.5f && s.Color == Color.Blue);
        Assert.Equal(2, shapes.Count(s => s.Radius == 0.25f && s.Color == Color.Red));
    }

    /// <summary>
    /// The segment count is the number of sampled points, and lines join neighbours: 5 points give
    /// 4 lines, while 0 or 1 point gives none.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(5, 4)]
    public void Segments_path_draws_sampled_lines(int segments, int expected)
    {
        using var fx = new SplineFixture(playing: false);
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        f.SegmentsNumber = segments;
        f.VisualOptions!.ShowSegmentsPath = true;
        // Node links are switched off so that the sampled path is drawn without them.
        f.VisualOptions.ShowNodeLinks = false;
        var shapes = Draw(fx);
        Assert.Equal(expected, shapes.Count(s => s.Kind == GizmoKind.Line && s.Color == Color.Red));
    }

    [Fact]
    public void Nothing_is_drawn_while_the_game_plays()
    {
        using var fx = new SplineFixture(playing: true);
        SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 10));
        // Turning the overlay on must not bring the shapes back during play.
        fx.Runtime.Get<RenderWorld>().OverlayToggled = true;
        Assert.Empty(Draw(fx));
    }
}
