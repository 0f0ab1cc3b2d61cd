using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Splines;

/// <summary>
/// One node of a spline chain. Its position is its scene object's position; index, neighbours, tangent
/// points and distances are derived from that and from the neighbours, in the former's local space.
/// </summary>
public partial class SplineNode : Behaviour
{
    public enum SplineTangentGuidesMode
    {
        Auto = 0,
        Manual = 1,
    }

    /// <summary>The owning former; set by the former when it creates or adopts the node.</summary>
    public SplineFormer? SplineFormer;
    public float AdditionalLoftAngle;
    public SplineTangentGuidesMode TangentGuidesMode = SplineTangentGuidesMode.Auto;
    public float LeftPCoefficient = 1f;
    public float RightPCoefficient = 1f;

    private float _distanceFromStart;
    private float _distanceToNext;
    private Vector3 _lastPostion;
    private Vector3 _leftP;
    private Vector3 _localPosition;
    private int _number;
    private Vector3 _rightP;
    private bool _fresh = true;
    private SplineNode? _leftNeighbor;
    private SplineNode? _rightNeighbor;

    public float DistanceFromStart => _distanceFromStart;
    public float DistanceToNext => _distanceToNext;
    public Vector3 LeftP => _leftP;
    public Vector3 RightP => _rightP;
    public Vector3 LocalPosition => _localPosition;
    public int Number => _number;

    public SplineNode? LeftNeighbor
    {
        get
        {
            PrepareIfFresh();
            return EngineObject.Alive(_leftNeighbor) ? _leftNeighbor : null;
        }
    }

    public SplineNode? RightNeighbor
    {
        get
        {
            PrepareIfFresh();
            return EngineObject.Alive(_rightNeighbor) ? _rightNeighbor : null;
        }
    }

    /// <summary>The former, when it is still a live component on a live object.</summary>
    internal SplineFormer? LiveFormer =>
        EngineObject.Alive(SplineFormer) && SplineFormer!.GameObject.IsAlive ? SplineFormer : null;

    // Lifecycle.

    protected override void Awake()
    {
        if (LiveFormer != null) RecalculateBasicValues();
    }

    protected override void Start()
    {
        if (LiveFormer != null) RecalculateBasicValues();
        RefreshNode();
        if (!IsAlive) return;
        // A node whose object was moved under another former joins that former's chain.
        var found = GetComponentInParent<SplineFormer>();
        var own = LiveFormer;
        if (found != null && own != null && found != own) own.Remap(this, found);
    }

    protected override void Update() => RunFrameStep();

    protected override void OnDestroy()
    {
        var f = SplineFormer;
        if (f != null && f.IsAlive) f.RemoveNodeImmediately(this);
    }

    /// <summary>
    /// The per-frame step: while a scene is being edited the node watches its own movement; while the
    /// game plays it does nothing (code that moves nodes asks the former for a rebuild itself).
    /// </summary>
    public void RunFrameStep()
    {
        if (!Application.IsPlaying) RefreshNode();
    }

    // Basic values.

    private void PrepareIfFresh()
    {
        if (!_fresh) return;
        _fresh = false;
        RecalculateBasicValues();
    }

    /// <summary>Index, local position and neighbours, for a node its former still lists.</summary>
    internal void RefreshBasicValues()
    {
        if (LiveFormer is not { } former || !former.Nodes.Contains(this)) return;
        _fresh = false;
        RecalculateBasicValues();
    }

    private void RecalculateBasicValues()
    {
        var former = LiveFormer;
        if (former == null) return;
        var nodes = former.Nodes;
        _number = nodes.IndexOf(this);
        Transform.SetSiblingIndex(_number < 0 ? 0 : _number);
        GameObject.Name = "node" + _number.ToString(CultureInfo.InvariantCulture);
        RecalculateLocalPosition();
        RecalculateRightNeigbor();
        RecalculateLeftNeigbor();
    }

    /// <summary>The node's world position in the former's local space.</summary>
    public void RecalculateLocalPosition()
    {
        var former = LiveFormer;
        _localPosition = former == null ? Transform.Position : former.Transform.InverseTransformPoint(Transform.Position);
    }

    private void RecalculateRightNeigbor()
    {
        var former = LiveFormer!;
        var nodes = former.Nodes;
        int next = _number + 1;
        _rightNeighbor = former.EndNode != this && next >= 0 && next < nodes.Count ? nodes[next] : null;
    }

    private void RecalculateLeftNeigbor()
    {
        var former = LiveFormer!;
        var nodes = former.Nodes;
        int prev = _number - 1;
        _leftNeighbor = former.StartNode != this && prev >= 0 && prev < nodes.Count ? nodes[prev] : null;
    }

    // Tangent points.

    private float Coefficient(bool right, SplineFormer former) =>
        TangentGuidesMode == SplineTangentGuidesMode.Manual ? (right ? RightPCoefficient : LeftPCoefficient) : former.Coefficient;

