using Throttle.Engine.Core;

namespace Throttle.Splines.Paths;

/// <summary>Keeps twisting the former's lofted road back and forth, half a turn each way, over time.</summary>
public class Randomizer : Behaviour
{
    public SplineFormer? splineFormer;

    protected override void Start() => splineFormer = GetComponent<SplineFormer>();

    protected override void Update()
    {
        if (!EngineObject.Alive(splineFormer)) return;
        splineFormer!.LoftAngle = MathF.Sin(Time.TimeSinceLevelLoad) * 180f;
        splineFormer.InvalidateMesh();
    }
}
