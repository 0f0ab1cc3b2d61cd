using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Throttle.Engine.Mathematics;

namespace Throttle.Splines;

public partial class SplineFormer
{
    /// <summary>
    /// The seam treatment with pruning, in two forms. First choice: projections on the direction from A to B,
    /// which separates two consecutive segments (see <see cref="Projected"/>). When that leaves too many
    /// pairs, buckets: B's vertices are put into buckets along the axis on which B spreads most, each bucket
    /// at least 1.1 welding distances wide, so a B vertex that can match an A vertex lies in A's bucket or one
    /// of its two neighbours; a snapped B vertex moves to the bucket of its new position. Either way the
    /// surviving pairs are handled in the order of the plain loop (A's vertices in order, for each B's in
    /// order), so snaps and smoothing happen in the same sequence.
    /// </summary>
    internal sealed class SeamMatcher
    {
        private int[] head = [];
        private int[] entryNext = [];
        private int[] entryJ = [];
        private int[] current = [];
        private int[] matches = new int[8];
        private int[] candidates = [];
        private int entries;

        public void WeldAndSmooth(bool weld, bool smooth, float distance, ManagedMesh a, ManagedMesh b)
        {
            var av = a.vertices;
            var bv = b.vertices;
            float dd = distance * distance;
            float r = MathF.Abs(distance);
            // The plain loop handles what the buckets cannot: aliased meshes (a segment welded to itself moves
            // A's own positions), missing arrays, an unbounded distance, and sizes too small to gain anything.
            if (av == null || bv == null || av == bv || a.normals == b.normals || !float.IsFinite(dd)
                || (long)av.Length * bv.Length <= 256)
            {
                WeldAndSmoothAllPairs(weld, smooth, distance, a, b);
                return;
            }
            if (!(dd > 0f)) return; // no squared distance is below zero (or NaN): nothing matches
            if (!weld && !smooth) return;
            var an = a.normals;
            var bn = b.normals;
            int nB = bv.Length;

            if (dd >= 1e-30f && Projected(weld, smooth, dd, r, av, bv, an, bn)) return;

            Vector3 lo = bv[0], hi = bv[0];
            bool nan = false;
            for (int j = 0; j < nB; j++)
            {
                Vector3 p = bv[j];
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
                nan |= float.IsNaN(p.X + p.Y + p.Z);
            }
            Vector3 ext = hi - lo;
            int axis = ext.X >= ext.Y ? (ext.X >= ext.Z ? 0 : 2) : (ext.Y >= ext.Z ? 1 : 2);
            float min = axis == 0 ? lo.X : axis == 1 ? lo.Y : lo.Z;
            float spread = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
            if (!float.IsFinite(spread) || nan)
            {
                WeldAndSmoothAllPairs(weld, smooth, distance, a, b);
                return;
            }
            float width = 1.1f * r;
            int cap = 4 * nB;
            float cells = spread / width;
            int nb;
            if (cells + 1f >= cap)
            {
                nb = cap;
                width = spread / (cap - 1);
            }
            else nb = (int)cells + 1;
            float inv = 1f / width;

            if (head.Length < nb) head = new int[nb];
            Array.Fill(head, -1, 0, nb);
            if (current.Length < nB) current = new int[nB];
            if (entryNext.Length < nB * 2)
            {
                entryNext = new int[nB * 2];
                entryJ = new int[nB * 2];
            }
            entries = 0;
            for (int j = nB - 1; j >= 0; j--) Push(Bucket(bv[j], axis, min, inv, nb), j);

            for (int i = 0; i < av.Length; i++)
            {
                Vector3 ai = av[i];
                // Outside B's box (kept around B's current positions) nothing can match.
                if (Apart(ai, lo, hi, r)) continue;
                int k = Bucket(ai, axis, min, inv, nb);
                int count = 0;
                for (int kk = Math.Max(0, k - 1), kEnd = Math.Min(nb - 1, k + 1); kk <= kEnd; kk++)
                {
                    for (int e = head[kk]; e >= 0; e = entryNext[e])
                    {
                        int j = entryJ[e];
                        if (current[j] != e) continue; // the vertex has moved to another bucket
                        if ((ai - bv[j]).LengthSquared() < dd) AddMatch(ref count, j);
                    }
                }
                for (int m = 0; m < count; m++)
                {
                    int j = matches[m];
                    int before = Bucket(bv[j], axis, min, inv, nb);
                    if (weld) bv[j] = av[i];
                    if (smooth && Vector3.Dot(an![i], bn![j]) > 0f)
                    {
                        Vector3 h = Halfway(an[i], bn[j]);
                        an[i] = h;
                        bn[j] = h;
                    }
                    if (weld)
                    {
                        int after = Bucket(bv[j], axis, min, inv, nb);
                        if (after != before) Push(after, j);
                        lo = Vector3.Min(lo, bv[j]);
                        hi = Vector3.Max(hi, bv[j]);
                    }
                }
            }
        }

