using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Splines.Paths;
using Throttle.Splines;

namespace Throttle.Benchmarks;

/// <summary>
/// One frame of path intersection queries for 100 racers on a closed road path of 100 waypoints (the
/// cap): tracked queries, each passing back the racer's previous answer as the lap map does, against
/// fresh whole-path searches as the baseline. Racers move a little along the road every frame, half a
/// metre off its centre line, so every frame sees new segments, start crossings and window moves. Beside
/// them, a whole engine frame with the lap map doing the same for 100 racers (with ranking, dots and panel).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PathBenchmarks
{
    private const int Racers = 100;
    private const int Steps = 4096;

    private Runtime runtime = null!;
    private WaypointsModule module = null!;
    private Vector3[] track = null!;
    private readonly PathIntersectionData[] data = new PathIntersectionData[Racers];
    private readonly Transform[] karts = new Transform[Racers];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var go = new GameObject("Road");
        var former = go.AddComponent<SplineFormer>();
        former.Loop = true;
        while (former.Nodes.Count < 13) former.AddNodeImmediately(null);
        for (int k = 0; k < 13; k++)
        {
            float t = 2f * MathF.PI * (k % 12) / 12;
            // An oval with a wobble, so the segments are not all alike.
            former.Nodes[k].Transform.Position = new Vector3(80f * MathF.Cos(t), 2f * MathF.Sin(3 * t), 50f * MathF.Sin(t) + 6f * MathF.Sin(5 * t));
        }
        module = former.WaypointsModule!;
        module.Enabled = true;
        module.WaypointsNumber = 100;
        former.InvalidateMesh();
        runtime.Frame(1f / 60f);
        if (module.Waypoints.Count != 100 || !module.IsLooped) throw new InvalidOperationException("The benchmark path is not a closed path of 100 waypoints.");

        track = new Vector3[Steps];
        for (int i = 0; i < Steps; i++)
        {
            float d = module.PathLength * i / Steps;
            var here = module.GetPointAtDistance(d);
            var ahead = module.GetPointAtDistance(d + 0.5f);
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ahead - here));
            track[i] = here + side * 0.5f + new Vector3(0f, 0.3f, 0f);
        }
        for (int r = 0; r < Racers; r++) data[r] = module.GetPathIntersectionData(Position(r, 0), default(PathIntersectionData));

        // The lap map over the same 100 racers, the first of them the player (so the panel is written).
        var mapGo = new GameObject("Map");
        mapGo.AddComponent<LineRenderer>();
        var map = mapGo.AddComponent<WaypointMap>();
        map._splineFormer = former;
        map._text = new GameObject("Panel").AddComponent<TextMesh>();
        for (int r = 0; r < Racers; r++)
        {
            karts[r] = new GameObject("Kart" + r).Transform;
            karts[r].Position = Position(r, 0);
            map._places.Add(new KartPlace { KartTransform = karts[r] });
        }
        map._player = karts[0];
        runtime.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    // Racers spread round the lap, each a step further along every frame (about 5 cm).
    private Vector3 Position(int racer, int f) => track[(racer * (Steps / Racers) + f) & (Steps - 1)];

    [Benchmark(Baseline = true)]
    public float FreshQueriesFor100Racers()
    {
        int f = ++frame;
        float sum = 0f;
        for (int r = 0; r < Racers; r++) sum += module.GetPathIntersectionData(Position(r, f), null, default).PathDistance;
        return sum;
    }

    /// <summary>A whole frame of the engine with the lap map tracking, ranking and drawing 100 racers.</summary>
    [Benchmark]
    public void LapMapFrameFor100Racers()
    {
        runtime.MakeCurrent();
        int f = ++frame;
        for (int r = 0; r < Racers; r++) karts[r].Position = Position(r, f);
        runtime.Frame(1f / 60f);
    }

    [Benchmark]
    public float TrackedQueriesFor100Racers()
    {
        int f = ++frame;
        float sum = 0f;
        for (int r = 0; r < Racers; r++)
        {
            data[r] = module.GetPathIntersectionData(Position(r, f), data[r]);
            sum += data[r].PathDistance;
        }
        return sum;
    }
}
