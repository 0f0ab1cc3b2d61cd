using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Benchmarks;

/// <summary>
/// The drawing's per-box view test: 1,000 boxes of a level's scale against a race view, plain and with the curved
/// world's bend (what the device runs for every mesh and tile it may draw).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class CullingBenchmarks
{
    private readonly Bounds[] boxes = new Bounds[1000];
    private Frustum view;
    private CurvedWorld bend;

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(3);
        for (int i = 0; i < boxes.Length; i++)
            boxes[i] = new Bounds(new Vector3(rng.NextSingle() * 1600f - 800f, rng.NextSingle() * 40f, rng.NextSingle() * 1600f - 800f),
                new Vector3(5f + rng.NextSingle() * 60f, 2f + rng.NextSingle() * 20f, 5f + rng.NextSingle() * 60f));
        var eye = new Vector3(0, 3, 0);
        var rot = Quat.Euler(10, 30, 0);
        view = Frustum.FromCamera(eye, rot, 70f, 16f / 9f, 0.3f, 1500f);
        bend = new CurvedWorld(eye, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitX, rot), 0.0015f, -0.001f, 10f);
    }

    [Benchmark(Baseline = true)]
    public int Plain()
    {
        int n = 0;
        foreach (var b in boxes)
            if (view.Intersects(b)) n++;
        return n;
    }

    [Benchmark]
    public int Bent()
    {
        int n = 0;
        foreach (var b in boxes)
            if (view.Intersects(b, bend)) n++;
        return n;
    }
}
