/*
 * Times how long a looped road takes to re-loft, comparing the reference path with the default one
 * on identical input. Setup builds four roads in one runtime, a reference and a fast one for each
 * of two segment meshes, and stops the run if the fast roads miss their expected segment counts.
 * Each benchmark then passes its own road to a shared rebuild step, so the paired measurements
 * differ only in the lofting flag.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Benchmarks;

/// <summary>
/// Full rebuild of a lofted closed road (repair, recalculation, lofting, seams, combine) with the plain
/// algorithm as the baseline and the fast path beside it:
/// (a) 40 nodes, a 48-vertex segment mesh, 1,365 segments (the 65,535-vertex cap), weld and smooth on;
/// (b) the same road with a 3,000-vertex segment mesh at its cap of 21 segments.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SplineBenchmarks
{
    private Runtime runtime = null!;
    private SplineFormer plainA = null!, fastA = null!, plainB = null!, fastB = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var small = Strip(8, 6);
        var large = Strip(60, 50);
        plainA = Circuit("plainA", 40, small, reference: true);
        fastA = Circuit("fastA", 40, small, reference: false);
        plainB = Circuit("plainB", 40, large, reference: true);
        fastB = Circuit("fastB", 40, large, reference: false);
        // The counts follow from whole segments under 65,535 vertices: 65535 / 48 gives 1365 and
        // 65535 / 3000 gives 21. Changing a strip's size means changing these numbers and the
        // category labels.
        if (fastA.FirstGroup.ActiveSegmentsNumber != 1365 || fastB.FirstGroup.ActiveSegmentsNumber != 21)
            throw new InvalidOperationException("The benchmark roads are not at their vertex caps.");
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("a: 40 nodes, 48 vertices x 1365")]
    public int PlainA() => Rebuild(plainA);

    [Benchmark, BenchmarkCategory("a: 40 nodes, 48 vertices x 1365")]
    public int FastA() => Rebuild(fastA);

    [Benchmark(Baseline = true), BenchmarkCategory("b: 40 nodes, 3000 vertices x 21")]
    public int PlainB() => Rebuild(plainB);

    [Benchmark, BenchmarkCategory("b: 40 nodes, 3000 vertices x 21")]
    public int FastB() => Rebuild(fastB);

    /// <summary>
    /// The road does not change between calls, so the mesh is invalidated each time before the
    /// rebuild is requested. Returning the vertex count hands BenchmarkDotNet a result that depends
    /// on the work.
    /// </summary>
    private int Rebuild(SplineFormer f)
    {
        runtime.MakeCurrent();
        f.InvalidateMesh();
        f.TryToRebuildMesh();
        return f.FirstGroup.ResultMesh!.VertexCount;
    }

    private static SplineFormer Circuit(string name, int nodes, Mesh segment, bool reference)
    {
        var f = new GameObject(name).AddComponent<SplineFormer>();
        f.Loop = true;
        while (f.Nodes.Count < nodes + 1) f.AddNodeImmediately(null);
        for (int i = 0; i <= nodes; i++)
        {
            // The modulo puts the extra last node exactly on the first: with 40 nodes, i = 40
            // gives angle 0 again, closing the ring. The radius swings between 120 and 180.
            float a = MathF.Tau * (i % nodes) / nodes;
            float r = 150f + 30f * MathF.Sin(3 * a);
            f.Nodes[i].Transform.Position = new Vector3(r * MathF.Cos(a), 8f * MathF.Sin(2 * a), r * MathF.Sin(a));
        }
        f.UseReferenceLofting = reference;
        var g = f.FirstGroup;
        g.SegmentMesh = segment;
        g.MeshFilter = f.GameObject.AddComponent<MeshFilter>();
        g.Weld = true;
        g.SmoothNormals = true;
        // Asks for far more segments than fit, so the vertex cap decides the active count that
        // Setup checks.
        f.SegmentsNumber = 65535;
        f.InvalidateMesh();
        f.TryToRebuildMesh();
        return f;
    }

    /// <summary>A flat road strip along +z: `across` × `along` vertices, 8 wide and 2 long.</summary>
    private static Mesh Strip(int across, int along)
    {
        var v = new Vector3[across * along];
        var n = new Vector3[v.Length];
        var t = new Vector4[v.Length];
        var uv = new Vector2[v.Length];
        for (int r = 0; r < along; r++)
        for (int c = 0; c < across; c++)
        {
            int i = r * across + c;
            v[i] = new Vector3(-4f + 8f * c / (across - 1), 0f, -1f + 2f * r / (along - 1));
            n[i] = Vector3.UnitY;
            t[i] = new Vector4(1, 0, 0, 1);
            uv[i] = new Vector2(c / (float)(across - 1), r / (float)(along - 1));
        }
        var tri = new List<int>();
        for (int r = 0; r + 1 < along; r++)
        for (int c = 0; c + 1 < across; c++)
        {
            int a = r * across + c;
            // Two triangles per grid cell, wound so their edge cross product points up like the
            // normals; with 8 across, the first cell gives 0, 8, 1 and 1, 8, 9.
            tri.AddRange([a, a + across, a + 1, a + 1, a + across, a + across + 1]);
        }
        var mesh = new Mesh("strip") { Vertices = v };
        mesh.Triangles = tri.ToArray();
        mesh.Normals = n;
        mesh.Tangents = t;
        mesh.UV = uv;
        return mesh;
    }
}
