using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Splines;
using Throttle.Engine.Core;

namespace Throttle.Game.Bike;

/// <summary>
/// A road's path as the test riders read it: points in riding order with their distance along the path, a speed
/// plan, and the rider's place on it. Speed plan: each point gets the speed its bend allows at a chosen sideways
/// acceleration, and a backward pass lowers that so a bike can brake in time for the next bend; the last point
/// asks for a stop.
/// </summary>
public sealed class RoadPath
{
    private readonly Vector3[] points;
    private readonly float[] distance;
    private readonly float[] speedLimit;
    private int index;

    public RoadPath(IReadOnlyList<Vector3> path, float cruise, float cornerAcceleration, float brakingAcceleration)
    {
        ArgumentNullException.ThrowIfNull(path);
        Check.That(path.Count >= 2, nameof(path), "A path needs at least two points.");
        points = path.ToArray();
        distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distance[i] = distance[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        speedLimit = PlanSpeeds(cruise, cornerAcceleration, brakingAcceleration);
    }

    /// <summary>A road builder's spline sampled about every <paramref name="spacing"/> metres.</summary>
    public static RoadPath FromRoad(SplineFormer road, float spacing, float cruise, float cornerAcceleration, float brakingAcceleration)
    {
        int n = Math.Clamp((int)(road.SplineLength / Math.Max(0.5f, spacing)), 8, 20000);
        return new RoadPath(road.GetSplinePoints(n), cruise, cornerAcceleration, brakingAcceleration);
    }

    /// <summary>Path length in metres.</summary>
    public float Length => distance[^1];

    /// <summary>The rider's distance along the path, metres (as of the last <see cref="Track"/>).</summary>
    public float Progress => distance[index];

    /// <summary>The rider's level distance from the path, metres (as of the last <see cref="Track"/>).</summary>
    public float Offset { get; private set; }

    public int Count => points.Length;

    public Vector3 Point(int i) => points[i];

    /// <summary>The index of the first point at least <paramref name="metres"/> ahead of the rider's place.</summary>
    public int Ahead(float metres) => Ahead(index, metres);

    /// <summary>The index of the last point at least <paramref name="metres"/> behind the rider's place (or the first point).</summary>
    public int Behind(float metres) => Back(index, metres);

    /// <summary>The level riding direction at point i (unit length; along +z for a degenerate path).</summary>
    public Vector3 Direction(int i)
    {
        int a = Math.Clamp(i, 0, points.Length - 2);
        var d = Level(points[a + 1] - points[a]);
        return d.LengthSquared() > 1e-8f ? Vector3.Normalize(d) : Vector3.UnitZ;
    }

    /// <summary>The planned speed, m/s, at the point <paramref name="metres"/> ahead of the rider's place.</summary>
    public float SpeedAhead(float metres) => speedLimit[Ahead(index, metres)];

    /// <summary>Places the rider on the path: the nearest point to its position, searched from the start.</summary>
    public void Place(Vector3 position)
    {
        index = Nearest(position, 0, points.Length - 1);
        Offset = LevelDistance(points[index], position);
    }

    /// <summary>
    /// Moves the rider's place along the path near where it was: a road that comes back close to itself never
    /// makes the rider jump to the other pass.
    /// </summary>
    public void Track(Vector3 position)
    {
        index = Nearest(position, index - 4, index + 40);
        Offset = LevelDistance(points[index], position);
    }

    /// <summary>The signed level offset of a position from the path at the rider's place: positive to the path's right.</summary>
    public float SideOffset(Vector3 position)
    {
        int a = Math.Min(index, points.Length - 2);
        var along = Level(points[a + 1] - points[a]);
        if (along.LengthSquared() < 1e-8f) return 0f;
        along = Vector3.Normalize(along);
        var right = new Vector3(along.Z, 0f, -along.X);
        return Vector3.Dot(Level(position - points[index]), right);
    }

    private float[] PlanSpeeds(float cruise, float cornerAcceleration, float brakingAcceleration)
    {
        int n = points.Length;
        var limit = new float[n];
        for (int i = 0; i < n; i++)
        {
            // Bend radius from the change of heading over about ten metres around the point.
            int a = Back(i, 5f), b = Ahead(i, 5f);
            float v = cruise;
            if (a < i && b > i)
            {
                var d1 = Level(points[i] - points[a]);
                var d2 = Level(points[b] - points[i]);
                float turn = Vec3.Angle(d1, d2) * MathF.PI / 180f;
                float arc = distance[b] - distance[a];
                if (turn > 1e-3f) v = MathF.Min(v, MathF.Sqrt(cornerAcceleration * arc / turn));
            }
            limit[i] = v;
        }
        limit[n - 1] = 0f; // stop at the end of the road
        for (int i = n - 2; i >= 0; i--)
        {
            float ds = distance[i + 1] - distance[i];
            limit[i] = MathF.Min(limit[i], MathF.Sqrt(limit[i + 1] * limit[i + 1] + 2f * brakingAcceleration * ds));
        }
        return limit;
    }

    private int Back(int i, float metres)
    {
        int j = i;
        while (j > 0 && distance[i] - distance[j] < metres) j--;
        return j;
    }

    private int Ahead(int i, float metres)
    {
        int j = i;
        while (j < points.Length - 1 && distance[j] - distance[i] < metres) j++;
        return j;
    }

    private static Vector3 Level(Vector3 v) => new(v.X, 0f, v.Z);

    private static float LevelDistance(Vector3 a, Vector3 b) => Level(a - b).Length();

    private int Nearest(Vector3 p, int from, int to)
    {
        int best = Math.Max(0, from);
        float bestD = float.MaxValue;
        for (int i = Math.Max(0, from); i <= Math.Min(points.Length - 1, to); i++)
        {
            float d = Level(points[i] - p).LengthSquared();
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }
}
