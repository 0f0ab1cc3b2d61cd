using System.Numerics;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

/// <summary>The pruned seam matching against the all-pairs loop on point clouds made to share many points.</summary>
public class SeamMatcherTests
{
    private static SplineFormer.ManagedMesh Cloud(Vector3[] v, Random rng) => new()
    {
        vertices = v,
        normals = v.Select(_ => Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble(), (float)rng.NextDouble() - 0.5f))).ToArray(),
    };

    private static SplineFormer.ManagedMesh Copy(SplineFormer.ManagedMesh m) => new()
    {
        vertices = (Vector3[])m.vertices!.Clone(),
        normals = (Vector3[])m.normals!.Clone(),
    };

    [Theory]
    // sizes, spread of the clouds, whether B sits on top of A (same centre: no direction to prune along)
    [InlineData(48, 2f, false)]
    [InlineData(48, 0.05f, true)]
    [InlineData(400, 3f, true)]   // too many close pairs for the direction pruning: buckets
    [InlineData(400, 50f, false)]
    [InlineData(1500, 10f, false)]
    public void Same_result_as_all_pairs(int n, float spread, bool overlaid)
    {
        var matcher = new SplineFormer.SeamMatcher();
        for (int seed = 0; seed < 60; seed++)
        {
            var rng = new Random(seed * 31 + n);
            float d = seed % 5 == 0 ? 0.5f : 0.01f * (1 + seed % 3);
            var a = new Vector3[n];
            for (int i = 0; i < n; i++)
                a[i] = new Vector3((float)rng.NextDouble(), (float)rng.NextDouble() * 0.2f, (float)rng.NextDouble()) * spread
                    + new Vector3(100f, 5f, -40f);
            var b = new Vector3[n];
            Vector3 shift = overlaid ? Vector3.Zero : new Vector3(spread * 0.9f, 0f, 0f);
            for (int j = 0; j < n; j++)
            {
                // Half of B lies within about a welding distance of some A vertex, some exactly on it.
                if (rng.Next(2) == 0)
                {
                    var p = a[rng.Next(n)];
                    b[j] = rng.Next(3) == 0 ? p : p + new Vector3((float)rng.NextDouble() - 0.5f, 0f, (float)rng.NextDouble() - 0.5f) * d * 2.2f;
                }
                else b[j] = a[rng.Next(n)] + shift + new Vector3((float)rng.NextDouble(), 0f, (float)rng.NextDouble()) * spread * 0.2f;
            }
            var ma = Cloud(a, rng);
            var mb = Cloud(b, rng);
            var ra = Copy(ma);
            var rb = Copy(mb);
            bool weld = seed % 4 != 1, smooth = seed % 3 != 0;
            matcher.Reset();
            matcher.WeldAndSmooth(weld, smooth, d, ma, mb);
            SplineFormer.WeldAndSmoothAllPairs(weld, smooth, d, ra, rb);
            Assert.True(RandomRoads.BitEqual(ra.vertices!, ma.vertices!), $"seed {seed}: A positions");
            Assert.True(RandomRoads.BitEqual(rb.vertices!, mb.vertices!), $"seed {seed}: B positions");
            Assert.True(RandomRoads.BitEqual(ra.normals!, ma.normals!), $"seed {seed}: A normals");
            Assert.True(RandomRoads.BitEqual(rb.normals!, mb.normals!), $"seed {seed}: B normals");
        }
    }
}
