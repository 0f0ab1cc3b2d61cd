using Throttle.Splines.Splines;

namespace Throttle.Splines.Paths;

/// <summary>
/// The waypoint path a former samples along its curve. The former refreshes it after every full rebuild
/// and draws it with its overlay; the path itself (sampling, queries, drawing) lives in the partial
/// methods, so the path code can grow in its own file.
/// </summary>
public partial class WaypointsModule
{
    /// <summary>Rebuilds the path from the former's spline; called at the end of each full rebuild.</summary>
    public void RecalculateWaypoints(SplineFormer splineFormer)
    {
        ArgumentNullException.ThrowIfNull(splineFormer);
        OnRecalculateWaypoints(splineFormer);
    }

    /// <summary>Overlay drawing of the path, in the colour the former has set.</summary>
    public void DrawGizmos() => OnDrawGizmos();

    partial void OnRecalculateWaypoints(SplineFormer splineFormer);

    partial void OnDrawGizmos();
}
