/*
 * Checks the catalogue's level designs as plain geometry, with no game running. Both tests turn a
 * level's nodes into evenly spread points through Dense: one compares points pairwise for
 * closeness on the map, the other uses their count as the road's length.
 */
using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

public class LevelDesignTests
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, BuildOrder.LevelCount).Select(n => new object[] { n });

    /// <summary>Points every metre along the straight chords between the nodes.</summary>
    private static List<Vector3> Dense(LevelDesign d)
    {
        var pts = new List<Vector3>();
        for (int i = 1; i < d.RoadNodes.Count; i++)
        {
            var a = d.RoadNodes[i - 1];
            var b = d.RoadNodes[i];
            // Rounding down keeps points at least a metre apart on chords over 1 m: 10.7 m gives
            // 10 points 1.07 m apart. The end node comes from the next chord, so the road's last
            // node is left out.
            int n = Math.Max(1, (int)Vector3.Distance(a, b));
            for (int k = 0; k < n; k++) pts.Add(Vector3.Lerp(a, b, k / (float)n));
        }
        return pts;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheRoadNeverRunsBackOverItself(int level)
    {
        var d = LevelCatalog.Get(level);
        var pts = Dense(d);
        // Parts of the road more than 120 m apart along it stay at least three road widths apart on the map.
        for (int i = 0; i < pts.Count; i += 3)
        for (int j = i + 120; j < pts.Count; j += 3)
        {
            // Height is dropped, so a bridge over the road would fail too.
            float gap = Vector2.Distance(new Vector2(pts[i].X, pts[i].Z), new Vector2(pts[j].X, pts[j].Z));
            Assert.True(gap > d.RoadWidth * 3f, $"level {level}: {pts[i]} and {pts[j]} only {gap:0.0} m apart");
        }
    }

    [Fact]
    public void LaterLevelsAreLongerNarrowerAndClimbHigher()
    {
        var all = LevelCatalog.All;
        float Length(LevelDesign d) => Dense(d).Count;
        float Height(LevelDesign d) => d.RoadNodes.Max(p => p.Y);
        Assert.True(Length(all[^1]) > Length(all[0]) * 1.8f);
        Assert.True(all[^1].RoadWidth < all[0].RoadWidth);
        Assert.True(Height(all[^1]) > Height(all[0]));
        // Neighbours may share a width; only first to last must narrow.
        for (int i = 1; i < all.Count; i++) Assert.True(all[i].RoadWidth <= all[i - 1].RoadWidth);
    }
}
