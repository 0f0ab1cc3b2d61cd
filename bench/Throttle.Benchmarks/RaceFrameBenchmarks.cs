using BenchmarkDotNet.Attributes;
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Benchmarks;

/// <summary>
/// A race frame without drawing: race level 1 with the bike ridden by the road autopilot (all behaviours, the
/// physics wheels, the chase camera, the interface). Each iteration loads the race afresh and rides 150 frames
/// before the measured 600, so every measured frame is one of a bike on the move.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RaceFrameBenchmarks
{
    private const int Frames = 600;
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
    public void Ride()
    {
        runtime.MakeCurrent();
        runtime.Scenes.LoadScene(BuildOrder.FirstLevel);
        for (int i = 0; i < 150; i++)
        {
            runtime.Frame(1f / 60f);
            if (i % 15 == 0) RoadAutopilot.Ride();
        }
        // The load's garbage (the last race's scene among it) is collected here, not in the measured frames.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void RaceFrameWithTheAutopilot()
    {
        for (int i = 0; i < Frames; i++) runtime.Frame(1f / 60f);
    }

    /// <summary>Frames as a window without vertical sync draws them: most take no physics step.</summary>
    [Benchmark(OperationsPerInvoke = Frames)]
    public void RaceFrameWithTheAutopilotAt144Hz()
    {
        for (int i = 0; i < Frames; i++) runtime.Frame(1f / 144f);
    }
}
