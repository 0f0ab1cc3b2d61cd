/*
 * Compares the former's fast lofting path with its reference path, which UseReferenceLofting
 * selects, on generated roads. Each test builds the same road twice, once per path, rebuilds both
 * and demands bit-identical mesh data. One test covers many random layouts built once, one covers
 * repeated edits to the same pair of roads, and one covers closed circuits large enough to reach
 * the vertex cap. Source meshes are shared by both roads of a pair, so a change to one reaches
 * both.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class FuzzAndOracleTests
{
    [Fact]
    public void Random_layouts_rebuild_to_finite_meshes_identical_on_both_paths()
    {
        using var fx = new SplineFixture();
        var segment = SplineFixture.Strip(4, 3);
        var start = SplineFixture.Strip(2, 2);
        var end = SplineFormer.DummyBox;
        // These counters keep the test from passing while checking little: they are compared with
        // minimum counts after the loop.
        int lofted = 0, argumentErrors = 0;
        for (int seed = 0; seed < 2500; seed++)
        {
            // The same seed must yield the same layout for both calls; only the lofting path may
            // differ, or the comparison below would mean nothing.
            var fast = RandomRoads.Build(seed, reference: false, segment, start, end);
            var plain = RandomRoads.Build(seed, reference: true, segment, start, end);
            // Seeds 0, 97, 194 and so on up to 2425 get the undefined mode, 26 in all. A looped
            // road does not raise the error, so it falls through and is compared like the rest.
            if (seed % 97 == 0)
            {
                // An unknown end mode is the one argument error an open spline raises.
                fast.EndTangentsMode = plain.EndTangentsMode = (SplineFormer.EndTangentsModes)5;
                if (!fast.Loop)
                {
                    Assert.Throws<ArgumentOutOfRangeException>(() => SplineFixture.Rebuild(fast));
                    argumentErrors++;
                    continue;
                }
            }
            SplineFixture.Rebuild(fast);
            SplineFixture.Rebuild(plain);
            var a = fast.FirstGroup.ResultMesh;
            var b = plain.FirstGroup.ResultMesh;
            // Both paths must agree on whether anything is lofted at all; a null mesh on both
            // sides is a valid outcome, skipped after the length and sample checks.
            Assert.Equal(a == null, b == null);
            Assert.Equal(fast.SplineLength, plain.SplineLength);
            Assert.True(float.IsFinite(fast.SplineLength), $"seed {seed}: length {fast.SplineLength}");
            foreach (var p in fast.GetSplinePoints(7)) Assert.True(Vec3.IsFinite(p), $"seed {seed}: sample {p}");
            if (a == null) continue;
            lofted++;
            Assert.All(a.Vertices, v => Assert.True(Vec3.IsFinite(v), $"seed {seed}: position {v}"));
            Assert.All(a.Normals, v => Assert.True(Vec3.IsFinite(v), $"seed {seed}: normal {v}"));
            // Summing the four components tests them together: a NaN or infinity in one of them
            // leaves the sum non-finite.
            Assert.All(a.Tangents, v => Assert.True(float.IsFinite(v.X + v.Y + v.Z + v.W), $"seed {seed}: tangent {v}"));
            Assert.True(RandomRoads.BitEqual(a.Vertices, b!.Vertices), $"seed {seed}: positions differ");
            Assert.True(RandomRoads.BitEqual(a.Normals, b.Normals), $"seed {seed}: normals differ");
            Assert.True(RandomRoads.BitEqual(a.Tangents, b.Tangents), $"seed {seed}: tangents differ");
            Assert.True(RandomRoads.BitEqual(a.UV, b.UV), $"seed {seed}: uv differ");
            Assert.Equal(a.Triangles, b.Triangles);
            // The flip state left behind by the loft is compared too, since two equal meshes could
            // still hide a differing end state.
            Assert.Equal(fast._flipNext, plain._flipNext);
        }
        Assert.True(lofted > 1500, $"only {lofted} layouts lofted");
        Assert.True(argumentErrors > 5);
    }

    [Fact]
    public void Rebuilding_one_road_again_and_again_matches_the_plain_path()
    {
        // The fast path keeps arrays, frames and layouts between rebuilds; every change must still land.
        using var fx = new SplineFixture();
        var segment = SplineFixture.Strip(4, 3);
        // Strip(a, b) has a times b vertices, so the segment and the last two pieces all have 12.
        // Swapping 3 by 4 for 6 by 2 leaves array sizes unchanged, so a stale layout cannot be
        // noticed by length alone.
        var start = SplineFixture.Strip(2, 2);
        // Same vertex count as the segment mesh, other triangles and texture coordinates.
        var pieces = new[] { null, start, SplineFixture.Strip(3, 4), SplineFixture.Strip(6, 2) };
        for (int seed = 0; seed < 300; seed++)
        {
            var fast = RandomRoads.Build(seed, reference: false, segment, start, SplineFormer.DummyBox);
            var plain = RandomRoads.Build(seed, reference: true, segment, start, SplineFormer.DummyBox);
            // A generator per seed makes a failing seed and round repeatable on their own, apart
            // from the segment mesh, which carries its edits over from earlier seeds.
            var rng = new Random(seed);
            for (int round = 0; round < 6; round++)
            {
                SplineFixture.Rebuild(fast);
                SplineFixture.Rebuild(plain);
                var a = fast.FirstGroup.ResultMesh;
                var b = plain.FirstGroup.ResultMesh;
                Assert.Equal(a == null, b == null);
                if (a == null || b == null) break; // an empty interval: nothing is lofted
                Assert.True(RandomRoads.BitEqual(a.Vertices, b.Vertices), $"seed {seed} round {round}: positions");
                Assert.True(RandomRoads.BitEqual(a.Normals, b.Normals), $"seed {seed} round {round}: normals");
                Assert.True(RandomRoads.BitEqual(a.Tangents, b.Tangents), $"seed {seed} round {round}: tangents");
                Assert.True(RandomRoads.BitEqual(a.UV, b.UV), $"seed {seed} round {round}: uv");
                Assert.Equal(b.Triangles, a.Triangles);
                Assert.Equal(b.Bounds, a.Bounds);

                // The same change on both.
                int pick = rng.Next(6);
                int node = rng.Next(fast.Nodes.Count);
                var move = new Vector3(rng.Next(-3, 4), rng.Next(-3, 4), rng.Next(-3, 4));
                int segments = rng.Next(0, 30);
                // A source mesh edited between rebuilds (shared by both roads).
                if (pick == 0 && round == 2) segment.Vertices = segment.Vertices.Select(v => v * new Vector3(1.01f, 1f, 0.99f)).ToArray();
                foreach (var f in new[] { fast, plain })
                {
                    var g = f.FirstGroup;
                    switch (pick)
                    {
                        case 0: f.Nodes[node].Transform.Position += move; break;
                        case 1: f.SegmentsNumber = segments; break;
                        // The first swap installs the 3 by 4 strip, and later ones alternate
                        // between the two strips of 12 vertices.
                        case 2: g.StartPiece = g.StartPiece == pieces[2] ? pieces[3] : pieces[2]; break;
                        case 5: g.StartPiece = g.StartPiece == null ? start : null; break;
                        case 3: g.ProcessOriginNormals = !g.ProcessOriginNormals; g.RecalculateNormals = !g.RecalculateNormals; break;
                        // Pick 4 lands here. It toggles a mesh option and rolls the road by 15
                        // degrees in the same round.
                        default: g.ProcessOriginTangents = !g.ProcessOriginTangents; f.LoftAngle += 15f; break;
                    }
                }
            }
        }
    }

    /// <summary>
    /// The expected counts are the largest that fit: 1365 segments of 48 vertices make 65,520 and
    /// one more would make 65,568; 21 of 3000 make 63,000 and one more would make 66,000.
    /// </summary>
    [Theory]
    [InlineData(48, 40, 1365)]
    [InlineData(3000, 12, 21)]
    public void Closed_roads_at_the_vertex_cap_match_bit_for_bit(int vertices, int nodes, int segments)
    {
        using var fx = new SplineFixture();
        var segment = vertices == 48 ? SplineFixture.Strip(8, 6, width: 8f, length: 2f) : SplineFixture.Strip(60, 50, width: 8f, length: 2f);
        var fast = Circuit(nodes, segment, reference: false);
        var plain = Circuit(nodes, segment, reference: true);
        Assert.Equal(segments, fast.FirstGroup.ActiveSegmentsNumber);
        var a = fast.FirstGroup.ResultMesh!;
        var b = plain.FirstGroup.ResultMesh!;
        Assert.True(RandomRoads.BitEqual(a.Vertices, b.Vertices));
        Assert.True(RandomRoads.BitEqual(a.Normals, b.Normals));
        Assert.True(RandomRoads.BitEqual(a.Tangents, b.Tangents));
        Assert.Equal(a.Triangles, b.Triangles);
        // The seams were welded: the far row of each segment sits on the near row of the next.
        int rowStart = vertices == 48 ? 40 : 2940;
        int per = vertices;
        // Every seventh seam is sampled, by the first vertex of the row. Equality is exact because
        // welding copies the position.
        for (int s = 0; s + 1 < segments; s += 7)
            Assert.Equal(a.Vertices[s * per + rowStart], a.Vertices[(s + 1) * per]);
    }

    /// <summary>A hilly closed circuit with the given node count, welded and smoothed at the vertex cap.</summary>
    internal static SplineFormer Circuit(int nodes, Throttle.Engine.Rendering.Mesh segment, bool reference)
    {
        var pts = new Vector3[nodes + 1];
        for (int i = 0; i < nodes; i++)
        {
            // The radius swings between 120 and 180 in three lobes while the height rises and
            // falls twice per lap, so the road bends in all three axes.
            float a = MathF.Tau * i / nodes;
            float r = 150f + 30f * MathF.Sin(3 * a);
            pts[i] = new Vector3(r * MathF.Cos(a), 8f * MathF.Sin(2 * a), r * MathF.Sin(a));
        }
        // A looped chain carries a closing node at the first node's position, hence the extra
        // array slot.
        pts[nodes] = pts[0];
        var f = SplineFixture.Former(reference ? "Plain" : "Fast", true, pts);
        f.UseReferenceLofting = reference;
        var g = f.FirstGroup;
        // Options are set before Loft, because callers read the result mesh straight after this
        // method returns. The huge segment number leaves the vertex cap to decide the count.
        g.Weld = true;
        g.SmoothNormals = true;
        SplineFixture.Loft(f, segment, 65535);
        return f;
    }
}
