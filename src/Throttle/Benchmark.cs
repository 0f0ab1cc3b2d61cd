using System.Diagnostics;
using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle;

/// <summary>
/// The benchmark mode: the scene is ridden by the road autopilot while every frame is timed. The frame time is the
/// time from one frame's start to the next (drawing and presenting included); the CPU time without drawing runs
/// from the frame's start to the moment before the render phase (input, physics, every game callback). The first
/// frames (loading, shader builds, uploads) are left out.
/// </summary>
public sealed partial class Benchmark
{
    public const int WarmupFrames = 120;
    public const int DefaultFrames = 1800;

    private readonly Runtime runtime;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // Counted into buckets: a run of any length takes the same memory.
    private readonly TimeHistogram frameMs = new();
    private readonly TimeHistogram cpuMs = new();
    // Primitives and draw calls of each measured frame (the run's length is known, so no growth while it runs).
    private readonly int[] primitives, drawCalls;
    private int drawn;
    // Managed allocations and collections from the first measured frame on.
    private long allocatedAtStart;
    private int gen0AtStart, gen1AtStart, gen2AtStart;
    private long frameStart = -1;
    // Where the frame's own work begins: after this benchmark's bookkeeping at the start, which is no part of it.
    private long workStart;
    private int frame;
    private RoadAutopilot? pilot;
    private float topSpeed;
    private float widest;
    private int crashes;
    private bool wasCrashed;

    /// <param name="frames">Frames to measure after the warm-up.</param>
    public Benchmark(Runtime runtime, int frames)
    {
        this.runtime = runtime;
        MeasuredFrames = frames > 0 ? frames : DefaultFrames;
        primitives = new int[MeasuredFrames + 1];
        drawCalls = new int[MeasuredFrames + 1];
        // Before any system, so the frame's start mark comes first.
        runtime.FrameBegins += OnFrameStart;
        runtime.AlwaysUpdate += OnBeforeRender;
    }

    public int MeasuredFrames { get; }

    private readonly Dictionary<string, DrawTally> tally = new();

    /// <summary>How many of the heaviest drawn things the report lists.</summary>
    private const int TallyLines = 12;

    public int TotalFrames => WarmupFrames + MeasuredFrames;

    private void OnFrameStart()
    {
        long now = clock.ElapsedTicks;
        if (frameStart >= 0 && frame > WarmupFrames)
        {
            frameMs.Add(Ms(now - frameStart));
            // The counts of the frame that just ended.
            if (runtime.Get<RenderWorld>().Device is { } device && drawn < primitives.Length)
            {
                var counts = device.LastFrame;
                primitives[drawn] = counts.Primitives;
                drawCalls[drawn++] = counts.DrawCalls;
            }
        }
        frameStart = now;
        frame++;
        // From the first measured frame on, the device adds up what each object draws.
        if (frame == WarmupFrames + 1 && runtime.Get<RenderWorld>().Device is { } d) d.Tally = tally;
        if (frame == WarmupFrames + 1)
        {
            allocatedAtStart = GC.GetTotalAllocatedBytes();
            gen0AtStart = GC.CollectionCount(0);
            gen1AtStart = GC.CollectionCount(1);
            gen2AtStart = GC.CollectionCount(2);
        }
        workStart = clock.ElapsedTicks;
    }

    private void OnBeforeRender(float realDt)
    {
        if (frame > WarmupFrames) cpuMs.Add(Ms(clock.ElapsedTicks - workStart));
        // Looking for the bike walks the scene, so it is done only now and then until the race start has spawned it.
        if (pilot == null || !pilot.IsAlive)
        {
            if (frame % 15 == 1 && (pilot = RoadAutopilot.Ride()) != null)
            {
                // The autopilot's time is no best time or best run of the player's.
                foreach (var raceClock in EngineObject.FindObjectsOfType<Throttle.Game.Flow.RaceClock>()) raceClock.course = "";
            }
        }
        else
        {
            var bike = pilot.bike;
            if (bike != null && bike.IsAlive)
            {
                topSpeed = MathF.Max(topSpeed, bike.speed);
                if (pilot.Progress > 5f) widest = MathF.Max(widest, pilot.Offset);
                if (bike.crash && !wasCrashed) crashes++;
                wasCrashed = bike.crash;
            }
        }
    }

