using BenchmarkDotNet.Attributes;
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Throttle.Splines;

namespace Throttle.Benchmarks;

/// <summary>
/// Building race level 1 up to its first frame, headless: the scene (road lofted by its former, land, water,
/// scenery, coins, the interface) and the first frame in which everything starts, and on to the first physics
/// step. The baseline lofts the road a second time at that first frame, as the former did when its first frame
/// still asked for a rebuild.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class LevelLoadBenchmarks
{
    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        GameContent.Install(runtime);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [IterationSetup]
    public void Home()
    {
        runtime.MakeCurrent();
        runtime.Scenes.LoadScene(BuildOrder.Home);
        runtime.Frame(1f / 60f);
        runtime.Frame(1f / 60f);
    }

    [Benchmark]
    public int Level1ToItsFirstFrame()
    {
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        runtime.Frame(1f / 60f); // the scene is built at the end of this frame
        runtime.Frame(1f / 60f); // its first frame
        return runtime.Scenes.Active.BuildIndex;
    }

    /// <summary>
    /// On to the end of the race's first physics step, where the world takes in the colliders: the road's and the
    /// land's triangles, the props, the bike.
    /// </summary>
    [Benchmark]
    public int Level1ToItsFirstPhysicsStep()
    {
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        runtime.Frame(1f / 60f); // the scene is built at the end of this frame
        double built = runtime.TimeState.FixedTime;
        int frames = 1;
        while (runtime.TimeState.FixedTime <= built)
        {
            runtime.Frame(1f / 60f);
            frames++;
        }
        return frames;
    }

    [Benchmark(Baseline = true)]
    public int Level1ToItsFirstFrameLoftedTwice()
    {
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        runtime.Frame(1f / 60f);
        foreach (var former in EngineObject.FindObjectsOfType<SplineFormer>()) former.InvalidateMesh();
        runtime.Frame(1f / 60f);
        return runtime.Scenes.Active.BuildIndex;
    }
}

/// <summary>One loft of race level 1's road by its former (what a level load now does once instead of twice).</summary>
[MemoryDiagnoser]
[MedianColumn]
public class Level1RoadLoftBenchmarks
{
    private Runtime runtime = null!;
    private SplineFormer road = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        GameContent.Install(runtime);
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        runtime.Frame(1f / 60f);
        runtime.Frame(1f / 60f);
        road = EngineObject.FindObjectsOfType<SplineFormer>().First(f => f.GameObject.Name == "Road");
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public int LoftLevel1Road()
    {
        runtime.MakeCurrent();
        road.InvalidateMesh();
        road.RebuildIfNeeded();
        return road.FirstGroup.MeshFilter!.SharedMesh!.VertexCount;
    }
}

/// <summary>
/// The render phase of a race frame without a device: the cameras' callbacks and culling of race level 1's
/// renderers, and the interface's draw list, with the bike on the move 150 frames into the race.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaceRenderPhaseBenchmarks
{
    private Runtime runtime = null!;
    private RenderWorld world = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        GameContent.Install(runtime);
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        for (int i = 0; i < 300; i++)
        {
            runtime.Frame(1f / 60f);
            if (i % 15 == 0) RoadAutopilot.Ride();
        }
        world = runtime.Get<RenderWorld>();
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public int RaceRenderPhase()
    {
        world.FrameEnd();
        return world.LastViews.Count > 0 ? world.LastViews[0].Opaque.Count : 0;
    }
}
