using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Splines;

namespace Throttle.Splines.Tests.Paths;

/// <summary>A runtime for one test with injected input and a fixed frame time (one physics step per frame by default).</summary>
public sealed class PathScene : IDisposable
{
    public PathScene(float frameTime = 0.02f, int seed = 1)
    {
        Input = new InjectedInput();
        Runtime = new Runtime(new RuntimeOptions { Seed = seed, Input = Input, CatchCallbackExceptions = false });
        Host = new HeadlessHost(Runtime, frameTime);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public InjectedInput Input { get; }

    public void Frames(int n = 1) => Host.Run(n);

    public void Dispose() => Runtime.Dispose();

    /// <summary>
    /// A former on a new object whose path is laid through the given points rather than sampled, and
    /// which will not resample it unless asked to rebuild.
    /// </summary>
    public static SplineFormer HandLaidFormer(string name, bool loop, params Vector3[] points)
    {
        var go = new GameObject(name);
        var f = go.AddComponent<SplineFormer>();
        // Use up the rebuild the former asks for when enabled, so its spline's samples never replace the path.
        f.TryToRebuildMesh();
        f.WaypointsModule!.SetPoints(points, loop);
        f.WaypointsModule.WaypointsNumber = points.Length;
        return f;
    }
}