    /// <summary>The neighbour positions used by the interior rule (in a loop, across the closing point).</summary>
    private bool InteriorPoints(SplineFormer former, out Vector3 l, out Vector3 r)
    {
        var left = LeftNeighbor;
        var right = RightNeighbor;
        l = r = _localPosition;
        if (former.Loop)
        {
            if (left == null) left = former.EndNode?.LeftNeighbor;
            if (right == null) right = former.StartNode?.RightNeighbor;
            if (left != null) l = left._localPosition;
            if (right != null) r = right._localPosition;
            return true;
        }
        if (left == null || right == null) return false;
        l = left._localPosition;
        r = right._localPosition;
        return true;
    }

    /// <summary>
    /// P + (toward − away) × |toward − P| / |toward − away| × c. Coincident neighbours leave no direction
    /// for the handle; it then collapses onto the node instead of dividing by zero.
    /// </summary>
    private static Vector3 Handle(Vector3 p, Vector3 toward, Vector3 away, float c)
    {
        Vector3 chord = toward - away;
        float chordLength = chord.Length();
        if (!(chordLength > 0f) || !float.IsFinite(chordLength)) return p;
        Vector3 h = p + chord * ((toward - p).Length() / chordLength * c);
        return Vec3.IsFinite(h) ? h : p;
    }

    private void RecalculateRightP()
    {
        var former = LiveFormer;
        if (former == null) return;
        Vector3 p = _localPosition;
        if (InteriorPoints(former, out var l, out var r))
        {
            _rightP = Handle(p, r, l, Coefficient(true, former));
            return;
        }
        if (LeftNeighbor == null)
        {
            // Start node of an open spline.
            switch (former.EndTangentsMode)
            {
                case SplineFormer.EndTangentsModes.Clamp:
                    _rightP = p;
                    break;
                case SplineFormer.EndTangentsModes.Balanced:
                    var right = RightNeighbor;
                    _rightP = right == null ? p : p + (right._leftP - p) * 0.5f;
                    break;
                default:
                    throw Check.OutOfRange(nameof(former.EndTangentsMode), "Unknown end tangents mode.");
            }
            return;
        }
        _rightP = p;
    }

    private void RecalculateLeftP()
    {
        var former = LiveFormer;
        if (former == null) return;
        Vector3 p = _localPosition;
        if (InteriorPoints(former, out var l, out var r))
        {
            _leftP = Handle(p, l, r, Coefficient(false, former));
            return;
        }
        if (RightNeighbor == null)
        {
            // End node of an open spline.
            switch (former.EndTangentsMode)
            {
                case SplineFormer.EndTangentsModes.Clamp:
                    _leftP = p;
                    break;
                case SplineFormer.EndTangentsModes.Balanced:
                    var left = LeftNeighbor;
                    _leftP = left == null ? p : p + (left._rightP - p) * 0.5f;
                    break;
                default:
                    throw Check.OutOfRange(nameof(former.EndTangentsMode), "Unknown end tangents mode.");
            }
            return;
        }
        _leftP = p;
    }

    /// <summary>Full recalculation of this node: tangent points and distances.</summary>
    public void RecalculateNeighborsValues()
    {
        Clean();
        if (LiveFormer == null) return;
        RecalculateBasicValues();
        var right = RightNeighbor;
        if (right != null)
        {
            RecalculateRightP();
            right.RecalculateLeftP();
            float d = (_localPosition - _rightP).Length() + (_rightP - right._leftP).Length()
                + (right._leftP - right._localPosition).Length();
            // A piece whose length cannot be measured counts as empty, so distances stay ordered.
            _distanceToNext = float.IsFinite(d) ? d : 0f;
        }
        else
        {
            _distanceToNext = 0f;
        }
        RecalculateDistanceFromStart();
        RecalculateRightP();
        RecalculateLeftP();
    }

    private float RecalculateDistanceFromStart()
    {
        var former = LiveFormer;
        float sum = 0f;
        var n = former?.StartNode;
        // The chain is walked at most once around, so a broken chain cannot spin forever.
        int guard = former?.Nodes.Count ?? 0;
        while (n != null && n != this && guard-- > 0)
        {
            sum += n._distanceToNext;
            n = n.RightNeighbor;
        }
        _distanceFromStart = sum;
        return sum;
    }

    /// <summary>The former lofted the node where it stands now: only a move from here asks for another loft.</summary>
    internal void NoteLofted() => _lastPostion = _localPosition;

    /// <summary>Clean-up, basic values and change detection.</summary>
    public void RefreshNode()
    {
        Clean();
        var former = LiveFormer;
        if (former == null) return;
        RecalculateBasicValues();
        if (Vector3.DistanceSquared(_lastPostion, _localPosition) >= 9.99999944e-11f) former._needRebuildMesh = true;
        _lastPostion = _localPosition;
    }

    private void Clean()
    {
        var former = LiveFormer;
        if (former != null && former.Nodes.Contains(this)) return;
        SplineFormer = null;
        if (IsAlive) DestroyImmediate(GameObject);
    }

    /// <summary>Inserts a new node before this one and spreads the two apart (an editing operation).</summary>
    public void Split()
    {
        var former = LiveFormer;
        if (former == null) return;
        var added = former.AddNodeImmediately(this);
        float step = 2f * (former.VisualOptions?.NodeSize ?? 0.5f);
        added.Transform.Position = Transform.Position + Vec3.Normalize(_leftP - _localPosition) * step;
        Transform.Position += Vec3.Normalize(_rightP - _localPosition) * step;
    }
}
