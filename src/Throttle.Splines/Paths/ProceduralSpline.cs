using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Splines.Paths;

/// <summary>
/// Lays out the former's nodes along a sine wave from code: a given number of nodes, a phase step per
/// node and a scale for both the amplitude and the spacing. The former rebuilds the road (and its path)
/// in its own next frame.
/// </summary>
public class ProceduralSpline : Behaviour
{
    public int _nodesNumber = 4;
    public float _step = 0.25f;
    public float _scale = 5f;
    private SplineFormer? _sf;

    // The settings last laid out, so that a change made while the game runs is laid out again.
    private (int nodes, float step, float scale)? _applied;

    protected override void Start() => UpdateNodes();

    protected override void Update()
    {
        if (_applied != (_nodesNumber, _step, _scale)) UpdateNodes();
    }

    /// <summary>Brings the former to exactly the set number of nodes and places them on the wave.</summary>
    public void UpdateNodes()
    {
        _applied = (_nodesNumber, _step, _scale);
        if (!EngineObject.Alive(_sf)) _sf = GetComponent<SplineFormer>();
        if (_sf == null) return;
        var nodes = _sf.Nodes;
        int wanted = Math.Max(0, _nodesNumber);

        while (nodes.Count > wanted)
        {
            var node = nodes[wanted];
            _sf.RemoveNodeImmediately(node);
            if (EngineObject.Alive(node)) EngineObject.Destroy(node.GameObject);
        }
        while (nodes.Count < wanted) _sf.AddNodeImmediately(null);

        for (int k = 0; k < nodes.Count; k++)
        {
            if (!EngineObject.Alive(nodes[k])) continue;
            float a = k * MathF.PI * _step;
            nodes[k].Transform.Position = new Vector3(_scale * MathF.Sin(a), 0f, _scale * a);
        }
        _sf.InvalidateMesh();
    }
}
