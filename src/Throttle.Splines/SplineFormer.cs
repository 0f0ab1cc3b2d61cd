using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Splines.Paths;

namespace Throttle.Splines;

/// <summary>
/// Turns a chain of <see cref="SplineNode"/> children into a spline of cubic Bezier pieces, keeps the
/// chain repaired, maps a global parameter to a piece, samples points and schedules the rebuild of the
/// lofted road meshes and of the waypoint path.
/// </summary>
public partial class SplineFormer : Behaviour
{
    public enum EndTangentsModes
    {
        Clamp = 0,
        Balanced = 1,
    }

    public float Coefficient = 0.25f;
    public float LoftAngle;
    public Vector3 LoftDirection = new(0f, 0f, 1f);
    public Vector3 SegmentScale = Vector3.One;
    public List<LoftingGroup>? LoftingGroups = new() { new LoftingGroup() };
    public bool Loop;
    public List<SplineNode> Nodes = new();
    public int SegmentsNumber;
    public bool QuadraticSmooth = true;
    public bool RollerCoasterFix;
    public EndTangentsModes EndTangentsMode = EndTangentsModes.Clamp;
    public ExportOptionsContainer? ExportOptions;
    public VisualOptionsContainer? VisualOptions;
    public WaypointsModule? WaypointsModule;

    internal bool _needAddNode;
    internal bool _needRebuildMesh = true;
    private bool _builtOnWake;
    private float _splineLength;
    private SplineNode? _endNode;
    private SplineNode? _startNode;
    private static Mesh? _dummyBox;
    internal bool _flipNext;

    public SplineNode? StartNode => _startNode;
    public SplineNode? EndNode => _endNode;
    public float SplineLength => _splineLength;

    // Lifecycle.

    protected override void Awake()
    {
        Initialize();
        _needRebuildMesh = true;
        Clear();
        Fix();
        if (Application.IsPlaying)
        {
            TryToRebuildMesh();
        }
        else
        {
            foreach (var former in FindObjectsOfType<SplineFormer>())
            {
                former._needRebuildMesh = true;
                former.TryToRebuildMesh();
            }
        }
        // Set up before it woke (a scene built with its object inactive, a prefab copy): the road is lofted now.
        // Added to a live object, it woke bare, and what it is given next is lofted at its first frame.
        _builtOnWake = LoftingGroups?.Exists(g => g != null && g.IsValid) == true;
    }

    protected override void OnEnable()
    {
        Initialize();
        // The enable that follows a wake which lofted finds the road built; a later one (after the former was off,
        // when its chain may have changed unseen) lofts again.
        if (!_builtOnWake) _needRebuildMesh = true;
        _builtOnWake = false;
    }

    protected override void Update()
    {
        if (_needAddNode)
        {
            _needAddNode = false;
            AddNodeImmediately(null);
        }
        TryToRebuildMesh();
    }

    private void Initialize()
    {
        LoftingGroups ??= new List<LoftingGroup> { new LoftingGroup() };
        ExportOptions ??= new ExportOptionsContainer();
        VisualOptions ??= new VisualOptionsContainer();
        WaypointsModule ??= new WaypointsModule();
    }

    // Node list.

    /// <summary>Appends a node at the next frame.</summary>
    public void AddNewNode() => _needAddNode = true;

    /// <summary>Creates a node now, directly before <paramref name="after"/> or at the end.</summary>
    public SplineNode AddNodeImmediately(SplineNode? after)
    {
        int at = -1;
        if (Nodes.Count > 0 && after != null)
        {
            at = Nodes.IndexOf(after);
            Check.Range(at >= 0, nameof(after), "The node to insert before is not in this spline.");
        }
        var go = new GameObject("node", Transform);
        go.Transform.Position = Transform.Position;
        var node = go.AddComponent<SplineNode>();
        node.SplineFormer = this;
        if (at < 0) Nodes.Add(node);
        else Nodes.Insert(at, node);
        RefreshNodesValues();
        for (int i = 0; i < Nodes.Count; i++)
            if (EngineObject.Alive(Nodes[i])) Nodes[i].RunFrameStep();
        return node;
    }

    /// <summary>Takes the node out of the chain; its scene object stays.</summary>
    public void RemoveNodeImmediately(SplineNode node)
    {
        Nodes.Remove(node);
        RefreshNodesValues();
        _needRebuildMesh = true;
    }

    /// <summary>Moves a node into another former's chain, at its end.</summary>
    public void Remap(SplineNode node, SplineFormer toFormer)
    {
        RemoveNodeImmediately(node);
        toFormer.Nodes.Add(node);
        node.SplineFormer = toFormer;
        _needRebuildMesh = true;
        toFormer._needRebuildMesh = true;
    }

    private void RefreshNodesValues()
    {
        if (Nodes.Count == 0) return;
        _endNode = Nodes[^1];
        _startNode = Nodes[0];
    }

    // Parameterisation.

    /// <summary>
    /// Maps the global parameter to a piece (<paramref name="index"/>) and the local parameter on it,
    /// walking the chain from the start node.
    /// </summary>
    public float GetNodeT(float fullT, out int index)
    {
        float d = _splineLength * fullT;
        var n = _startNode;
        int guard = Nodes.Count;
        while (n != null && guard-- > 0)
        {
            var right = n.RightNeighbor;
            if (right == null) break;
            if (right.DistanceFromStart > d)
            {
                index = n.Number;
                return LocalT(d, n.DistanceFromStart, n.DistanceToNext);
            }
            n = right;
        }
        index = Nodes.Count - 1;
        return 1f;
    }

