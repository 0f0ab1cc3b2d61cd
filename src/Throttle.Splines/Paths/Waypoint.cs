using System.Globalization;
using System.Numerics;

namespace Throttle.Splines.Paths;

/// <summary>
/// One point of a waypoint path: a link of the module's doubly linked chain with its path distance from
/// the first waypoint. Only the module creates waypoints and keeps them up to date; the same objects are
/// reused by every rebuild, so a caller may hold on to one across rebuilds.
/// </summary>
public sealed class Waypoint
{
    public Vector3 Position;
    public Waypoint? Next;
    public Waypoint? Previous;
    public float DistancePosition;
    public int Number;

    internal Waypoint()
    {
    }

    public override string ToString() => Number.ToString(CultureInfo.InvariantCulture);
}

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
