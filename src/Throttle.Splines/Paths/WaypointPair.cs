using System.Numerics;

namespace Throttle.Splines.Paths;

/// <summary>The two waypoints around a point of a path: the one at or before it and the one after it.</summary>
public struct WaypointPair
{
    public Waypoint? Behind;
    public Waypoint? InFront;

    public WaypointPair(Waypoint? behind, Waypoint? inFront)
    {
        Behind = behind;
        InFront = inFront;
    }

    /// <summary>Straight-line distance between the two waypoints; 0 when either is missing.</summary>
    public readonly float DistanceBetween =>
        Behind != null && InFront != null ? Vector3.Distance(Behind.Position, InFront.Position) : 0f;

    /// <summary>The nearer of the two to <paramref name="position"/>; a tie goes to <see cref="InFront"/>.</summary>
    public readonly Waypoint? GetClosest(Vector3 position)
    {
        if (Behind == null) return InFront;
        if (InFront == null) return Behind;
        return Vector3.DistanceSquared(Behind.Position, position) < Vector3.DistanceSquared(InFront.Position, position)
            ? Behind
            : InFront;
    }

    public override readonly string ToString() =>
        "{" + (Behind?.ToString() ?? "null") + ";" + (InFront?.ToString() ?? "null") + "}";
}
