using Throttle.Engine.Core;

namespace Throttle.Splines.Paths;

/// <summary>
/// Keeps its object a fixed path distance ahead of (or, with a negative shift, behind) the point of the
/// path nearest to a checker.
/// </summary>
public class Follower : Behaviour
{
    public SplineFormer? _splineFormer;
    public PathIntersectionDataChecker? _target;
    public float _shift;

    protected override void Update()
    {
        if (!EngineObject.Alive(_splineFormer) || !EngineObject.Alive(_target)) return;
        var module = _splineFormer!.WaypointsModule;
        if (module == null) return;
        float d = module.GetDistanceAtPoint(_target!.ClosestPoint);
        Transform.Position = module.GetPointAtDistance(d + _shift);
    }
}
