/*
 * Draws one spline node as a sphere while the scene is being edited, plus its two tangent handles
 * when the former's visual options ask for them.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines;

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
        // Tangent points are kept in the former's local space, so they are taken to world space
        // here to match p.
        Vector3 r = former.Transform.TransformPoint(_rightP);
        Vector3 l = former.Transform.TransformPoint(_leftP);
        int last = former.Nodes.Count - 1;
        // The cast avoids integer division: node 1 of 5 gets 1/4 = 0.25. A lone node gets 0
        // instead of 0/0.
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
            Gizmos.Color = TangentGuidesMode == SplineTangentGuidesMode.Manual ? Color.Red : TangentAuto;
            Gizmos.DrawSphere(r, visual.NodeSize * 0.5f);
            Gizmos.DrawSphere(l, visual.NodeSize * 0.5f);
        }
    }
}
