using System.Globalization;
using System.Numerics;
using System.Text;

namespace Throttle.Splines.Paths;

/// <summary>
/// The answer of a path intersection query: the nearest point of the path and the segment it lies on,
/// with the path distance there, and — for a tracked object whose previous answer was passed back — the
/// start-crossing and wrong-way signals. The default record is the answer for an empty path and the
/// "no previous answer" of a fresh search.
/// </summary>
public struct PathIntersectionData
{
    public WaypointPair Waypoints;
    public Waypoint? ClosestWaypoint;
    public Vector3 ClosestPoint;
    public float PathDistance;
    public float DistanceToPath;
    public Vector3 Projection;
    public Vector3 VectorToPath;
    public int LoopIncrement;
    public bool WrongWay;
    public Vector3 PathDirection;

    public PathIntersectionData(WaypointPair waypoints, Waypoint? closestWaypoint, Vector3 closestPoint, float pathDistance,
        float distanceToPath, Vector3 projection, Vector3 pathDirection, Vector3 vectorToPath, int loopIncrement, bool wrongWay)
    {
        Waypoints = waypoints;
        ClosestWaypoint = closestWaypoint;
        ClosestPoint = closestPoint;
        PathDistance = pathDistance;
        DistanceToPath = distanceToPath;
        Projection = projection;
        PathDirection = pathDirection;
        VectorToPath = vectorToPath;
        LoopIncrement = loopIncrement;
        WrongWay = wrongWay;
    }

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(160);
        sb.Append("Waypoints:").Append(Waypoints.ToString()).Append('\n');
        sb.Append("ClosestWaypoint:").Append(ClosestWaypoint?.ToString() ?? "null").Append('\n');
        sb.Append("PathDistance:").Append(PathDistance.ToString("F", c)).Append('\n');
        sb.Append("DistanceToPath:").Append(DistanceToPath.ToString("F", c)).Append('\n');
        sb.Append("Projection:").Append(FormatVector(Projection)).Append('\n');
        sb.Append("VectorToPath:").Append(FormatVector(VectorToPath)).Append('\n');
        sb.Append("PathDirection:").Append(FormatVector(PathDirection));
        return sb.ToString();
    }

    /// <summary>A vector as (x, y, z) with one decimal per component, whatever the machine's culture.</summary>
    internal static string FormatVector(Vector3 v)
    {
        var c = CultureInfo.InvariantCulture;
        return "(" + v.X.ToString("F1", c) + ", " + v.Y.ToString("F1", c) + ", " + v.Z.ToString("F1", c) + ")";
    }
}
