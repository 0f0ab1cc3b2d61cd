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
