using System.Numerics;
using System.Runtime.CompilerServices;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines;

public partial class SplineFormer
{
    /// <summary>
    /// Lofts with the plain algorithm (every vertex walks the node chain; seams compare every vertex
    /// pair) instead of the fast path. Both give the same mesh bit for bit; the plain one is kept as the
    /// yardstick for tests and benchmarks.
    /// </summary>
    internal bool UseReferenceLofting;

    /// <summary>The first lofting group, created when missing.</summary>
    public LoftingGroup FirstGroup
    {
        get
        {
            LoftingGroups ??= new List<LoftingGroup>();
            if (LoftingGroups.Count == 0) LoftingGroups.Add(new LoftingGroup());
            LoftingGroups[0] ??= new LoftingGroup();
            return LoftingGroups[0];
        }
    }

    /// <summary>A shared unit box centred on its origin.</summary>
    public static Mesh DummyBox => _dummyBox ??= BuildDummyBox();

    private static Mesh BuildDummyBox()
    {
        var faces = new (Vector3 n, Vector3[] v)[]
        {
            (new(0, -1, 0), [new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f)]),
            (new(-1, 0, 0), [new(-0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, -0.5f)]),
            (new(0, 0, 1), [new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, -0.5f, 0.5f)]),
            (new(0, 0, -1), [new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f)]),
            (new(1, 0, 0), [new(0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, 0.5f)]),
            (new(0, 1, 0), [new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f)]),
        };
        var v = new Vector3[24];
        var n = new Vector3[24];
        var uv = new Vector2[24];
        var tan = new Vector4[24];
        var tri = new int[36];
        Vector2[] faceUv = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];
        for (int f = 0; f < 6; f++)
        {
            int b = 4 * f;
            for (int k = 0; k < 4; k++)
            {
                v[b + k] = faces[f].v[k];
                n[b + k] = faces[f].n;
                uv[b + k] = faceUv[k];
                // Tangent along the face's first edge, so normal mapping has a defined frame.
                tan[b + k] = new Vector4(Vec3.Normalize(faces[f].v[0] - faces[f].v[1]), -1f);
            }
            int t = 6 * f;
            tri[t] = b + 3; tri[t + 1] = b + 1; tri[t + 2] = b;
            tri[t + 3] = b + 3; tri[t + 4] = b + 2; tri[t + 5] = b + 1;
        }
        var mesh = new Mesh("DummyBox") { Vertices = v };
        mesh.Triangles = tri;
        mesh.UV = uv;
        mesh.Normals = n;
        mesh.Tangents = tan;
        mesh.RecalculateBounds();
        return mesh;
    }

    // Rebuild pipeline.

    internal void TryToRebuildMesh()
    {
        if (!_needRebuildMesh) return;
        _needRebuildMesh = false;
        Fix();
        FullMeshRebuild();
    }

    /// <summary>Runs a pending repair and rebuild now rather than at the former's next frame step (an editor re-lofting as it drags).</summary>
    public void RebuildIfNeeded() => TryToRebuildMesh();

    internal void FullMeshRebuild()
    {
        ValidateFiniteInputs();
        RecalculateValues();
        RebuildAllGroups();
        WaypointsModule?.RecalculateWaypoints(this);
        // RecalculateValues brought every node's position up to date, and the loft used them.
        for (int i = 0; i < Nodes.Count; i++)
            if (EngineObject.Alive(Nodes[i])) Nodes[i].NoteLofted();
    }

    /// <summary>Lofts every valid group.</summary>
    public void RebuildAllGroups()
    {
        if (LoftingGroups == null) return;
        foreach (var group in LoftingGroups)
            if (group != null && group.IsValid) RebuildMesh(group);
    }

    /// <summary>Releases the result meshes; the next repair makes new ones.</summary>
    public void Clear()
    {
        if (LoftingGroups != null)
        {
            foreach (var group in LoftingGroups)
            {
                if (group == null) continue;
                group.ResultMesh = null;
                // Only meshes this former made are emptied: a mesh from the scene's content (a preview, a
                // shared piece) may be in use elsewhere and is just detached.
                if (LoftingGroup.HasLiveComponent(group.MeshFilter))
                {
                    ClearIfOwn(group, FilterMesh(group.MeshFilter!));
                    SetFilterMesh(group.MeshFilter!, null);
                }
                if (ColliderMesh(group, out var colliderMesh))
                {
                    ClearIfOwn(group, colliderMesh);
                    SetColliderMesh(group, null);
                }
            }
        }
        _needRebuildMesh = true;
    }

    private static void ClearIfOwn(LoftingGroup group, Mesh? mesh)
    {
        if (mesh != null && group.OwnMeshes.Contains(mesh)) mesh.Clear();
    }

    /// <summary>Result mesh, segment count and data copies of one group, as part of the repair.</summary>
    private void PrepareGroup(LoftingGroup group)
    {
        if (group.ResultMesh == null)
        {
            Mesh? mesh = null;
            if (ColliderMesh(group, out var colliderMesh)) mesh = colliderMesh;
            if (mesh == null && LoftingGroup.HasLiveComponent(group.MeshFilter)) mesh = FilterMesh(group.MeshFilter!);
            if (mesh == null)
            {
                mesh = new Mesh("Lofted road");
                group.OwnMeshes.Add(mesh);
            }
            mesh.IsDynamic = true;
            group.ResultMesh = mesh;
        }
        if (SegmentsNumber < 1) group.ActiveSegmentsNumber = 1;
        else
        {
            int upper = (int)(group.IntervalLength * SegmentsNumber);
            group.ActiveSegmentsNumber = SegmentsNumber > upper ? upper : SegmentsNumber;
        }
        group.Fix(reuseCopies: !UseReferenceLofting);
    }

    // Lofting.

    /// <summary>What the bending needs of one node.</summary>
    internal struct NodeSample
    {
        public Vector3 Position, RightP, LeftP;
        /// <summary>Unit direction of the right handle (zero when the handle sits on the node).</summary>
        public Vector3 RightDirection;
        public float AdditionalLoftAngle;

        public NodeSample(SplineNode n)
        {
            Position = n.LocalPosition;
            RightP = n.RightP;
            LeftP = n.LeftP;
            RightDirection = Vec3.Normalize(RightP - Position);
            AdditionalLoftAngle = n.AdditionalLoftAngle;
        }
    }

    /// <summary>Spline-wide inputs of one group's bending, fixed for the whole rebuild.</summary>
    internal sealed class LoftContext
    {
        public Vector3 D;
        public Vector3 Scale;
        public float LoftAngle;
        public bool Loop, QuadraticSmooth, RollerCoasterFix;
        public int NodeCount;
        public float SplineLength;
        // inverse(LookRotation(D, u)) for the three up hints the framing uses.
        public Quaternion InvUp, InvMinusX, InvPlusX;
    }

    /// <summary>Where a spline point lands and how the cross-section is turned there.</summary>
    internal struct Frame
    {
        public Vector3 Point;
        public Quaternion Q, R, RQ;
        /// <summary>R is a real turn (a non-zero roll); otherwise it is the identity and is not applied.</summary>
        public bool Rolls;
        /// <summary>0: leaves the roller-coaster flip alone; 1: sets it; −1: clears it.</summary>
        public sbyte FlipEffect;
    }

    private static readonly Vector3 UpHint = new(0f, 1f, 0f);
    private static readonly Vector3 MinusX = new(-1f, 0f, 0f);
    private static readonly Vector3 PlusX = new(1f, 0f, 0f);

    private LoftContext MakeContext(Vector3 d) => new()
    {
        D = d,
        Scale = SegmentScale,
        LoftAngle = LoftAngle,
        Loop = Loop,
        QuadraticSmooth = QuadraticSmooth,
        RollerCoasterFix = RollerCoasterFix,
        NodeCount = Nodes.Count,
        SplineLength = _splineLength,
        InvUp = Quaternion.Inverse(Quat.LookRotation(d, UpHint)),
        InvMinusX = Quaternion.Inverse(Quat.LookRotation(d, MinusX)),
        InvPlusX = Quaternion.Inverse(Quat.LookRotation(d, PlusX)),
    };

    /// <summary>A source vertex's share of the segment length and its offset across the loft axis.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void SourceVertex(Vector3 v, Vector3 m, Vector3 d, float length, Vector3 scale, out float f, out Vector3 offset)
    {
        Vector3 rel = v - m;
        Vector3 along = Vec3.Project(rel, d);
        f = Mathf.InverseLerp(0f, length, along.Length());
        offset = VeltraVector3Extensions.Mul(rel - along, scale);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float GlobalT(float segT, float f, int g, float start) => segT * f + segT * g + start;

    /// <summary>The curve frame at local parameter t of the piece A→B (index as adjusted by the piece lookup).</summary>
    internal static void ComputeFrame(LoftContext c, int index, float t, in NodeSample a, in NodeSample b, int g, bool flip, out Frame fr) =>
        ComputeFrame(c, index, t, a, b, new SlerpPlan(a.RightDirection, b.RightDirection), g, flip, out fr);

    /// <summary>As above, with the handle blend of the piece planned already.</summary>
    internal static void ComputeFrame(LoftContext c, int index, float t, in NodeSample a, in NodeSample b, in SlerpPlan blend, int g,
        bool flip, out Frame fr) =>
        ComputeFrame(c, index, t, a, b, blend, new PieceShape(a, b), g, flip, out fr);

    /// <summary>What the frame of a piece takes from its two nodes alone, the same for every parameter on it.</summary>
    internal readonly struct PieceShape
    {
        public readonly Vector3 Chord, ChordDirection, RightHandle, LeftHandle;

        public PieceShape(in NodeSample a, in NodeSample b)
        {
            Vector3 pa = a.Position;
            Chord = b.Position - pa;
            ChordDirection = Vec3.Normalize(Chord);
            RightHandle = a.RightP - pa;
            LeftHandle = b.LeftP - pa;
        }
    }

    /// <summary>As above, with the piece's shape worked out already.</summary>
    internal static void ComputeFrame(LoftContext c, int index, float t, in NodeSample a, in NodeSample b, in SlerpPlan blend,
        in PieceShape shape, int g, bool flip, out Frame fr)
    {
        Vector3 pa = a.Position;
        Vector3 chord = shape.Chord;
        Vector3 u = UpHint;
        Quaternion inv = c.InvUp;
        float e = 0f;
        sbyte effect = 0;
        if (index >= 1 && g != 0 && c.RollerCoasterFix)
        {
            if (chord.Y > 0.5f)
            {
                u = MinusX;
                inv = c.InvMinusX;
                e = -90f * MathF.Abs(Vector3.Dot(c.D, MinusX));
                effect = 1;
            }
            else if (chord.Y < -0.5f)
            {
                u = PlusX;
                inv = c.InvPlusX;
                e = 90f * MathF.Abs(c.D.X);
                effect = -1;
            }
            else
            {
                e = flip ? 180f : 0f;
            }
        }
        float roll = e + c.LoftAngle + Mathf.Lerp(a.AdditionalLoftAngle, b.AdditionalLoftAngle, t);

        Vector3 dir = shape.ChordDirection;
        if (c.Loop || (index >= 1 && index + 2 < c.NodeCount))
        {
            float s = c.QuadraticSmooth ? t * t : t;
            Vector3 smooth = blend.At(s);
            // Handles collapsed onto their nodes give no direction; the chord still does.
            if (smooth.LengthSquared() > 1e-10f) dir = smooth;
        }
        // Coincident nodes leave no direction at all; the segment then keeps its own axis.
        if (dir.LengthSquared() <= 1e-10f || !Vec3.IsFinite(dir)) dir = c.D;

        Quaternion q = Quat.LookRotation(dir, u) * inv;
        // Most roads do not roll at all; a zero roll is no rotation, and is skipped rather than applied.
        bool rolls = roll != 0f;
        Quaternion r = rolls ? Quat.AngleAxis(roll, dir) : Quaternion.Identity;
        fr.Point = pa + VeltraVector3Extensions.Bezier(Vector3.Zero, shape.RightHandle, shape.LeftHandle, chord, t);
        fr.Q = q;
        fr.R = r;
        fr.RQ = rolls ? r * q : q;
        fr.Rolls = rolls;
        fr.FlipEffect = effect;
    }

    /// <summary>Bends one vertex with a frame: position, and the source normal and tangent when asked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 BendPosition(in Frame fr, Vector3 offset) =>
        fr.Point + (fr.Rolls ? Quat.Rotate(fr.R, Quat.Rotate(fr.Q, offset)) : Quat.Rotate(fr.Q, offset));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector4 BendTangent(in Frame fr, Vector4 w)
    {
        Vector3 t = Quat.Rotate(fr.RQ, new Vector3(w.X, w.Y, w.Z));
        return new Vector4(t, 0f);
    }

    /// <summary>Bends the group's segment mesh along its interval and writes the combined result mesh.</summary>
    internal void RebuildMesh(LoftingGroup group)
    {
        Check.That(group.IsValid, nameof(group), "SegmentMesh and MeshFilter can't be null");
        ValidateFiniteInputs();
        LoftDirection = Vec3.Normalize(LoftDirection);
        Vector3 d = LoftDirection;
        var resultMesh = group.ResultMesh;
        int n = group.ActiveSegmentsNumber;
        if (group.ResultSegments == null || group.ResultSegments.Length != n) group.ResizeSegments();
        var segments = group.ResultSegments!;
        bool seams = group.SmoothNormals || group.Weld;
        var matcher = UseReferenceLofting ? null : (_seamMatcher ??= new SeamMatcher());
        matcher?.Reset();
        if (n >= 1)
        {
            var bender = new SegmentBender(this, group, n, MakeContext(d), UseReferenceLofting ? null : PieceTable.TryBuild(this));
            // The fast path treats each seam right after bending its second segment, while both are still in
            // the cache. That is the plain order of the work on every array (a seam reads and writes only its
            // two segments, a bend only its own) as long as nothing runs between the bends and the seams:
            // no recomputed normals, and, on a loop, no roller-coaster flip carried from bend to bend, since
            // the closing seam (last, first) comes first and needs the last segment bent before the others.
            bool fused = matcher != null && seams && !group.RecalculateNormals && (!Loop || !RollerCoasterFix);
            // What the last rebuild learnt about its sources is not trusted when the last segment bends first.
            if (!UseReferenceLofting) _sourcePreps.Clear();
            if (fused)
            {
                if (Loop && n > 1) bender.Bend(n - 1);
                bender.Bend(0);
                if (Loop) Seam(group, matcher, segments[^1], segments[0]);
                for (int g = 1; g < n; g++)
                {
                    if (!Loop || g < n - 1) bender.Bend(g);
                    Seam(group, matcher, segments[g - 1], segments[g]);
                }
                seams = false;
            }
            else
            {
                for (int g = 0; g < n; g++) bender.Bend(g);
            }
        }

        for (int i = 0; i < segments.Length; i++)
        {
            if (group.RecalculateNormals) segments[i].RecalculateNormals();
            if (i > 0 && seams) Seam(group, matcher, segments[i - 1], segments[i]);
            if (i == 0 && Loop && seams) Seam(group, matcher, segments[^1], segments[0]);
        }

        if (UseReferenceLofting) CombineSegments(resultMesh!, segments);
        else CombineSegmentsReusing(group, resultMesh!, segments);
        group.ResultMesh = resultMesh;
        if (LoftingGroup.HasLiveComponent(group.MeshFilter))
        {
            SetFilterMesh(group.MeshFilter!, null);
            SetFilterMesh(group.MeshFilter!, resultMesh);
        }
        // Detached first, so that the collider rebuilds its physics shape.
        SetColliderMesh(group, null);
        SetColliderMesh(group, resultMesh);
    }

    /// <summary>Bends one segment of a group at a time, in any order the caller keeps sound.</summary>
    private readonly struct SegmentBender(SplineFormer former, LoftingGroup group, int n, LoftContext ctx, PieceTable? lookup)
    {
        public void Bend(int g)
        {
            var seg = group.ResultSegments![g];
            var source = group.mSegmentMesh!;
            if (g == 0 && group.mStartPiece != null) source = group.mStartPiece;
            if (g == n - 1 && group.mEndPiece != null) source = group.mEndPiece;
            Vector3 d = ctx.D;
            float segT = group.IntervalLength / n;

            Vector3 center = source.bounds.Center, ext = source.bounds.Extents;
            Vector3 c = Vec3.Project(center, d);
            Vector3 m = c - VeltraVector3Extensions.Mul(ext, d);
            Vector3 mx = c + VeltraVector3Extensions.Mul(ext, d);
            float length = Vector3.Distance(m, mx);
            bool flip = former.RollerCoasterFix && former._flipNext;

            var src = source.vertices ?? [];
            Vector3[] pos, nor;
            Vector4[] tan;
            if (former.UseReferenceLofting)
            {
                pos = new Vector3[src.Length];
                nor = new Vector3[src.Length];
                tan = new Vector4[src.Length];
            }
            else
            {
                // The fast path reuses the segment's own arrays of the last rebuild; nothing else holds them.
                // The bending clears whatever it does not overwrite.
                pos = Reuse(seg.vertices, src.Length);
                nor = Reuse(seg.normals, src.Length);
                tan = Reuse(seg.tangents, src.Length);
            }
            seg.Clear();
            if (former.UseReferenceLofting)
                former.BendReference(group, ctx, source, g, segT, m, length, flip, pos, nor, tan);
            else
                former.BendFast(group, ctx, lookup, source, g, segT, m, length, flip, pos, nor, tan);
            seg.vertices = pos;
            seg.normals = nor;
            seg.tangents = tan;
            seg.triangles = source.triangles;
            seg.uv = source.uv;
        }
    }

    private static T[] Reuse<T>(T[]? old, int length) where T : struct =>
        old == null || old.Length != length ? new T[length] : old;

    private static void Seam(LoftingGroup group, SeamMatcher? matcher, ManagedMesh a, ManagedMesh b)
    {
        if (matcher == null) WeldAndSmooth(group, a, b);
        else matcher.WeldAndSmooth(group.Weld, group.SmoothNormals, group.WeldingDistance, a, b);
    }

    /// <summary>The plain bending: each vertex finds its piece by walking the chain.</summary>
    private void BendReference(LoftingGroup group, LoftContext ctx, ManagedMesh source, int g, float segT, Vector3 m,
        float length, bool flip, Vector3[] pos, Vector3[] nor, Vector4[] tan)
    {
        var src = source.vertices!;
        for (int k = 0; k < src.Length; k++)
        {
            SourceVertex(src[k], m, ctx.D, length, ctx.Scale, out float f, out Vector3 offset);
            float fullT = GlobalT(segT, f, g, group.StartPosition);
            float t = GetNodeT(fullT, out int index);
            if (!GetPiece(ref index, out var na, out var nb)) continue;
            ComputeFrame(ctx, index, t, new NodeSample(na), new NodeSample(nb), g, flip, out var fr);
            if (fr.FlipEffect != 0) _flipNext = fr.FlipEffect > 0;
            pos[k] = BendPosition(fr, offset);
            if (group.ProcessOriginNormals) nor[k] = Quat.Rotate(fr.RQ, source.normals![k]);
            if (group.ProcessOriginTangents) tan[k] = BendTangent(fr, source.tangents![k]);
        }
    }
}
