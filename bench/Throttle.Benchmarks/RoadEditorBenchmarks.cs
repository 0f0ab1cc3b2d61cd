using System.Numerics;
using BenchmarkDotNet.Attributes;
using Throttle.Content;
using Throttle.Content.RoadBuilder;
using Throttle.Content.Tracks;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Game.Flow;
using Throttle.Game.Roads;
using Throttle.Splines;

namespace Throttle.Benchmarks;

/// <summary>
/// The road editor while a node is dragged, on a winding road of 60 nodes (about 2.1 km, some 520 pieces):
/// (a) the re-loft of one frame alone — the road laid onto the former with one node moved, the full rebuild,
/// and the path sampled for picking and guard rails; (b) a whole headless frame of the "Build a road" screen with
/// the mouse dragging a node (input, editor, re-loft, handles, interface; no drawing); (c) the guard-rail check
/// that runs five times a second during a drag.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class RoadEditorBenchmarks
{
    private Runtime runtime = null!, sceneRuntime = null!;
    private InjectedInput mouse = null!;
    private RoadShape shape = null!;
    private RoadDocument road = null!;
    private RoadEditor editor = null!;
    private Vector3[] samples = [];
    private int step;

    public static RoadDocument Winding(int count)
    {
        var road = new RoadDocument { Name = "Bench" };
        float heading = 0f;
        var p = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            road.Nodes.Add(new RoadNode(p, 5f * MathF.Sin(i * 0.7f)));
            heading += 25f * MathF.Sin(i * 0.9f);
            float rad = heading * MathF.PI / 180f;
            p += new Vector3(MathF.Sin(rad) * 35f, MathF.Sin(i * 0.4f) * 2f, MathF.Cos(rad) * 35f);
        }
        return road;
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        var go = new GameObject("Road");
        var former = go.AddComponent<SplineFormer>();
        former.FirstGroup.MeshFilter = go.AddComponent<Throttle.Engine.Rendering.MeshFilter>();
        shape = new RoadShape(former, w => RoadPieces.Segment(w));
        road = Winding(60);
        shape.Apply(road);
        samples = former.GetSplinePoints((int)(former.SplineLength / 2f));

        mouse = new InjectedInput();
        sceneRuntime = new Runtime(new RuntimeOptions { Input = mouse, CatchCallbackExceptions = false });
        GameContent.Install(sceneRuntime);
        sceneRuntime.Scenes.LoadScene(BuildOrder.RoadBuilder);
        sceneRuntime.Frame(1f / 60f);
        editor = EngineObject.FindObjectOfType<RoadEditor>()!;
        editor.Open(Winding(60), "");
        for (int i = 0; i < 3; i++) sceneRuntime.Frame(1f / 60f);
        var s = editor.view!.WorldToScreenPoint(editor.Road.Nodes[30].Position);
        mouse.SetMouse(new Vector2(s.X, s.Y));
        sceneRuntime.Frame(1f / 60f);
        mouse.SetMouseButton(0, true);
        sceneRuntime.Frame(1f / 60f);
        runtime.MakeCurrent();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        sceneRuntime.Dispose();
    }

    [Benchmark]
    public int ReloftOneDragFrame()
    {
        runtime.MakeCurrent();
        var n = road.Nodes[30];
        float dx = (step++ & 1) == 0 ? 0.5f : -0.5f;
        road.Nodes[30] = n with { Position = n.Position + new Vector3(dx, 0, 0) };
        shape.Apply(road);
        return shape.Former.GetSplinePoints((int)(shape.Former.SplineLength / 2f)).Length;
    }

    [Benchmark]
    public void EditorFrameWhileDragging()
    {
        sceneRuntime.MakeCurrent();
        float dx = (step++ & 1) == 0 ? 4f : -4f;
        var at = sceneRuntime.Input.MousePosition;
        mouse.SetMouse(at + new Vector2(dx, 0));
        sceneRuntime.Frame(1f / 60f);
        if (!editor.IsDragging) throw new InvalidOperationException("The editor is not dragging.");
    }

    [Benchmark]
    public int GuardRails()
    {
        runtime.MakeCurrent();
        return RoadGuards.Check(samples, road.Nodes.Select(n => n.Position).ToList(), road.Width, false).Count;
    }
}
