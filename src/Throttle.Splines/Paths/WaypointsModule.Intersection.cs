using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Splines.Paths;

// The path intersection query: nearest point of the path, its segment and path distance, plus the
// start-crossing and wrong-way signals for a tracked object.
public partial class WaypointsModule
{
    /// <summary>
    /// The nearest point of the path to <paramref name="position"/>. With the previous answer's closest
    /// waypoint the search only looks at that waypoint and its two neighbours (so a tracked object moves
    /// by at most one waypoint per query); without it the whole path is searched.
    /// </summary>
    public PathIntersectionData GetPathIntersectionData(Vector3 position, Waypoint? previousClosestWaypoint, WaypointPair previousWaypointPair)
    {
        int n = _waypoints.Count;
        if (n == 0) return default;

        var closest = previousClosestWaypoint != null
            ? GetClosestWaypoint(position, previousClosestWaypoint.Number - 1, previousClosestWaypoint.Number + 1)
            : GetClosestWaypoint(position, 0, n - 1);
        if (closest == null) return default;

        // Start from the waypoint itself; a segment only replaces it when strictly nearer.
        var behind = closest;
        var inFront = closest.Next;
        var closestPoint = closest.Position;
        float pathDistance = closest.DistancePosition;
        var vectorToPath = closest.Position - position;
        float best = vectorToPath.Length();
        var projection = Vector3.Zero;
        var pathDirection = closest.Next != null ? closest.Next.Position - closest.Position : Vector3.Zero;

        int lo = closest.Number - 1, hi = closest.Number + 1;
        if (!_loop)
        {
            // Every candidate of an open path must have a Next.
            lo = Math.Clamp(lo, 0, Math.Max(0, n - 2));
            hi = Math.Clamp(hi, 0, n - 2);
        }
        for (int i = lo; i <= hi; i++)
        {
            var w = _waypoints[NormalizeWaypointIndex(i)];
            var next = w.Next;
            if (next == null) continue;
            var segment = next.Position - w.Position;
            var p = Vec3.Project(position - w.Position, segment);
            if (p.LengthSquared() > segment.LengthSquared() || Vector3.Dot(p, segment) < 0f) continue;
            var onSegment = w.Position + p;
            float d = Vector3.Distance(position, onSegment);
            if (!(d < best)) continue;
            best = d;
            behind = w;
            inFront = next;
            closestPoint = onSegment;
            pathDistance = w.DistancePosition + p.Length();
            projection = p;
            pathDirection = segment;
            vectorToPath = onSegment - position;
        }

        int loopIncrement = 0;
        if (n >= 2)
        {
            var w0 = _waypoints[0];
            var w1 = _waypoints[1];
            var oldFront = previousWaypointPair.InFront;
            if (oldFront == w0 && inFront == w1) loopIncrement = 1;
            else if (oldFront == w1 && inFront == w0) loopIncrement = -1;
        }
        bool wrongWay = previousWaypointPair.Behind != null && inFront == previousWaypointPair.Behind;

        return new PathIntersectionData(new WaypointPair(behind, inFront), closest, closestPoint, pathDistance, best,
            projection, pathDirection, vectorToPath, loopIncrement, wrongWay);
    }

    /// <summary>The same query, tracking from the previous answer (the default record for a fresh search).</summary>
    public PathIntersectionData GetPathIntersectionData(Vector3 position, PathIntersectionData previousData) =>
        GetPathIntersectionData(position, previousData.ClosestWaypoint, previousData.Waypoints);

    /// <summary>The path distance of the point of the path nearest to <paramref name="position"/> (whole-path search).</summary>
    public float GetDistanceAtPoint(Vector3 position) => GetPathIntersectionData(position, null, default).PathDistance;
}
