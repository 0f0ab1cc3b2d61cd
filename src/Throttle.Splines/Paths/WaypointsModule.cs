using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines.Paths;

/// <summary>
/// The waypoint path a former samples along its curve: a doubly linked chain of waypoints with
/// cumulative path distances, optionally shifted sideways and optionally closed into a loop. The former
/// owns it, refreshes it after every full rebuild and draws it with its overlay. Riders, followers, the
/// lap map and the kart driver all read this chain.
/// </summary>
public partial class WaypointsModule
{
    public const int MinWaypoints = 2;
    public const int MaxWaypoints = 100;

    public bool Enabled;
    public int WaypointsNumber = 3;
    public Vector3 Shift;
    public bool DrawPath;
    public bool Loop;

    private readonly List<Waypoint> _waypoints = new();
    private float _pathLength;
    private bool _loop;
    private Waypoint? _first;
    private Waypoint? _last;

    // Offsets are computed from the unshifted positions before any is applied; kept to avoid a
    // fresh array on every rebuild (a twisting road rebuilds every frame).
    private Vector3[] _offsets = [];

    public IReadOnlyList<Waypoint> Waypoints => _waypoints;

    public float PathLength => _pathLength;

    /// <summary>Whether the last recalculation closed the path into a loop.</summary>
    public bool IsLooped => _loop;

    /// <summary>Rebuilds the path from the former's spline; called at the end of each full rebuild.</summary>
    public void RecalculateWaypoints(SplineFormer splineFormer)
    {
        ArgumentNullException.ThrowIfNull(splineFormer);
        if (!Enabled)
        {
            // Length and ends keep their old values; every query looks at the (now empty) list first.
            _waypoints.Clear();
            return;
        }

        WaypointsNumber = Math.Clamp(WaypointsNumber, MinWaypoints, MaxWaypoints);
        _loop = splineFormer.Loop || Loop;

        // On a closed path the sample at the very end would repeat the start (or, for an open spline,
        // be joined to it by the closing segment anyway), so one more is taken and that one dropped.
        var points = splineFormer.GetSplinePoints(_loop ? WaypointsNumber + 1 : WaypointsNumber);
        Build(points, _loop ? Math.Max(0, points.Length - 1) : points.Length);
    }

    /// <summary>Lays the chain through given points, as a recalculation would through the samples (for tests and tools).</summary>
    internal void SetPoints(IReadOnlyList<Vector3> points, bool loop)
    {
        Enabled = true;
        _loop = loop;
        Build(points.ToArray(), points.Count);
    }

    private void Build(Vector3[] points, int count)
    {
        UpdateWaypoints(points, count);

        if (_waypoints.Count == 0) return;
        _first = _waypoints[0];
        _last = _waypoints[^1];
        if (_loop)
        {
            _first.Previous = _last;
            _last.Next = _first;
        }
        else
        {
            _first.Previous = null;
            _last.Next = null;
        }

        ApplyShift();
        RecalculateDistances();
    }

    private void UpdateWaypoints(Vector3[] points, int count)
    {
        while (_waypoints.Count < count) _waypoints.Add(new Waypoint());
        if (_waypoints.Count > count) _waypoints.RemoveRange(count, _waypoints.Count - count);
        for (int i = 0; i < count; i++)
        {
            var w = _waypoints[i];
            w.Position = points[i];
            w.Next = i < count - 1 ? _waypoints[i + 1] : null;
            w.Previous = i > 0 ? _waypoints[i - 1] : null;
        }
    }

    private void ApplyShift()
    {
        int n = _waypoints.Count;
        if (_offsets.Length < n) _offsets = new Vector3[Math.Max(n, MaxWaypoints)];
        for (int i = 0; i < n; i++)
        {
            var w = _waypoints[i];
            Vector3 offset;
            if (w.Next != null) offset = Quat.Rotate(Quat.LookRotation(w.Next.Position - w.Position, Vec3.Up), Shift);
            else if (w.Previous != null) offset = Quat.Rotate(Quat.LookRotation(w.Position - w.Previous.Position, Vec3.Up), Shift);
            else offset = Vector3.Zero;
            _offsets[i] = offset;
        }
        for (int i = 0; i < n; i++)
        {
            _waypoints[i].Position += _offsets[i];
            _waypoints[i].Number = i;
        }
    }

    private void RecalculateDistances()
    {
        float length = 0f;
        foreach (var w in _waypoints)
        {
            w.DistancePosition = length;
            if (w.Next == null) break;
            length += Vector3.Distance(w.Position, w.Next.Position);
        }
        _pathLength = length;
    }

    // Distances and indices.

    /// <summary>
    /// A path distance brought onto the path: clamped to its ends on an open path, wrapped round on a
    /// closed one.
    /// </summary>
    public float NormalizeDistancePosition(float distancePosition)
    {
        if (!_loop) return Math.Clamp(distancePosition, 0f, Math.Max(0f, _pathLength));
        // A closed path of zero length (every waypoint at one place) has only the distance 0; the
        // remainder would be undefined.
        if (!(_pathLength > 0f)) return 0f;
        float d = distancePosition % _pathLength;
        while (d < 0f) d += _pathLength;
        // A hair below zero comes back as the full length after rounding; that is the start again, and
        // taking it as such keeps a second normalisation from jumping it to the end of the first segment.
        return d >= _pathLength ? 0f : d;
    }