    /// <summary>
    /// (d − start) / length. A piece of zero length is only chosen for a point before the start of the
    /// spline; it then answers its start rather than dividing by zero.
    /// </summary>
    internal static float LocalT(float d, float start, float length) => length > 0f ? (d - start) / length : 0f;

    /// <summary>The two nodes of the piece at <paramref name="index"/> (which may be adjusted).</summary>
    internal bool GetPiece(ref int index, out SplineNode a, out SplineNode b)
    {
        int count = Nodes.Count;
        a = b = null!;
        if (count < 2) return false;
        index = Math.Clamp(index, 0, count - 1);
        if (index < count - 1)
        {
            a = Nodes[index];
            b = Nodes[index + 1];
        }
        else if (Loop)
        {
            a = Nodes[count - 1];
            b = Nodes[0];
        }
        else
        {
            index = count - 2;
            a = Nodes[count - 2];
            b = Nodes[count - 1];
        }
        return true;
    }

    internal static Vector3 LocalPoint(SplineNode a, SplineNode b, float t)
    {
        Vector3 pa = a.LocalPosition;
        return pa + VeltraVector3Extensions.Bezier(Vector3.Zero, a.RightP - pa, b.LeftP - pa, b.LocalPosition - pa, t);
    }

    /// <summary>Evenly spaced points along the spline, in world space, from its start to its end.</summary>
    public Vector3[] GetSplinePoints(int segmentsNumber)
    {
        if (segmentsNumber <= 0) return [];
        var points = new Vector3[segmentsNumber];
        float step = 1f / (segmentsNumber - 1);
        for (int i = 0; i < segmentsNumber; i++)
        {
            float t = GetNodeT(step * i, out int index);
            Vector3 local = GetPiece(ref index, out var a, out var b) ? LocalPoint(a, b, t)
                : Nodes.Count == 1 && EngineObject.Alive(Nodes[0]) ? Nodes[0].LocalPosition : Vector3.Zero;
            points[i] = Transform.TransformPoint(local);
        }
        return points;
    }

    /// <summary>Full recalculation of every node in list order, then the length.</summary>
    public void RecalculateValues()
    {
        // Each node's distance reads its right neighbour's position before that neighbour's own turn; a
        // node moved while the game plays has not refreshed itself, so every position is brought up to
        // date first. Otherwise a moved node leaves a wrong length measure behind for the whole rebuild.
        for (int i = 0; i < Nodes.Count; i++)
            if (EngineObject.Alive(Nodes[i])) Nodes[i].RefreshBasicValues();
        for (int i = 0; i < Nodes.Count; i++)
            if (EngineObject.Alive(Nodes[i])) Nodes[i].RecalculateNeighborsValues();
        RecalculateSplineLength();
    }

    private float RecalculateSplineLength()
    {
        if (Nodes.Count < 2) return 0f;
        float sum = 0f;
        var n = _startNode;
        int guard = Nodes.Count;
        while (n != null && guard-- > 0)
        {
            var right = n.RightNeighbor;
            if (right == null) break;
            sum += n.DistanceToNext;
            n = right;
        }
        _splineLength = sum;
        return sum;
    }

    /// <summary>Asks for a repair and full rebuild at the next per-frame step.</summary>
    public void InvalidateMesh() => _needRebuildMesh = true;

    // Repair.

    internal void Fix()
    {
        RefreshNodesValues();
        if (LoftDirection.LengthSquared() < 0.1f || !Vec3.IsFinite(LoftDirection)) LoftDirection = new Vector3(0f, 0f, 1f);
        SegmentScale = Vector3.Max(SegmentScale, new Vector3(0.001f));
        LoftingGroups ??= new List<LoftingGroup> { new LoftingGroup() };

        int removed = Nodes.RemoveAll(n => !EngineObject.Alive(n) || !n.GameObject.IsAlive || n.SplineFormer != this);
        if (removed > 0)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Removed: {0} nodes", removed));
            _needRebuildMesh = true;
            RefreshNodesValues();
        }

        if (Nodes.Count == 0)
        {
            AddNodeImmediately(null);
            _needRebuildMesh = true;
        }
        if (Nodes.Count <= 1)
        {
            var n = AddNodeImmediately(null);
            n.Transform.Position += new Vector3(0f, 0f, 5f);
            n.RefreshNode();
            _needRebuildMesh = true;
        }
        if (Loop && Nodes.Count <= 2)
        {
            var n = AddNodeImmediately(null);
            n.Transform.Position = Transform.Position + new Vector3(-5f, 0f, 0f);
            n.RefreshNode();
            _needRebuildMesh = true;
        }
        if (Loop && Nodes.Count <= 3)
        {
            var n = AddNodeImmediately(null);
            n.Transform.Position = Transform.Position + new Vector3(5f, 0f, 0f);
            n.RefreshNode();
            _needRebuildMesh = true;
        }
        if (Loop && _endNode != null && _startNode != null) _endNode.Transform.Position = _startNode.Transform.Position;

        foreach (var group in LoftingGroups)
            if (group != null && group.IsValid) PrepareGroup(group);
    }
}
