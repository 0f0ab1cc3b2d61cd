using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Splines;

// The fast path of the lofting. It gives the same mesh as the plain algorithm bit for bit because it runs
// the very same arithmetic on the same inputs and only avoids repeated work:
// - the piece of a global parameter is found by a binary search over the node distances, which picks the
//   same piece as the walk along the chain (the distances are ordered prefix sums);
// - vertices of a segment that sit at the same place along the loft axis share one global parameter, so
//   their curve frame is computed once;
// - seams skip vertex pairs whose boxes are provably farther apart than the welding distance, and visit
//   the remaining pairs in the same order as the all-pairs comparison.
public partial class SplineFormer
{
    private SeamMatcher? _seamMatcher;
    private readonly List<SourcePrep> _sourcePreps = new();
    private Frame[] _frames = new Frame[16];
    private bool _shared, _sharedFlip;
    private int _sharedT, _sharedG;
    private Frame _sharedFrame;
    private LoftContext? _sharedCtx;
    private PieceTable? _sharedTable;
    private bool[] _frameValid = new bool[16];

    /// <summary>Snapshot of the chain for the binary-search piece lookup.</summary>
    internal sealed class PieceTable
    {
        private NodeSample[] samples = [];
        // Handle blend of piece k (from node k to k + 1; the last entry closes a loop).
        private SlerpPlan[] blends = [];
        // Chord and handles of piece k, as the frame computes them.
        private PieceShape[] shapes = [];
        private float[] dfs = [];
        private float[] dtn = [];
        private int count;
        private bool loop;
        private float splineLength;

        /// <summary>
        /// A table that answers exactly as the chain walk does, or null when the chain is not the plain
        /// list order (then the walk itself is used).
        /// </summary>
        public static PieceTable? TryBuild(SplineFormer former)
        {
            var nodes = former.Nodes;
            int count = nodes.Count;
            if (count < 2 || former.StartNode != nodes[0]) return null;
            var t = new PieceTable
            {
                samples = new NodeSample[count],
                dfs = new float[count],
                dtn = new float[count],
                count = count,
                loop = former.Loop,
                splineLength = former.SplineLength,
            };
            for (int k = 0; k < count; k++)
            {
                var n = nodes[k];
                if (!EngineObject.Alive(n) || n.Number != k) return null;
                var right = n.RightNeighbor;
                if (k < count - 1 ? right != nodes[k + 1] : right != null) return null;
                t.samples[k] = new NodeSample(n);
                t.dfs[k] = n.DistanceFromStart;
                t.dtn[k] = n.DistanceToNext;
                if (k > 0 && !(t.dfs[k] >= t.dfs[k - 1])) return null;
            }
            t.blends = new SlerpPlan[count];
            t.shapes = new PieceShape[count];
            for (int k = 0; k < count; k++)
            {
                t.blends[k] = new SlerpPlan(t.samples[k].RightDirection, t.samples[(k + 1) % count].RightDirection);
                t.shapes[k] = new PieceShape(t.samples[k], t.samples[(k + 1) % count]);
            }
            return t;
        }

        /// <summary>Same answer as <see cref="SplineFormer.GetNodeT"/>: the first piece whose end lies past d.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float GetNodeT(float fullT, out int index)
        {
            float d = splineLength * fullT;
            // First k in 0..count−2 with dfs[k + 1] > d.
            int lo = 0, hi = count - 1;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (dfs[mid + 1] > d) hi = mid;
                else lo = mid + 1;
            }
            if (lo < count - 1)
            {
                index = lo;
                return LocalT(d, dfs[lo], dtn[lo]);
            }
            index = count - 1;
            return 1f;
        }

        /// <summary>The piece of an index as the chain gives it: its first node (the index, adjusted) and the next.</summary>
        public void GetPiece(ref int index, out int first, out int second)
        {
            index = Math.Clamp(index, 0, count - 1);
            if (index < count - 1)
            {
                first = index;
                second = index + 1;
            }
            else if (loop)
            {
                first = count - 1;
                second = 0;
            }
            else
            {
                index = count - 2;
                first = count - 2;
                second = count - 1;
            }
        }