    /// <summary>A waypoint index brought onto the path: clamped on an open path, wrapped on a closed one.</summary>
    public int NormalizeWaypointIndex(int index)
    {
        int n = _waypoints.Count;
        if (n == 0) return 0;
        if (!_loop) return Math.Clamp(index, 0, n - 1);
        int i = index % n;
        if (i < 0) i += n;
        return i;
    }

    /// <summary>The segment of the path at a path distance (normalised first).</summary>
    public WaypointPair GetWaypointsAtDistance(float distancePosition)
    {
        if (_waypoints.Count == 0) return default;
        float d = NormalizeDistancePosition(distancePosition);
        foreach (var w in _waypoints)
            if (w.DistancePosition > d) return new WaypointPair(w.Previous, w);
        return new WaypointPair(_last, _last!.Next);
    }

    /// <summary>The segment at a fraction of the path length (0 = start, 1 = end).</summary>
    public WaypointPair GetWaypointsAtPart(float part) => GetWaypointsAtDistance(_pathLength * part);

    /// <summary>The point of the path at a path distance; the zero vector for an empty path.</summary>
    public Vector3 GetPointAtDistance(float distancePosition)
    {
        if (_waypoints.Count == 0) return Vector3.Zero;
        float d = NormalizeDistancePosition(distancePosition);
        var pair = GetWaypointsAtDistance(d);
        if (pair.Behind == null) return pair.InFront?.Position ?? Vector3.Zero;
        if (pair.InFront == null) return pair.Behind.Position;
        float between = pair.DistanceBetween;
        // Two waypoints at one place have no length between them; the point is then that place.
        float t = between > 0f ? Mathf.Clamp((d - pair.Behind.DistancePosition) / between, 0f, 1f) : 0f;
        return pair.Behind.Position + (pair.InFront.Position - pair.Behind.Position) * t;
    }

    // Nearest waypoint.

    /// <summary>The waypoint nearest to <paramref name="position"/> over the whole path.</summary>
    public Waypoint? GetClosestWaypoint(Vector3 position) => GetClosestWaypoint(position, 0, _waypoints.Count - 1);

    /// <summary>The waypoint nearest to a scene object's world position.</summary>
    public Waypoint? GetClosestWaypoint(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return GetClosestWaypoint(transform.Position);
    }

    /// <summary>The waypoint nearest to a scene object's world position.</summary>
    public Waypoint? GetClosestWaypoint(GameObject gameObject)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        return GetClosestWaypoint(gameObject.Transform.Position);
    }

    /// <summary>
    /// The waypoint nearest to <paramref name="position"/> among the indices minIndex..maxIndex: clamped
    /// to the path on an open path, wrapped round on a closed one (so a window may run past either end).
    /// On equal distances the first one scanned wins.
    /// </summary>
    public Waypoint? GetClosestWaypoint(Vector3 position, int minIndex, int maxIndex)
    {
        int n = _waypoints.Count;
        if (n == 0) return null;
        if (!_loop)
        {
            minIndex = Math.Clamp(minIndex, 0, n - 1);
            maxIndex = Math.Clamp(maxIndex, 0, n - 1);
        }
        if (maxIndex < minIndex) return null;
        Waypoint? best = null;
        float bestDistance = float.MaxValue;
        for (long i = minIndex; i <= maxIndex; i++)
        {
            var w = _waypoints[NormalizeWaypointIndex((int)i)];
            float d = Vector3.DistanceSquared(w.Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = w;
            }
        }
        return best;
    }

    // Overlay drawing.

    /// <summary>Overlay drawing of the path as arrows, in the colour the former has set.</summary>
    public void DrawGizmos()
    {
        if (!Enabled || !DrawPath) return;
        foreach (var w in _waypoints)
            if (w.Next != null) DrawArrow(w.Position, w.Next.Position - w.Position, 0.25f, 20f);
    }

    /// <summary>A ray from <paramref name="pos"/> along <paramref name="direction"/> with a two-stroke head at its tip.</summary>
    public static void DrawArrow(Vector3 pos, Vector3 direction, float arrowHeadLength, float arrowHeadAngle)
    {
        Gizmos.DrawRay(pos, direction);
        var look = Quat.LookRotation(direction, Vec3.Up);
        var right = Quat.Rotate(look * Quat.Euler(0f, 180f + arrowHeadAngle, 0f), Vec3.Forward);
        var left = Quat.Rotate(look * Quat.Euler(0f, 180f - arrowHeadAngle, 0f), Vec3.Forward);
        Gizmos.DrawRay(pos + direction, right * arrowHeadLength);
        Gizmos.DrawRay(pos + direction, left * arrowHeadLength);
    }
}
