using System.Numerics;
using System.Runtime.CompilerServices;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Splines.Splines;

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
    private bool[] _frameValid = new bool[16];

    /// <summary>Snapshot of the chain for the binary-search piece lookup.</summary>
    internal sealed class PieceTable
    {
        private NodeSample[] samples = [];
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

        public void GetPiece(ref int index, out NodeSample a, out NodeSample b)
        {
            index = Math.Clamp(index, 0, count - 1);
            if (index < count - 1)
            {
                a = samples[index];
                b = samples[index + 1];
            }
            else if (loop)
            {
                a = samples[count - 1];
                b = samples[0];
            }
            else
            {
                index = count - 2;
                a = samples[count - 2];
                b = samples[count - 1];
            }
        }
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
        _sourcePreps.Add(prep);
        return prep;
    }

    private void BendFast(LoftingGroup group, LoftContext ctx, PieceTable? table, ManagedMesh source, int g, float segT,
        Vector3 m, float length, bool flip, Vector3[] pos, Vector3[] nor, Vector4[] tan)
    {
        if (g == 0) _sourcePreps.Clear();
        var prep = Prepare(source, m, length, ctx);
        if (_frames.Length < prep.SlotCount)
        {
            _frames = new Frame[prep.SlotCount];
            _frameValid = new bool[prep.SlotCount];
        }
        var frames = _frames;
        var valid = _frameValid;
        float start = group.StartPosition;
        for (int s = 0; s < prep.SlotCount; s++)
        {
            float fullT = GlobalT(segT, prep.SlotF[s], g, start);
            int index;
            NodeSample a, b;
            float t;
            if (table != null)
            {
                t = table.GetNodeT(fullT, out index);
                table.GetPiece(ref index, out a, out b);
            }
            else
            {
                t = GetNodeT(fullT, out index);
                if (!GetPiece(ref index, out var na, out var nb))
                {
                    valid[s] = false;
                    continue;
                }
                a = new NodeSample(na);
                b = new NodeSample(nb);
            }
            ComputeFrame(ctx, index, t, a, b, g, flip, out frames[s]);
            valid[s] = true;
        }

        var offsets = prep.Offsets;
        var slotOf = prep.SlotOf;
        bool normals = group.ProcessOriginNormals, tangents = group.ProcessOriginTangents;
        var srcN = source.normals;
        var srcT = source.tangents;
        for (int k = 0; k < offsets.Length; k++)
        {
            int s = slotOf[k];
            if (!valid[s]) continue;
            ref readonly Frame fr = ref frames[s];
            if (fr.FlipEffect != 0) _flipNext = fr.FlipEffect > 0;
            pos[k] = BendPosition(fr, offsets[k]);
            if (normals) nor[k] = Quat.Rotate(fr.RQ, srcN![k]);
            if (tangents) tan[k] = BendTangent(fr, srcT![k]);
        }
    }

    /// <summary>
    /// The seam treatment with box pruning. Both meshes are cut into runs of consecutive vertices with a
    /// box around each run. A pair can only match when its boxes are less than the welding distance apart
    /// on every axis; other pairs are skipped. Surviving pairs are visited in the order of the plain loop
    /// (A's vertices in order, for each B's in order), so snaps and smoothing happen in the same sequence.
    /// A snapped B vertex grows its run's box, so the boxes always hold the current positions.
    /// </summary>
    internal sealed class SeamMatcher
    {
        private Vector3[] aMin = [], aMax = [], bMin = [], bMax = [];
        private int[] candidates = [];

        public void WeldAndSmooth(bool weld, bool smooth, float distance, ManagedMesh a, ManagedMesh b)
        {
            var av = a.vertices;
            var bv = b.vertices;
            float dd = distance * distance;
            // The plain loop handles what pruning cannot: aliased meshes (a segment welded to itself moves
            // A's own positions), missing arrays, and sizes too small to gain anything.
            if (av == null || bv == null || av == bv || a.normals == b.normals || (long)av.Length * bv.Length <= 256)
            {
                WeldAndSmoothAllPairs(weld, smooth, distance, a, b);
                return;
            }
            if (!(dd > 0f)) return; // no squared distance is below zero (or NaN): nothing matches
            if (!weld && !smooth) return;
            float r = MathF.Abs(distance);
            var an = a.normals;
            var bn = b.normals;

            int run = Math.Max(8, (int)MathF.Sqrt(Math.Max(av.Length, bv.Length)) / 2);
            int na = Boxes(av, run, ref aMin, ref aMax);
            int nb = Boxes(bv, run, ref bMin, ref bMax);
            if (candidates.Length < nb) candidates = new int[nb];

            for (int p = 0; p < na; p++)
            {
                Vector3 lo = aMin[p], hi = aMax[p];
                int nc = 0;
                for (int q = 0; q < nb; q++)
                    if (!Apart(lo, hi, bMin[q], bMax[q], r)) candidates[nc++] = q;
                if (nc == 0) continue;
                int iEnd = Math.Min(av.Length, (p + 1) * run);
                for (int i = p * run; i < iEnd; i++)
                {
                    Vector3 ai = av[i];
                    for (int c = 0; c < nc; c++)
                    {
                        int q = candidates[c];
                        if (Apart(ai, ai, bMin[q], bMax[q], r)) continue;
                        int jEnd = Math.Min(bv.Length, (q + 1) * run);
                        for (int j = q * run; j < jEnd; j++)
                        {
                            if ((av[i] - bv[j]).LengthSquared() < dd)
                            {
                                MatchPair(weld, smooth, av, bv, an, bn, i, j);
                                if (weld)
                                {
                                    bMin[q] = Vector3.Min(bMin[q], av[i]);
                                    bMax[q] = Vector3.Max(bMax[q], av[i]);
                                }
                            }
                        }
                    }
                }
            }
        }

        private static int Boxes(Vector3[] v, int run, ref Vector3[] min, ref Vector3[] max)
        {
            int n = (v.Length + run - 1) / run;
            if (min.Length < n)
            {
                min = new Vector3[n];
                max = new Vector3[n];
            }
            for (int p = 0; p < n; p++)
            {
                int end = Math.Min(v.Length, (p + 1) * run);
                Vector3 lo = v[p * run], hi = lo;
                for (int i = p * run + 1; i < end; i++)
                {
                    lo = Vector3.Min(lo, v[i]);
                    hi = Vector3.Max(hi, v[i]);
                }
                // A box that lost track of a non-finite point must not rule anything out.
                if (!Vec3.IsFinite(lo) || !Vec3.IsFinite(hi) || HasNonFinite(v, p * run, end))
                {
                    lo = new Vector3(float.NegativeInfinity);
                    hi = new Vector3(float.PositiveInfinity);
                }
                min[p] = lo;
                max[p] = hi;
            }
            return n;
        }

        private static bool HasNonFinite(Vector3[] v, int from, int to)
        {
            for (int i = from; i < to; i++)
                if (!Vec3.IsFinite(v[i])) return true;
            return false;
        }

        /// <summary>
        /// True when every point of box 1 is at least r from every point of box 2 along some axis. Float
        /// subtraction is monotone, so each pair's own difference on that axis is then at least r as well, its
        /// square at least r², and the plain test (squared distance below r²) fails for it too.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Apart(Vector3 lo1, Vector3 hi1, Vector3 lo2, Vector3 hi2, float r) =>
            lo2.X - hi1.X >= r || lo1.X - hi2.X >= r ||
            lo2.Y - hi1.Y >= r || lo1.Y - hi2.Y >= r ||
            lo2.Z - hi1.Z >= r || lo1.Z - hi2.Z >= r;
    }
}