    /// <summary>
    /// The heaviest entries of a tally, with the tiles of one mesh ("Scenery 3,-1", "Scenery 4,-1") added up under
    /// one name.
    /// </summary>
    internal static List<(string Name, DrawTally Tally)> Heaviest(Dictionary<string, DrawTally> tally, int count)
    {
        var merged = new Dictionary<string, DrawTally>();
        foreach (var (name, t) in tally)
        {
            var key = TileSuffix().Replace(name, " (tiles)");
            merged.TryGetValue(key, out var m);
            m.Primitives += t.Primitives;
            m.DrawCalls += t.DrawCalls;
            merged[key] = m;
        }
        return merged.OrderByDescending(kv => kv.Value.Primitives).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Take(count).Select(kv => (kv.Key, kv.Value)).ToList();
    }

    [System.Text.RegularExpressions.GeneratedRegex(@" -?\d+,-?\d+$")]
    private static partial System.Text.RegularExpressions.Regex TileSuffix();

    /// <summary>The median of the counts (sorts them in place).</summary>
    internal static int Median(Span<int> values)
    {
        values.Sort();
        return values.Length == 0 ? 0 : values[values.Length / 2];
    }

    private static int Max(ReadOnlySpan<int> values)
    {
        int m = 0;
        foreach (int v in values) m = Math.Max(m, v);
        return m;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Prints the figures; headless there is no drawing, so only the CPU and memory figures.</summary>
    public void Report(TextWriter o, bool headless)
    {
        var ic = CultureInfo.InvariantCulture;
        var scene = runtime.Scenes.Active;
        var w = runtime.Get<RenderWorld>();
        o.WriteLine(string.Format(ic, "Benchmark of scene {0} '{1}' {2}: {3} frames measured after {4} warm-up frames",
            scene.BuildIndex, scene.Name, headless ? "headless" : $"at {w.ScreenWidth}x{w.ScreenHeight}, vsync off",
            cpuMs.Count, WarmupFrames));
        if (!headless)
        {
            var f = frameMs;
            o.WriteLine(string.Format(ic, "Frames per second: {0:0.0}", f.SumMs > 0 ? f.Count * 1000.0 / f.SumMs : 0));
            o.WriteLine(string.Format(ic, "Frame time: median {0:0.00} ms, 99th percentile {1:0.00} ms", f.Percentile(0.5), f.Percentile(0.99)));
            if (drawn > 0)
                o.WriteLine(string.Format(ic, "Drawn per frame: median {0} primitives in {1} draw calls; most {2} primitives, {3} draw calls",
                    Median(primitives.AsSpan(0, drawn)), Median(drawCalls.AsSpan(0, drawn)),
                    Max(primitives.AsSpan(0, drawn)), Max(drawCalls.AsSpan(0, drawn))));
            if (drawn > 0 && tally.Count > 0)
            {
                o.WriteLine("Most drawn (mean per frame):");
                foreach (var (name, t) in Heaviest(tally, TallyLines))
                    o.WriteLine(string.Format(ic, "  {0,8:0} primitives {1,6:0.0} draw calls  {2}", t.Primitives / (double)drawn, t.DrawCalls / (double)drawn, name));
            }
        }
        var c = cpuMs;
        o.WriteLine(string.Format(ic, "CPU time per frame without drawing: median {0:0.000} ms, 99th percentile {1:0.000} ms, mean {2:0.000} ms",
            c.Percentile(0.5), c.Percentile(0.99), c.MeanMs));
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        o.WriteLine(string.Format(ic, "Peak memory: {0:0.0} MB (peak working set); managed heap {1:0.0} MB, {2} collections",
            self.PeakWorkingSet64 / 1048576.0, GC.GetTotalMemory(false) / 1048576.0, GC.CollectionCount(0)));
        if (cpuMs.Count > 0)
            o.WriteLine(string.Format(ic, "While measured: {0:0} bytes allocated per frame; {1} / {2} / {3} collections of generation 0 / 1 / 2",
                (GC.GetTotalAllocatedBytes() - allocatedAtStart) / (double)cpuMs.Count,
                GC.CollectionCount(0) - gen0AtStart, GC.CollectionCount(1) - gen1AtStart, GC.CollectionCount(2) - gen2AtStart));
        if (pilot != null && pilot.IsAlive)
            o.WriteLine(string.Format(ic, "Autopilot: {0:0} m of {1:0} m along the road, top speed {2:0}, at most {3:0.0} m off the centre line, {4} crashes{5}",
                pilot.Progress, pilot.PathLength, topSpeed, widest, crashes, pilot.Finished ? ", reached the end" : ""));
        else
            o.WriteLine("Autopilot: no rideable bike and road in this scene; the scene ran without a rider.");
    }
}
