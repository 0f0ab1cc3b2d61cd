/*
 * Draws straight links between nodes and the sampled spline path, each behind its own option, then
 * the waypoints.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines;

// Editing overlays: drawn only while a scene is being edited, never in the running game.
public partial class SplineFormer : IGizmoDrawer
{
    void IGizmoDrawer.OnDrawGizmos()
    {
        if (Application.IsPlaying) return;
        var visual = VisualOptions;
        if (visual != null && visual.ShowNodeLinks)
        {
            Gizmos.Color = Color.White;
            // Four nodes give links 0–1, 1–2 and 2–3; a loop's closing link is not drawn.
            for (int i = 0; i + 1 < Nodes.Count; i++)
            {
                // A dead node drops both links touching it; its neighbours are not joined across
                // the gap.
                if (!EngineObject.Alive(Nodes[i]) || !EngineObject.Alive(Nodes[i + 1])) continue;
                Gizmos.DrawLine(Nodes[i].Transform.Position, Nodes[i + 1].Transform.Position);
            }
        }
        if (visual != null && visual.ShowSegmentsPath) DrawSegmentsPath();
        // Set afresh because the overlays above leave white or red behind; waypoints are drawn
        // even without VisualOptions.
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
