using System.Numerics;
using Throttle.Splines.Paths;

namespace Throttle.Splines.Tests.Paths;

/// <summary>Hand-laid waypoint paths, so that expected distances can be worked out on paper.</summary>
internal static class PathFixture
{
    /// <summary>A module whose chain runs through the points (closed when <paramref name="loop"/>).</summary>
    public static WaypointsModule Module(bool loop, params Vector3[] points)
    {
        var m = new WaypointsModule();
        m.SetPoints(points, loop);
        return m;
    }

    /// <summary>Waypoints every 10 units along +z: 0, 10, … (count − 1) × 10.</summary>
    public static Vector3[] Line(int count, float spacing = 10f) =>
        Enumerable.Range(0, count).Select(i => new Vector3(0, 0, i * spacing)).ToArray();

    /// <summary>A 10 × 10 square in the ground plane, anticlockwise seen from above: (0,0) (10,0) (10,10) (0,10).</summary>
    public static Vector3[] Square => [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];

    public static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");
}
