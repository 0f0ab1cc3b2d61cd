using System.Numerics;
using Throttle.Content.Tracks;

namespace Throttle.Content.Tests;

public class RoadPointsTests
{
    private static float Plain(Vector3[] road, Vector2 xz, out float height)
    {
        float best = float.MaxValue;
        height = 0f;
        foreach (var p in road)
        {
            float d = Vector2.DistanceSquared(xz, new Vector2(p.X, p.Z));
            if (d < best)
            {
                best = d;
                height = p.Y;
            }
        }
        return MathF.Sqrt(best);
    }

    /// <summary>
    /// Bit for bit the answer of the plain search, for counts that do and do not fill the search's lanes, and where
    /// several points lie equally near (a line doubled back on itself, each point twice with other heights): the first wins.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(16)]
    [InlineData(37)]
    [InlineData(250)]
    public void FindsTheSameNearestPointAsThePlainSearch(int count)
    {
        var rng = new Random(count);
        var road = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // The second half retraces the first on a grid of whole metres, a little higher: equal distances abound.
            int k = i < (count + 1) / 2 ? i : i - (count + 1) / 2;
            road[i] = new Vector3(k % 5 * 4f, i * 0.25f, k / 5 * 4f);
        }
        var points = new RoadPoints(road);
        for (int q = 0; q < 400; q++)
        {
            var xz = q % 2 == 0
                ? new Vector2(rng.Next(-4, 24), rng.Next(-4, 60))
                : new Vector2((float)rng.NextDouble() * 300f - 150f, (float)rng.NextDouble() * 300f - 150f);
            float expected = Plain(road, xz, out float expectedHeight);
            float got = points.Nearest(xz, out float height);
            Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(got));
            Assert.Equal(BitConverter.SingleToInt32Bits(expectedHeight), BitConverter.SingleToInt32Bits(height));
        }
    }

    [Fact]
    public void NoPointsLieNowhereNear()
    {
        Assert.Equal(MathF.Sqrt(float.MaxValue), new RoadPoints([]).Nearest(Vector2.One, out float height));
        Assert.Equal(0f, height);
    }
}