        private Vector3 lastA, lastB, lastHalf;
        private bool hasLast;

        /// <summary>
        /// Slerp(a, b, 0.5), remembering the last pair: the vertices along a seam usually carry the very same
        /// pair of normals, so the arc is computed once per seam rather than once per vertex.
        /// </summary>
        private Vector3 Halfway(Vector3 a, Vector3 b)
        {
            if (hasLast && SameBits(a, lastA) && SameBits(b, lastB)) return lastHalf;
            lastA = a;
            lastB = b;
            lastHalf = Vec3.Slerp(a, b, 0.5f);
            hasLast = true;
            return lastHalf;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool SameBits(Vector3 x, Vector3 y) =>
            BitConverter.SingleToInt32Bits(x.X) == BitConverter.SingleToInt32Bits(y.X)
            && BitConverter.SingleToInt32Bits(x.Y) == BitConverter.SingleToInt32Bits(y.Y)
            && BitConverter.SingleToInt32Bits(x.Z) == BitConverter.SingleToInt32Bits(y.Z);

        private float[] sA = [], sB = [], sC = [];
        private Vector3[]? prevB;
        private Vector3 prevSum, prevBig;

        /// <summary>Forgets what was learnt about the last seam's second mesh (its arrays may change now).</summary>
        public void Reset() => prevB = null;

        /// <summary>
        /// Pruning along the direction from A to B, which separates the rows of two consecutive segments.
        /// A projection s = u · p is off by at most about 1e-6 × (largest coordinate) in float, so a pair
        /// whose projections differ by at least T = r (1 + 1e-5) + 4e-6 × (largest coordinate) is truly at
        /// least r (1 + 1e-5) apart, which the plain float test (rounding well below 1e-6 relative) never
        /// finds closer than r. A never moves and B vertices only move onto A's, so B vertices that no A
        /// vertex can reach are left out for good. Returns false (doing nothing) when pruning leaves too
        /// many pairs; the buckets take over then.
        /// </summary>
        private bool Projected(bool weld, bool smooth, float dd, float r, Vector3[] av, Vector3[] bv, Vector3[]? an, Vector3[]? bn)
        {
            int nA = av.Length, nB = bv.Length;
            Vector3 ca = default, cb = default, bigA = default, bigB = default;
            // Seams run along the road: this A is usually the last call's B, whose sum and size are known
            // (its welded vertices moved onto positions already counted in the size bound, and the sum only
            // steers the direction, which may be any).
            if (ReferenceEquals(av, prevB))
            {
                ca = prevSum;
                bigA = prevBig;
            }
            else Sum(av, out ca, out bigA);
            Sum(bv, out cb, out bigB);
            prevB = bv;
            prevSum = cb;
            // Welds only move B vertices onto A's, so A's bound covers them afterwards.
            prevBig = Vector3.Max(bigB, bigA);
            Vector3 big = Vector3.Max(bigA, bigB);
            float m = MathF.Max(big.X, MathF.Max(big.Y, big.Z));
            Vector3 u = cb / nB - ca / nA;
            float len = u.Length();
            if (!(len > 1e-12f) || !float.IsFinite(len) || !float.IsFinite(m) || !Vec3.IsFinite(big)) return false;
            u /= len;
            float t = r * (1f + 1e-5f) + 4e-6f * m;

            if (sA.Length < nA) sA = new float[nA];
            if (sB.Length < nB) sB = new float[nB];
            if (candidates.Length < nB) candidates = new int[nB];
            Project(u, av, sA, out float aMin, out float aMax);
            if (!float.IsFinite(aMin) || !float.IsFinite(aMax)) return false;
            var sb = sB;
            for (int j = 0; j < nB; j++) sb[j] = Vector3.Dot(u, bv[j]);
            // B vertices beyond every A vertex are no candidates; the test is written without branches, as
            // which vertices pass follows the mesh layout rather than a pattern a predictor learns.
            float lo = aMin - t, hi = aMax + t;
            int nc = 0;
            var cand = candidates;
            for (int j = 0; j < nB; j++)
            {
                float v = sb[j];
                cand[nc] = j;
                nc += (!(v <= lo) & !(v >= hi)) ? 1 : 0;
            }
            float bMin = float.PositiveInfinity, bMax = float.NegativeInfinity;
            for (int c = 0; c < nc; c++)
            {
                float v = sb[cand[c]];
                bMin = MathF.Min(bMin, v);
                bMax = MathF.Max(bMax, v);
            }
            if (nc == 0) return true;
            if ((long)nA * nc > 65536)
            {
                long pairs = 0;
                for (int i = 0; i < nA; i++)
                    if (!(sA[i] <= bMin - t || sA[i] >= bMax + t)) pairs += nc;
                if (pairs > 65536) return false;
            }

            // The candidates' projections side by side, so that one A vertex tests eight of them at once;
            // the lanes compute exactly the scalar |si − sB| ≥ t (a NaN lane is not "far", as in the scalar test).
            int padded = (nc + 7) & ~7;
            if (sC.Length < padded) sC = new float[padded];
            var sc = sC;
            for (int c = 0; c < nc; c++) sc[c] = sB[cand[c]];
            bool wide = Vector256.IsHardwareAccelerated;
            for (int i = 0; i < nA; i++)
            {
                float si = sA[i];
                if (si <= bMin - t || si >= bMax + t) continue;
                Vector3 ai = av[i];
                if (!wide)
                {
                    for (int c = 0; c < nc; c++)
                        if (!(MathF.Abs(si - sc[c]) >= t)) TryPair(weld, smooth, dd, i, c, ai, si, av, bv, an, bn, ref bMin, ref bMax);
                    continue;
                }
                Vector256<float> vs = Vector256.Create(si), vt = Vector256.Create(t);
                for (int c0 = 0; c0 < nc; c0 += 8)
                {
                    Vector256<float> diff = Vector256.Abs(vs - Vector256.LoadUnsafe(ref sc[c0]));
                    int left = nc - c0;
                    uint near = ~Vector256.GreaterThanOrEqual(diff, vt).ExtractMostSignificantBits() & (left < 8 ? (1u << left) - 1u : 0xFFu);
                    while (near != 0)
                    {
                        int c = c0 + BitOperations.TrailingZeroCount(near);
                        near &= near - 1;
                        TryPair(weld, smooth, dd, i, c, ai, si, av, bv, an, bn, ref bMin, ref bMax);
                    }
                }
            }
            return true;
        }

        /// <summary>
        /// Sum and per-axis largest magnitude of the points. Only finiteness and the size bound matter for
        /// the pruning (the sum just steers the projection direction), so two running sums shorten the chain.
        /// A NaN that the native max may drop still makes the sum NaN, which the caller refuses.
        /// </summary>
        private static void Sum(Vector3[] p, out Vector3 sum, out Vector3 big)
        {
            Vector128<float> s0 = default, s1 = default, b0 = default, b1 = default;
            int n = p.Length, k = 0;
            for (; k + 1 < n; k += 2)
            {
                Vector128<float> x = p[k].AsVector128Unsafe(), y = p[k + 1].AsVector128Unsafe();
                s0 += x;
                s1 += y;
                b0 = Vector128.MaxNative(b0, Vector128.Abs(x));
                b1 = Vector128.MaxNative(b1, Vector128.Abs(y));
            }
            if (k < n)
            {
                Vector128<float> x = p[k].AsVector128Unsafe();
                s0 += x;
                b0 = Vector128.MaxNative(b0, Vector128.Abs(x));
            }
            sum = (s0 + s1).AsVector3();
            big = Vector128.MaxNative(b0, b1).AsVector3();
        }

        /// <summary>Projections on u, with their least and largest (NaN when a projection is NaN).</summary>
        private static void Project(Vector3 u, Vector3[] p, float[] s, out float min, out float max)
        {
            Vector128<float> lo = Vector128.Create(float.PositiveInfinity), hi = Vector128.Create(float.NegativeInfinity);
            bool nan = false;
            for (int k = 0; k < p.Length; k++)
            {
                float v = Vector3.Dot(u, p[k]);
                s[k] = v;
                nan |= float.IsNaN(v);
                var x = Vector128.CreateScalarUnsafe(v);
                lo = Vector128.MinNative(lo, x);
                hi = Vector128.MaxNative(hi, x);
            }
            min = nan ? float.NaN : lo.ToScalar();
            max = nan ? float.NaN : hi.ToScalar();
        }

        /// <summary>One surviving pair of the projected search: the plain distance test, then weld and smoothing.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private void TryPair(bool weld, bool smooth, float dd, int i, int c, Vector3 ai, float si, Vector3[] av, Vector3[] bv,
            Vector3[]? an, Vector3[]? bn, ref float bMin, ref float bMax)
        {
            int j = candidates[c];
            if ((ai - bv[j]).LengthSquared() >= dd) return;
            if (weld)
            {
                bv[j] = ai;
                sC[c] = si;
                bMin = MathF.Min(bMin, si);
                bMax = MathF.Max(bMax, si);
            }
            if (smooth && Vector3.Dot(an![i], bn![j]) > 0f)
            {
                Vector3 h = Halfway(an[i], bn[j]);
                an[i] = h;
                bn[j] = h;
            }
        }

