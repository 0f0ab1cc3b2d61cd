using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Game.Roads;

/// <summary>
/// Lays a <see cref="RoadDocument"/> onto a spline former: one node per road node (plus the closing node of a
/// loop), the roll as each node's extra loft angle, hand-set handles as manual coefficients, and the width as a
/// fresh cross-section mesh. The cross-section is never edited in place: a new width is a new mesh, so no copy
/// the builder keeps of the old one can go unnoticed.
/// </summary>
public sealed class RoadShape
{
    /// <summary>The road is cut into pieces about this long.</summary>
    public const float SegmentLength = 4f;

    private readonly SplineFormer former;
    private readonly Func<float, Mesh> segmentFor;
    private float width = float.NaN;

    public RoadShape(SplineFormer former, Func<float, Mesh> segmentFor)
    {
        this.former = Check.NotNull(former, nameof(former));
        this.segmentFor = Check.NotNull(segmentFor, nameof(segmentFor));
    }

    public SplineFormer Former => former;

    /// <summary>Whether the last road laid had enough nodes to be lofted (the former is hidden otherwise).</summary>
    public bool Shown { get; private set; }

    /// <summary>Lays the road and re-lofts it now.</summary>
    public void Apply(RoadDocument road)
    {
        Shown = road.CanRide;
        if (!Shown)
        {
            former.GameObject.SetActive(false);
            return;
        }
        if (!former.GameObject.ActiveSelf) former.GameObject.SetActive(true);
        Lay(former, road);
        if (road.Width != width)
        {
            width = road.Width;
            former.FirstGroup.SegmentMesh = segmentFor(width);
        }
        former.InvalidateMesh();
        former.RebuildIfNeeded();
    }

    /// <summary>The former's nodes, loop flag and piece count for a road (its cross-section aside).</summary>
    public static void Lay(SplineFormer former, RoadDocument road)
    {
        var nodes = road.Nodes;
        int wanted = nodes.Count + (road.Closed ? 1 : 0);
        former.Loop = road.Closed;
        while (former.Nodes.Count < wanted) former.AddNodeImmediately(null);
        while (former.Nodes.Count > wanted)
        {
            var last = former.Nodes[^1];
            former.RemoveNodeImmediately(last);
            EngineObject.DestroyImmediate(last.GameObject);
        }
        float chord = 0f;
        for (int i = 0; i < wanted; i++)
        {
            var n = nodes[i % nodes.Count].Clamped();
            var node = former.Nodes[i];
            node.Transform.Position = former.Transform.TransformPoint(n.Position);
            node.AdditionalLoftAngle = n.Roll;
            node.TangentGuidesMode = n.ManualHandles ? SplineNode.SplineTangentGuidesMode.Manual : SplineNode.SplineTangentGuidesMode.Auto;
            node.LeftPCoefficient = n.LeftHandle;
            node.RightPCoefficient = n.RightHandle;
            if (i > 0) chord += Vector3.Distance(nodes[(i - 1) % nodes.Count].Position, n.Position);
        }
        former.SegmentsNumber = Math.Max(1, (int)MathF.Round(chord / SegmentLength));
    }
}
