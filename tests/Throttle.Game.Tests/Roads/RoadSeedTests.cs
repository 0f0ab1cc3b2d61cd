/*
 * Checks that RoadSeed turns a seed into the same road each time, that roads from different seeds
 * differ and keep their distance from themselves, and that typed seeds are parsed strictly.
 */
using System.Numerics;
using Throttle.Game.Roads;

namespace Throttle.Game.Tests.Roads;

public class RoadSeedTests
{
    [Theory]
    [InlineData(0, 13, -328.37f, 7.22f, 11.74f)]
    [InlineData(1, 10, -228.25f, 4.67f, 190.23f)]
    [InlineData(4242, 8, 194.1f, 5.77f, 204.28f)]
    [InlineData(RoadSeed.MaxSeed, 8, -131.05f, 12.05f, 287.87f)]
    public void A_seed_gives_one_road_always_down_to_the_centimetre(int seed, int count, float x, float y, float z)
    {
        // Pinned: these roads must not change from one machine or version to the next.
        var a = RoadSeed.Generate(seed);
        var b = RoadSeed.Generate(seed);
        Assert.True(a.SameShape(b));
        Assert.Equal(seed, a.Seed);
        Assert.Equal(count, a.Nodes.Count);
        // Vector3 equality has no tolerance, so the generated coordinates must be exactly the
        // floats written in the rows.
        Assert.Equal(new Vector3(x, y, z), a.Nodes[^1].Position);
        a.Name = "Seeded";
        Assert.Null(RoadLibrary.Check(a));
    }

    [Fact]
    public void Different_seeds_give_different_roads_that_keep_clear_of_themselves()
    {
        var roads = Enumerable.Range(0, 200).Select(RoadSeed.Generate).ToList();
        Assert.Equal(200, roads.Select(r => string.Join(";", r.Nodes.Select(n => n.Position))).Distinct().Count());
        foreach (var r in roads)
        {
            Assert.InRange(r.Nodes.Count, 3, 16);
            for (int i = 0; i < r.Nodes.Count; i++)
            for (int j = i + 2; j < r.Nodes.Count; j++)
            {
                var d = r.Nodes[i].Position - r.Nodes[j].Position;
                // Distance is measured on the ground plane, without height. The bound is 784 - 1 =
                // 783 squared metres, so about 27.98 m still passes, which leaves room for
                // rounding.
                Assert.True(d.X * d.X + d.Z * d.Z >= 28f * 28f - 1f, $"seed {r.Seed}: nodes {i} and {j} are {d.Length()} apart");
            }
        }
    }

    /// <summary>
    /// The limit is nine digits: 1000000000 would fit an int but is refused. The Arabic digit shows
    /// that only ASCII digits count, and a refused text leaves the out value at 0.
    /// </summary>
    [Theory]
    [InlineData("0", true, 0)]
    [InlineData("999999999", true, 999999999)]
    [InlineData("1000000000", false, 0)]
    [InlineData("", false, 0)]
    [InlineData("-1", false, 0)]
    [InlineData("12a", false, 0)]
    [InlineData("٣", false, 0)]
    public void Typed_seeds_are_digits_only(string text, bool ok, int seed)
    {
        Assert.Equal(ok, RoadSeed.TryParse(text, out int s));
        Assert.Equal(seed, s);
    }
}