        /// <summary>Keeps the matches of one A vertex in increasing B order (there are rarely more than a few).</summary>
        private void AddMatch(ref int count, int j)
        {
            if (count == matches.Length) Array.Resize(ref matches, count * 2);
            int p = count++;
            while (p > 0 && matches[p - 1] > j)
            {
                matches[p] = matches[p - 1];
                p--;
            }
            matches[p] = j;
        }

        private void Push(int bucket, int j)
        {
            if (entries == entryNext.Length)
            {
                Array.Resize(ref entryNext, entries * 2);
                Array.Resize(ref entryJ, entries * 2);
            }
            int e = entries++;
            entryJ[e] = j;
            entryNext[e] = head[bucket];
            head[bucket] = e;
            current[j] = e;
        }

        /// <summary>
        /// The bucket of a point, clamped to the range. Two points whose float difference on the axis is below
        /// the welding distance land at most one bucket apart: buckets are 10% wider than that distance, which
        /// covers the rounding of the subtraction and scaling, and clamping never pulls indices further apart.
        /// Points that cannot match anything (NaN, infinite) may land anywhere.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int Bucket(Vector3 p, int axis, float min, float inv, int nb)
        {
            float x = axis == 0 ? p.X : axis == 1 ? p.Y : p.Z;
            float u = (x - min) * inv;
            return u >= 0f ? (u < nb - 1 ? (int)u : nb - 1) : 0;
        }

        /// <summary>
        /// True when the point is at least r outside the box along some axis. Float subtraction is monotone,
        /// so the point's difference to every vertex in the box is then at least r on that axis as well, its
        /// square at least r², and the plain test (squared distance below r²) fails for all of them.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static bool Apart(Vector3 p, Vector3 lo, Vector3 hi, float r) =>
            lo.X - p.X >= r || p.X - hi.X >= r || lo.Y - p.Y >= r || p.Y - hi.Y >= r || lo.Z - p.Z >= r || p.Z - hi.Z >= r;

    }
}
