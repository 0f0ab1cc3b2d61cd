using System.Numerics;
using Throttle.Game.Roads;

namespace Throttle.Game.Tests.Roads;

public class RoadGuardsTests
{
    /// <summary>Points every metre along a path given as a function of the distance travelled.</summary>
    private static List<Vector3> Along(float length, Func<float, Vector3> at) =>
        Enumerable.Range(0, (int)length + 1).Select(i => at(i)).ToList();

    private static List<RoadProblem> Check(List<Vector3> samples, bool closed = false) =>
        RoadGuards.Check(samples, [samples[0], samples[samples.Count / 2], samples[^1]], 10f, closed);

    [Fact]
    public void A_gentle_road_has_no_problems()
    {
        var road = Along(300, s => new Vector3(30f * MathF.Sin(s / 60f), s * 0.05f, s));
        Assert.Empty(Check(road));
    }

    [Fact]
    public void A_bend_tighter_than_the_bike_turns_is_found_where_it_is()
    {
        // Straight, a half circle of radius 6 m from 100 m on, straight back.
        var road = Along(260, s => s < 100 ? new Vector3(0, 0, s)
            : s < 100 + 6 * MathF.PI ? new Vector3(6 - 6 * MathF.Cos((s - 100) / 6), 0, 100 + 6 * MathF.Sin((s - 100) / 6))
            : new Vector3(12, 0, 100 - (s - 100 - 6 * MathF.PI)));
        var p = Assert.Single(Check(road), q => q.Kind == RoadProblemKind.TightBend);
        Assert.InRange(p.Where.Z, 95f, 110f);
        Assert.Contains("bend too tight", p.Reason);
        Assert.InRange(p.FirstSample, 95, 105);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.3f, true)]
    [InlineData(-0.5f, false)]
    public void Only_a_climb_steeper_than_the_bike_manages_is_a_problem(float grade, bool steep)
    {
        var road = Along(200, s => new Vector3(0, s is > 80 and < 120 ? (s - 80) * grade : s >= 120 ? 40 * grade : 0, s));
        var found = Check(road).Where(p => p.Kind == RoadProblemKind.SteepSlope).ToList();
        Assert.Equal(steep, found.Count == 1);
        if (steep) Assert.InRange(found[0].Where.Z, 79f, 121f);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(RoadGuards.Clearance + 1f, false)]
    public void A_road_crossing_itself_is_found_unless_it_passes_over(float bridge, bool crosses)
    {
        // A figure of eight: the second lobe rises by `bridge` where it passes the first.
        var road = Along(600, s =>
        {
            // Closed: it passes the origin at the start and again half-way round.
            float a = s / 600f * 2f * MathF.PI;
            return new Vector3(80f * MathF.Sin(a), a is > 2.5f and < 3.8f ? bridge : 0f, 60f * MathF.Sin(2 * a));
        });
        var found = Check(road, closed: true).Where(p => p.Kind == RoadProblemKind.Crossing).ToList();
        Assert.Equal(crosses, found.Count > 0);
        if (crosses) Assert.True(found[0].Where.Length() < 10f, $"crossing at {found[0].Where}");
    }
}
