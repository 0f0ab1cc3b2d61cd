/*
 * Checks the record that a WaypointsModule returns for a point near its path, on paths simple
 * enough to work out by hand. The three-argument query with null searches the whole chain, while
 * the two-argument form starts from an earlier answer and looks only around its closest waypoint.
 * Lap changes and the wrong-way flag come from comparing successive answers, so those tests feed
 * each record into the next query, through Walk or by hand. The other tests ask single questions
 * or check the record's constructor and text.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Splines.Paths;
using static Throttle.Splines.Tests.Paths.PathFixture;

namespace Throttle.Splines.Tests.Paths;

public class PathIntersectionTests
{
    /// <summary>
    /// A module that was never given points has no chain to measure, so the query answers the
    /// default record and the distance is 0 instead of an exception.
    /// </summary>
    [Fact]
    public void Empty_path_answers_the_default_record()
    {
        var m = new WaypointsModule();
        var d = m.GetPathIntersectionData(new Vector3(1, 2, 3), null, default);
        Assert.Equal(default, d);
        Assert.Null(d.Waypoints.Behind);
        Assert.Equal(0, d.LoopIncrement);
        Assert.False(d.WrongWay);
        Assert.Equal(0f, m.GetDistanceAtPoint(Vector3.One));
    }

    /// <summary>
    /// Two segments touch at z = 10, and the one that starts there wins: Behind is waypoint 1, not
    /// 0, which makes the projection zero. PathDirection is the full step to the next waypoint, (0,
    /// 0, 10), not a unit vector.
    /// </summary>
    [Fact]
    public void Point_on_a_waypoint_is_the_waypoint_itself()
    {
        var m = Module(false, Line(4));
        var d = m.GetPathIntersectionData(new Vector3(0, 0, 10), default(PathIntersectionData));
        Assert.Same(m.Waypoints[1], d.ClosestWaypoint);
        Assert.Same(m.Waypoints[1], d.Waypoints.Behind);
        Assert.Same(m.Waypoints[2], d.Waypoints.InFront);
        Assert.Equal(Vector3.Zero, d.Projection);
        Assert.Equal(10f, d.PathDistance);
        Assert.Equal(0f, d.DistanceToPath);
        Assert.Equal(new Vector3(0, 0, 10), d.PathDirection);
    }

    /// <summary>
    /// Projection is measured from the waypoint behind: 13.5 − 10 leaves (0, 0, 3.5), and the path
    /// distance adds it back to 10. The rest of the offset, 3 across and 1 up, gives the distance
    /// √(9 + 1). VectorToPath runs from the query point to the path, hence its negative signs.
    /// </summary>
    [Fact]
    public void Point_beside_a_segment_projects_perpendicularly()
    {
        var m = Module(false, Line(4));
        var q = new Vector3(3, 1, 13.5f);
        var d = m.GetPathIntersectionData(q, null, default);
        Assert.Same(m.Waypoints[1], d.Waypoints.Behind);
        Assert.Same(m.Waypoints[1], d.ClosestWaypoint);
        AssertNear(new Vector3(0, 0, 13.5f), d.ClosestPoint);
        Assert.Equal(13.5f, d.PathDistance, 4);
        Assert.Equal(MathF.Sqrt(10f), d.DistanceToPath, 4);
        AssertNear(new Vector3(0, 0, 3.5f), d.Projection);
        AssertNear(new Vector3(-3, -1, 0), d.VectorToPath);
        Assert.Equal(13.5f, m.GetDistanceAtPoint(q), 4);

        // Nearer the next waypoint the closest waypoint moves on but the segment stays the one behind it.
        var later = m.GetPathIntersectionData(new Vector3(2, 0, 18), null, default);
        Assert.Same(m.Waypoints[2], later.ClosestWaypoint);
        Assert.Same(m.Waypoints[1], later.Waypoints.Behind);
        Assert.Equal(18f, later.PathDistance, 4);
    }

    /// <summary>
    /// With no segment after waypoint 3 the answer clamps to it. The distance is taken to the
    /// waypoint itself, √(1² + 6²) from (1, 0, 36), not to the prolonged line, which would give 1.
    /// </summary>
    [Fact]
    public void Point_past_the_end_of_an_open_path_is_the_last_waypoint()
    {
        var m = Module(false, Line(4));
        var d = m.GetPathIntersectionData(new Vector3(1, 0, 36), null, default);
        Assert.Same(m.Waypoints[3], d.Waypoints.Behind);
        Assert.Null(d.Waypoints.InFront);
        Assert.Equal(Vector3.Zero, d.PathDirection);
        Assert.Equal(Vector3.Zero, d.Projection);
        Assert.Equal(30f, d.PathDistance);
        Assert.Equal(MathF.Sqrt(37f), d.DistanceToPath, 4);
        // Before the start: no segment accepts it either, the first waypoint answers.
        var before = m.GetPathIntersectionData(new Vector3(0, 0, -4), null, default);
        Assert.Same(m.Waypoints[0], before.Waypoints.Behind);
        Assert.Equal(0f, before.PathDistance);
    }

    /// <summary>
    /// Hands each answer to the next tracked query and records the lap change and, if asked, the
    /// wrong-way flag of each step. The last record is returned so that a second walk can carry on
    /// from it. Points should lie close together, because the tracked search moves on by one
    /// waypoint at most per query.
    /// </summary>
    private static PathIntersectionData Walk(WaypointsModule m, PathIntersectionData data, IEnumerable<Vector3> points, List<int> increments, List<bool>? wrong = null)
    {
        foreach (var p in points)
        {
            data = m.GetPathIntersectionData(p, data);
            increments.Add(data.LoopIncrement);
            wrong?.Add(data.WrongWay);
        }
        return data;
    }

    /// <summary>
    /// The square is 40 round, so the distances 30 to 67.5 wrap once and end at 27.5, crossing the
    /// start at the fifth point.
    /// </summary>
    [Fact]
    public void Crossing_the_start_of_a_closed_path_counts_plus_and_minus_one()
    {
        var m = Module(true, Square);
        // Round the square (0,0)→(10,0)→(10,10)→(0,10) and back over the start, in steps of 2.5 along the edges.
        var lap = Enumerable.Range(0, 16).Select(i => m.GetPointAtDistance(30f + i * 2.5f) + new Vector3(0, 0.3f, 0)).ToList();
        var inc = new List<int>();
        var data = Walk(m, default, lap, inc);
        Assert.Equal(1, inc.Count(i => i == 1));
        Assert.DoesNotContain(-1, inc);
        Assert.Equal(1, inc.Sum());
        // The +1 comes with the step whose segment changed from (3, 0) to (0, 1).
        int at = inc.IndexOf(1);
        // A fresh search without history shows that the point before the +1 was still on the
        // closing segment, whose waypoint in front is 0.
        Assert.Equal(0, m.GetPathIntersectionData(lap[at - 1], null, default).Waypoints.InFront!.Number);

        // The walk back runs from 5 to −12.5 and carries on from the record left at 27.5. That
        // first jump across the square must add nothing; only the crossing near 0 counts.
        inc.Clear();
        var back = Enumerable.Range(0, 8).Select(i => m.GetPointAtDistance(5f - i * 2.5f)).ToList();
        Walk(m, data, back, inc);
        Assert.Equal(-1, inc.Sum());
        Assert.Equal(1, inc.Count(i => i == -1));
    }

    /// <summary>
    /// The walk reaches the last waypoint at z = 40, where no segment lies ahead, and returns to
    /// the first; neither end may be taken for a lap.
    /// </summary>
    [Fact]
    public void Open_path_never_counts_laps()
    {
        var m = Module(false, Line(5));
        var inc = new List<int>();
        var pts = Enumerable.Range(0, 41).Select(i => new Vector3(0.5f, 0, i)).Concat(Enumerable.Range(0, 41).Select(i => new Vector3(0.5f, 0, 40 - i)));
        Walk(m, default, pts, inc);
        Assert.All(inc, i => Assert.Equal(0, i));
    }

    /// <summary>
    /// WrongWay describes the last step, not the position. It is set when the segment falls from
    /// {2;3} to {1;2} and clears on the next query inside the same segment, so a caller that wants
    /// a lasting signal has to keep it.
    /// </summary>
    [Fact]
    public void Moving_back_a_segment_is_the_wrong_way()
    {
        var m = Module(false, Line(5));
        // The default record holds no closest waypoint to track from, so this query finds the
        // segment at z = 25 directly.
        var d = m.GetPathIntersectionData(new Vector3(0.5f, 0, 25), default(PathIntersectionData));
        Assert.Equal("{2;3}", d.Waypoints.ToString());
        var forward = m.GetPathIntersectionData(new Vector3(0.5f, 0, 27), d);
        Assert.False(forward.WrongWay);
        var back = m.GetPathIntersectionData(new Vector3(0.5f, 0, 15), forward);
        Assert.Equal("{1;2}", back.Waypoints.ToString());
        Assert.True(back.WrongWay);
        var onward = m.GetPathIntersectionData(new Vector3(0.5f, 0, 16), back);
        Assert.False(onward.WrongWay);
    }

    /// <summary>
    /// A jump of 60 units is caught up one waypoint per query, 0, 1, 2, because only the neighbours
    /// of the last closest waypoint are considered. The full search finds 6 at once.
    /// </summary>
    [Fact]
    public void Tracked_search_follows_at_most_one_waypoint_per_query()
    {
        var m = Module(false, Line(10));
        var d = m.GetPathIntersectionData(new Vector3(0, 0, 1), default(PathIntersectionData));
        Assert.Equal(0, d.ClosestWaypoint!.Number);
        // Jump to near waypoint 6: the window around 0 only reaches 1.
        var far = new Vector3(0.5f, 0, 61);
        d = m.GetPathIntersectionData(far, d);
        Assert.Equal(1, d.ClosestWaypoint!.Number);
        d = m.GetPathIntersectionData(far, d);
        Assert.Equal(2, d.ClosestWaypoint!.Number);
        Assert.Equal(6, m.GetPathIntersectionData(far, null, default).ClosestWaypoint!.Number);
    }

    [Fact]
    public void Text_form_has_seven_lines_with_a_decimal_point_in_any_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // A culture that writes a decimal comma (the test host may only carry the invariant culture).
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        // Proves that the comma culture is in force; otherwise the checks below could pass even if
        // the record were formatted with the current culture.
        Assert.Equal("1,5", 1.5f.ToString("F1"));
        try
        {
            var m = Module(false, Line(5));
            var d = m.GetPathIntersectionData(new Vector3(1, 0, 32.5f), null, default);
            Assert.Equal(
                "Waypoints:{3;4}\nClosestWaypoint:3\nPathDistance:32.50\nDistanceToPath:1.00\n" +
                "Projection:(0.0, 0.0, 2.5)\nVectorToPath:(-1.0, 0.0, 0.0)\nPathDirection:(0.0, 0.0, 10.0)",
                d.ToString());
            Assert.Equal(
                "Waypoints:{null;null}\nClosestWaypoint:null\nPathDistance:0.00\nDistanceToPath:0.00\n" +
                "Projection:(0.0, 0.0, 0.0)\nVectorToPath:(0.0, 0.0, 0.0)\nPathDirection:(0.0, 0.0, 0.0)",
                default(PathIntersectionData).ToString());
        }
        finally
        {
            // The culture would outlive the test on this thread, so it is restored even when an
            // assertion throws.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Several parameters share a type, so a swapped pair would still compile; distinct values
    /// expose it. PathDirection comes before VectorToPath here, the reverse of the text form.
    /// </summary>
    [Fact]
    public void Constructor_takes_values_in_its_own_order()
    {
        var m = Module(false, Line(3));
        var pair = new WaypointPair(m.Waypoints[0], m.Waypoints[1]);
        var d = new PathIntersectionData(pair, m.Waypoints[1], new(1, 1, 1), 2f, 3f, new(4, 4, 4), new(5, 5, 5), new(6, 6, 6), -1, true);
        Assert.Equal(pair, d.Waypoints);
        Assert.Same(m.Waypoints[1], d.ClosestWaypoint);
        Assert.Equal(new Vector3(1), d.ClosestPoint);
        Assert.Equal(2f, d.PathDistance);
        Assert.Equal(3f, d.DistanceToPath);
        Assert.Equal(new Vector3(4), d.Projection);
        Assert.Equal(new Vector3(5), d.PathDirection);
        Assert.Equal(new Vector3(6), d.VectorToPath);
        Assert.Equal(-1, d.LoopIncrement);
        Assert.True(d.WrongWay);
    }
}
