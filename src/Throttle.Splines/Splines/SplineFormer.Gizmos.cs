/*
 * Draws the spline's editing overlays: the former draws straight node links and the sampled path,
 * then calls the waypoints module, while a node draws its own sphere and tangent handles. Both
 * drawing methods return at once while the game plays. The gizmo colour is shared state, so it is
 * set before each group of shapes.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines.Splines;

// Editing overlays: drawn only while a scene is being edited, never in the running game.
public partial class SplineFormer : IGizmoDrawer
{
    void IGizmoDrawer.OnDrawGizmos()
    {
        if (Application.IsPlaying) return;
        var visual = VisualOptions;
        // Without visual options the links and the path are left out, whereas a node falls back to
        // a default container.
        if (visual != null && visual.ShowNodeLinks)
        {
            Gizmos.Color = Color.White;
            for (int i = 0; i + 1 < Nodes.Count; i++)
            {
                // A dead node between two live ones drops both links that touch it, leaving a gap.
                if (!EngineObject.Alive(Nodes[i]) || !EngineObject.Alive(Nodes[i + 1])) continue;
                Gizmos.DrawLine(Nodes[i].Transform.Position, Nodes[i + 1].Transform.Position);
            }
        }
        if (visual != null && visual.ShowSegmentsPath) DrawSegmentsPath();
        Gizmos.Color = Color.Green;
        WaypointsModule?.DrawGizmos();
    }

    private void DrawSegmentsPath()
    {
        Gizmos.Color = Color.Red;
        var points = GetSplinePoints(SegmentsNumber);
        for (int i = 0; i + 1 < points.Length; i++) Gizmos.DrawLine(points[i], points[i + 1]);
    }
}

public partial class SplineNode : IGizmoDrawer
{
    private static readonly Color TangentAuto = new(1f, 1f, 0f, 1f);

    void IGizmoDrawer.OnDrawGizmos()
    {
        if (Application.IsPlaying) return;
        var former = LiveFormer;
        if (former == null || (former.Loop && former.EndNode == this)) return;
        var visual = former.VisualOptions ?? new SplineFormer.VisualOptionsContainer();
        Vector3 p = Transform.Position;
        Vector3 r = former.Transform.TransformPoint(_rightP);
        Vector3 l = former.Transform.TransformPoint(_leftP);
        int last = former.Nodes.Count - 1;
        // With 5 nodes, node 2 gets 2/4 = 0.5, halfway from red to blue.
        float at = last > 0 ? (float)_number / last : 0f;
        var color = Color.Lerp(Color.Red, Color.Blue, at);
        Gizmos.Color = color;
        Gizmos.DrawSphere(p, visual.NodeSize);
        if (visual.ShowTangents)
        {
            Gizmos.DrawLine(p, r);
            Gizmos.DrawLine(p, l);
        }
        if (visual.ShowTangentNodes)
        {
            // Only the handle spheres show the tangent mode; the lines above keep the node's
            // colour.
            Gizmos.Color = TangentGuidesMode == SplineTangentGuidesMode.Manual ? Color.Red : TangentAuto;
            Gizmos.DrawSphere(r, visual.NodeSize * 0.5f);
            Gizmos.DrawSphere(l, visual.NodeSize * 0.5f);
        }
    }
}