        /// <summary>The frame at local parameter t of the piece found by <see cref="GetPiece"/>.</summary>
        public void ComputeFrame(LoftContext ctx, int index, float t, int first, int second, int g, bool flip, out Frame fr) =>
            SplineFormer.ComputeFrame(ctx, index, t, samples[first], samples[second], blends[first], shapes[first], g, flip, out fr);
    }

    /// <summary>Per source mesh: each vertex's place along the axis, its offset, and the distinct places.</summary>
    private sealed class SourcePrep
    {
        public ManagedMesh Source = null!;
        public Vector3 M;
        public float Length;
        public Vector3 D, Scale;
        public Vector3[] Offsets = [];
        public int[] SlotOf = [];
        public float[] SlotF = [];
        public int SlotCount;
        // Distinct source normals and tangent directions: a segment rotates each once per place along the
        // axis instead of once per vertex. Null when the source has too many for that to pay.
        public int[]? NormalOf, TangentOf;
        public Vector3[] Normals = [], Tangents = [];
    }

    private Vector3[] _rotatedNormals = [], _rotatedTangents = [];

    /// <summary>Indexes of distinct values (compared bit for bit), or null when there are more than the limit.</summary>
    private static int[]? Distinct(int count, Func<int, Vector3> value, int limit, out Vector3[] distinct)
    {
        var index = new int[count];
        var seen = new Dictionary<(int, int, int), int>();
        var list = new List<Vector3>();
        for (int k = 0; k < count; k++)
        {
            Vector3 v = value(k);
            var key = (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
            if (!seen.TryGetValue(key, out int d))
            {
                if (list.Count == limit)
                {
                    distinct = [];
                    return null;
                }
                d = list.Count;
                seen.Add(key, d);
                list.Add(v);
            }
            index[k] = d;
        }
        distinct = list.ToArray();
        return index;
    }

    private SourcePrep Prepare(ManagedMesh source, Vector3 m, float length, LoftContext ctx)
    {
        foreach (var p in _sourcePreps)
            if (p.Source == source && p.M == m && p.Length.Equals(length) && p.D == ctx.D && p.Scale == ctx.Scale) return p;
        var src = source.vertices ?? [];
        var prep = new SourcePrep
        {
            Source = source, M = m, Length = length, D = ctx.D, Scale = ctx.Scale,
            Offsets = new Vector3[src.Length], SlotOf = new int[src.Length],
        };
        var slots = new Dictionary<int, int>();
        var slotF = new List<float>();
        for (int k = 0; k < src.Length; k++)
        {
            SourceVertex(src[k], m, ctx.D, length, ctx.Scale, out float f, out prep.Offsets[k]);
            int bits = BitConverter.SingleToInt32Bits(f);
            if (!slots.TryGetValue(bits, out int s))
            {
                s = slotF.Count;
                slots.Add(bits, s);
                slotF.Add(f);
            }
            prep.SlotOf[k] = s;
        }
        prep.SlotF = slotF.ToArray();
        prep.SlotCount = slotF.Count;
        // Worth it while slots × distinct values stays well below the vertex count.
        int limit = Math.Max(1, src.Length / (2 * Math.Max(1, prep.SlotCount)));
        var normals = source.normals;
        var tangents = source.tangents;
        if (normals != null && normals.Length >= src.Length)
            prep.NormalOf = Distinct(src.Length, k => normals[k], limit, out prep.Normals);
        if (tangents != null && tangents.Length >= src.Length)
            prep.TangentOf = Distinct(src.Length, k => new Vector3(tangents[k].X, tangents[k].Y, tangents[k].Z), limit, out prep.Tangents);
        _sourcePreps.Add(prep);
        return prep;
    }

    private void BendFast(LoftingGroup group, LoftContext ctx, PieceTable? table, ManagedMesh source, int g, float segT,
        Vector3 m, float length, bool flip, Vector3[] pos, Vector3[] nor, Vector4[] tan)
    {
        var prep = Prepare(source, m, length, ctx);
        if (_frames.Length < prep.SlotCount)
        {
            _frames = new Frame[prep.SlotCount];
            _frameValid = new bool[prep.SlotCount];
        }
        var frames = _frames;
        var valid = _frameValid;
        float start = group.StartPosition;
        // The far end of one segment and the near end of the next usually land on the same global
        // parameter; the frame there depends only on it (and on the flip state and g ≠ 0 when the
        // roller-coaster rule is on), so it is taken over instead of computed twice.
        if (g == 0) _shared = false;
        bool shareable = _shared && _sharedCtx == ctx && _sharedTable == table
            && (!ctx.RollerCoasterFix || (flip == _sharedFlip && (g != 0) == (_sharedG != 0)));
        bool anyInvalid = false;
        int farSlot = -1;
        float farT = float.NegativeInfinity;
        for (int s = 0; s < prep.SlotCount; s++)
        {
            float fullT = GlobalT(segT, prep.SlotF[s], g, start);
            if (fullT > farT)
            {
                farT = fullT;
                farSlot = s;
            }
            if (shareable && BitConverter.SingleToInt32Bits(fullT) == _sharedT)
            {
                frames[s] = _sharedFrame;
                valid[s] = true;
                continue;
            }
            int index;
            float t;
            if (table != null)
            {
                t = table.GetNodeT(fullT, out index);
                table.GetPiece(ref index, out int first, out int second);
                table.ComputeFrame(ctx, index, t, first, second, g, flip, out frames[s]);
            }
            else
            {
                t = GetNodeT(fullT, out index);
                if (!GetPiece(ref index, out var na, out var nb))
                {
                    valid[s] = false;
                    anyInvalid = true;
                    continue;
                }
                var a = new NodeSample(na);
                var b = new NodeSample(nb);
                ComputeFrame(ctx, index, t, a, b, new SlerpPlan(a.RightDirection, b.RightDirection), g, flip, out frames[s]);
            }
            valid[s] = true;
        }
        _shared = farSlot >= 0 && valid[farSlot];
        if (_shared)
        {
            _sharedT = BitConverter.SingleToInt32Bits(farT);
            _sharedFrame = frames[farSlot];
            _sharedCtx = ctx;
            _sharedTable = table;
            _sharedFlip = flip;
            _sharedG = g;
        }
        if (anyInvalid) Array.Clear(pos);
        if (!group.ProcessOriginNormals) Array.Clear(nor);
        if (!group.ProcessOriginTangents) Array.Clear(tan);

        var offsets = prep.Offsets;
        var slotOf = prep.SlotOf;
        bool normals = group.ProcessOriginNormals, tangents = group.ProcessOriginTangents;
        var srcN = source.normals;
        var srcT = source.tangents;
        int[]? normalOf = normals ? prep.NormalOf : null;
        int[]? tangentOf = tangents ? prep.TangentOf : null;
        int dn = prep.Normals.Length, dt = prep.Tangents.Length;
        if (normalOf != null)
        {
            if (_rotatedNormals.Length < prep.SlotCount * dn) _rotatedNormals = new Vector3[prep.SlotCount * dn];
            for (int s = 0; s < prep.SlotCount; s++)
                if (valid[s])
                    for (int d = 0; d < dn; d++) _rotatedNormals[s * dn + d] = Quat.Rotate(frames[s].RQ, prep.Normals[d]);
        }
        if (tangentOf != null)
        {
            if (_rotatedTangents.Length < prep.SlotCount * dt) _rotatedTangents = new Vector3[prep.SlotCount * dt];
            for (int s = 0; s < prep.SlotCount; s++)
                if (valid[s])
                    for (int d = 0; d < dt; d++) _rotatedTangents[s * dt + d] = Quat.Rotate(frames[s].RQ, prep.Tangents[d]);
        }
        var rn = _rotatedNormals;
        var rt = _rotatedTangents;
        if (!anyInvalid && normalOf != null && tangentOf != null && pos.Length == offsets.Length && nor.Length == offsets.Length
            && tan.Length == offsets.Length)
        {
            BendShared(prep, frames, rn, rt, dn, dt, pos, nor, tan);
            return;
        }
        for (int k = 0; k < offsets.Length; k++)
        {
            int s = slotOf[k];
            if (!valid[s]) continue;
            ref readonly Frame fr = ref frames[s];
            if (fr.FlipEffect != 0) _flipNext = fr.FlipEffect > 0;
            pos[k] = BendPosition(fr, offsets[k]);
            if (normals) nor[k] = normalOf != null ? rn[s * dn + normalOf[k]] : Quat.Rotate(fr.RQ, srcN![k]);
            if (tangents) tan[k] = tangentOf != null ? new Vector4(rt[s * dt + tangentOf[k]], 0f) : BendTangent(fr, srcT![k]);
        }
    }

    /// <summary>
    /// The usual case of the per-vertex loop: every place has a frame and the normals and tangents come from
    /// the per-place tables. The same values as the general loop, written without its per-vertex checks.
    /// </summary>
    private void BendShared(SourcePrep prep, Frame[] frames, Vector3[] rn, Vector3[] rt, int dn, int dt, Vector3[] pos,
        Vector3[] nor, Vector4[] tan)
    {
        int count = prep.Offsets.Length;
        ref Vector3 offsets = ref MemoryMarshal.GetArrayDataReference(prep.Offsets);
        ref int slotOf = ref MemoryMarshal.GetArrayDataReference(prep.SlotOf);
        ref int normalOf = ref MemoryMarshal.GetArrayDataReference(prep.NormalOf!);
        ref int tangentOf = ref MemoryMarshal.GetArrayDataReference(prep.TangentOf!);
        ref Vector3 p = ref MemoryMarshal.GetArrayDataReference(pos);
        ref Vector3 n = ref MemoryMarshal.GetArrayDataReference(nor);
        ref Vector4 g = ref MemoryMarshal.GetArrayDataReference(tan);
        ref Vector3 rn0 = ref MemoryMarshal.GetArrayDataReference(rn);
        ref Vector3 rt0 = ref MemoryMarshal.GetArrayDataReference(rt);
        ref Frame f0 = ref MemoryMarshal.GetArrayDataReference(frames);
        bool flips = false;
        for (int s = 0; s < prep.SlotCount; s++) flips |= frames[s].FlipEffect != 0;
        for (int k = 0; k < count; k++)
        {
            int s = Unsafe.Add(ref slotOf, k);
            Unsafe.Add(ref p, k) = BendPosition(Unsafe.Add(ref f0, s), Unsafe.Add(ref offsets, k));
            Unsafe.Add(ref n, k) = Unsafe.Add(ref rn0, s * dn + Unsafe.Add(ref normalOf, k));
            Unsafe.Add(ref g, k) = new Vector4(Unsafe.Add(ref rt0, s * dt + Unsafe.Add(ref tangentOf, k)), 0f);
        }
        if (!flips) return;
        // The vertex loop sets the flip from every vertex whose frame has an effect; the last one decides.
        for (int k = count - 1; k >= 0; k--)
        {
            sbyte e = frames[prep.SlotOf[k]].FlipEffect;
            if (e == 0) continue;
            _flipNext = e > 0;
            return;
        }
    }
}
