/*
 * Measures the engine's own cost of dispatching callbacks, by running frames over many behaviours
 * whose overrides have empty bodies.
 */
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;

namespace Throttle.Benchmarks;

/// <summary>The cost of one frame of the loop with 1,000 behaviours whose callbacks do nothing.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private sealed class Empty : Behaviour
    {
        protected internal override void Update() { }
        protected internal override void FixedUpdate() { }
        protected internal override void LateUpdate() { }
    }

    private Runtime runtime = null!;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime();
        for (int i = 0; i < 1000; i++) new GameObject($"b{i}").AddComponent<Empty>();
        // One frame runs before the measuring, so work done just once for newly added behaviours
        // stays out of the result.
        runtime.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void FrameOf1000EmptyBehaviours()
    {
        runtime.MakeCurrent();
        runtime.Frame(1f / 60f);
    }
}
