/*
 * Times drawing and sound work with no device behind them, and the splitting of a large mesh. The
 * rendering class keeps two runtimes, one with a camera, cubes and buttons and one with looping
 * sounds, so that neither benchmark pays for the other's scene. Each benchmark therefore makes its
 * own runtime current before it runs a frame. The mesh class needs no runtime: it prepares plain
 * vertex and index arrays once and splits them in every call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle.Benchmarks;

/// <summary>
/// The headless side of drawing: a frame's render phase (pre-cull, culling 2,000 renderers, pre-render,
/// widget hit-testing and the interface draw list) and one frame of mixing eight sources into an output.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RenderingBenchmarks
{
    /// <summary>
    /// Gives the mixer an output to write to and drops the samples, so no playback cost is counted.
    /// </summary>
    private sealed class NullOutput : IAudioOutput
    {
        public void Write(ReadOnlySpan<float> mono) { }
    }

    private Runtime runtime = null!;
    private Runtime audioRuntime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 5, -20);
        var mesh = Primitives.Cube();
        var mat = new Material("m");
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject($"r{i}");
            // Rows of 50, 4 apart: x runs from -100 to 96 and z from 0 to 156, ahead of the camera
            // at z = -20.
            go.Transform.Position = new Vector3((i % 50 - 25) * 4f, 0, (i / 50) * 4f);
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        }
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        for (int i = 0; i < 40; i++)
        {
            var b = new GameObject($"b{i}", canvas.Transform).AddComponent<Button>();
            // Eight columns and five rows, from (40, 40) to (1090, 440).
            b.Transform.LocalPosition = new Vector3(40 + (i % 8) * 150, 40 + (i / 8) * 100, 0);
            new GameObject("label", b.Transform).AddComponent<Text>().Content = "Label";
        }
        runtime.Frame(1f / 60f);

        // Created only once the first scene is complete, because the objects made from here on
        // must join the audio runtime.
        audioRuntime = new Runtime();
        audioRuntime.Get<AudioMixer>().AddOutput(new NullOutput());
        var clip = Synth.Clip("engine", Synth.EngineLoop(40f, 1f));
        for (int i = 0; i < 8; i++)
        {
            var s = new GameObject($"s{i}").AddComponent<AudioSource>();
            s.Clip = clip;
            s.Loop = true;
            // Pitches run from 0.8 to 1.5, so the eight sources read the shared clip at different
            // rates.
            s.Pitch = 0.8f + i * 0.1f;
            s.Play();
        }
        audioRuntime.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        audioRuntime.Dispose();
    }

    [Benchmark]
    public int RenderPhaseOf2000RenderersAnd40Buttons()
    {
        runtime.MakeCurrent();
        runtime.Frame(1f / 60f);
        return Camera.Main!.LastView!.Opaque.Count;
    }

    [Benchmark]
    public long MixEightSourcesForOneFrame()
    {
        audioRuntime.MakeCurrent();
        audioRuntime.Frame(1f / 60f);
        return audioRuntime.Get<AudioMixer>().MixedFrames;
    }
}

/// <summary>Cutting a 65,536-vertex, 130,050-triangle grid into tiles for 16-bit indices and culling.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class MeshChunkerBenchmarks
{
    private Vector3[] verts = [];
    private int[] tris = [];

    [GlobalSetup]
    public void Setup()
    {
        // 255 cells need 256 vertices a side, so the highest index is 65,535, the largest that 16
        // bits can hold.
        int n = 255;
        verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) verts[z * (n + 1) + x] = new Vector3(x, 0, z);
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Lower corner of the cell. For x = 2, z = 1 it is 258, and the triangles are 258,
                // 514, 259 and 259, 514, 515.
                int a = z * (n + 1) + x;
                t.AddRange([a, a + n + 1, a + 1, a + 1, a + n + 1, a + n + 2]);
            }
        tris = t.ToArray();
    }

    [Benchmark]
    public int SplitLargeGrid() => MeshChunker.Split(verts, tris).Count;
}
