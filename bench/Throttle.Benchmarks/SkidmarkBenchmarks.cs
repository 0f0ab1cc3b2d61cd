using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Benchmarks;

/// <summary>
/// Rebuilding the scene's skid-mark mesh from a full ring buffer (1,024 sections held after 1,100 added, 1,021 quads
/// drawn). The only allocations should be the six mesh arrays: 280 bytes a quad plus six array headers, 286,024 bytes.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class SkidmarkBenchmarks
{
    private Runtime runtime = null!;
    private Skidmarks marks = null!;
    private Mesh mesh = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        var go = new GameObject("Skidmarks");
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        marks = go.AddComponent<Skidmarks>();
        mesh = go.GetComponent<MeshFilter>()!.MeshOrNull!;
        // Two wheels' trails of a long slide, wrapped once round the buffer.
        int a = -1, b = -1;
        for (int k = 0; k < 1100; k += 2)
        {
            float z = k * 0.05f;
            var n = Vector3.Normalize(new Vector3(0.05f * MathF.Sin(z), 1f, 0f));
            a = marks.AddSkidMark(new Vector3(MathF.Sin(z * 0.2f) * 4f, 0f, z), n, 0.6f, a);
            b = marks.AddSkidMark(new Vector3(MathF.Sin(z * 0.2f) * 4f + 0.6f, 0f, z), n, 0.7f, b);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public int RebuildFullBuffer()
    {
        marks.RebuildMesh(mesh);
        return mesh.VertexCount;
    }
}
