using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines;

public partial class SplineFormer
{
    /// <summary>
    /// Plain mesh data the lofting works on. Bent segments share the triangle and UV arrays of their
    /// source and own their positions, normals and tangents, which the seam treatment edits in place.
    /// </summary>
    public class ManagedMesh
    {
        public int vertexCount;
        public Vector3[]? vertices;
        public int[]? triangles;
        public Vector2[]? uv;
        public Vector3[]? normals;
        public Vector4[]? tangents;
        public Bounds bounds;

        public ManagedMesh() { }

        /// <summary>A copy of the mesh's current data (absent attributes become empty arrays).</summary>
        public ManagedMesh(Mesh? mesh)
        {
            if (mesh == null) return;
            vertexCount = mesh.VertexCount;
            vertices = (Vector3[])mesh.Vertices.Clone();
            triangles = (int[])mesh.Triangles.Clone();
            uv = (Vector2[])mesh.UV.Clone();
            normals = (Vector3[])mesh.Normals.Clone();
            tangents = (Vector4[])mesh.Tangents.Clone();
            bounds = mesh.Bounds;
        }

        public void Clear()
        {
            vertexCount = 0;
            vertices = null;
            triangles = null;
            uv = null;
            normals = null;
            tangents = null;
        }

        /// <summary>
        /// Flat normals: each triangle writes its own face normal, (c − b) × (a − b), to its three
        /// corners, so a shared vertex keeps the normal of the last triangle that uses it.
        /// </summary>
        public void RecalculateNormals()
        {
            var t = triangles;
            var v = vertices;
            var n = normals;
            if (t == null || v == null || n == null) return;
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                int ia = t[i], ib = t[i + 1], ic = t[i + 2];
                Vector3 a = v[ia], b = v[ib], c = v[ic];
                Vector3 face = Vec3.Normalize(Vector3.Cross(c - b, a - b));
                n[ia] = face;
                n[ib] = face;
                n[ic] = face;
            }
        }

        /// <summary>Concatenates the segments, raising each one's triangle indices past the vertices before it.</summary>
        public static ManagedMesh Combine(ManagedMesh?[] segments)
        {
            int nv = 0, nt = 0, nu = 0, nn = 0, ng = 0;
            foreach (var s in segments)
            {
                if (s == null) continue;
                nv += s.vertices?.Length ?? 0;
                nt += s.triangles?.Length ?? 0;
                nu += s.uv?.Length ?? 0;
                nn += s.normals?.Length ?? 0;
                ng += s.tangents?.Length ?? 0;
            }
            var r = new ManagedMesh
            {
                vertices = new Vector3[nv],
                triangles = new int[nt],
                uv = new Vector2[nu],
                normals = new Vector3[nn],
                tangents = new Vector4[ng],
            };
            int ov = 0, ot = 0, ou = 0, on = 0, og = 0;
            foreach (var s in segments)
            {
                if (s == null) continue;
                if (s.vertices != null) { Array.Copy(s.vertices, 0, r.vertices, ov, s.vertices.Length); }
                if (s.uv != null) { Array.Copy(s.uv, 0, r.uv, ou, s.uv.Length); ou += s.uv.Length; }
                if (s.normals != null) { Array.Copy(s.normals, 0, r.normals, on, s.normals.Length); on += s.normals.Length; }
                if (s.tangents != null) { Array.Copy(s.tangents, 0, r.tangents, og, s.tangents.Length); og += s.tangents.Length; }
                if (s.triangles != null)
                {
                    var src = s.triangles;
                    var dst = r.triangles;
                    for (int i = 0; i < src.Length; i++) dst[ot + i] = src[i] + ov;
                    ot += src.Length;
                }
                ov += s.vertices?.Length ?? 0;
            }
            return r;
        }
    }

    /// <summary>
    /// Seam treatment, the plain form: every vertex of A against every vertex of B, in order. A close B
    /// vertex is snapped onto A's (when welding) and normals of a matching pair that face the same half-space
    /// are replaced by their spherical halfway direction (when smoothing).
    /// </summary>
    internal static void WeldAndSmooth(LoftingGroup group, ManagedMesh a, ManagedMesh b) =>
        WeldAndSmoothAllPairs(group.Weld, group.SmoothNormals, group.WeldingDistance, a, b);

    internal static void WeldAndSmoothAllPairs(bool weld, bool smooth, float distance, ManagedMesh a, ManagedMesh b)
    {
        float dd = distance * distance;
        var av = a.vertices!;
        var bv = b.vertices!;
        var an = a.normals;
        var bn = b.normals;
        for (int i = 0; i < av.Length; i++)
        {
            for (int j = 0; j < bv.Length; j++)
            {
                if ((av[i] - bv[j]).LengthSquared() < dd)
                    MatchPair(weld, smooth, av, bv, an, bn, i, j);
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void MatchPair(bool weld, bool smooth, Vector3[] av, Vector3[] bv, Vector3[]? an, Vector3[]? bn, int i, int j)
    {
        if (weld) bv[j] = av[i];
        if (smooth && Vector3.Dot(an![i], bn![j]) > 0f)
        {
            Vector3 s = Vec3.Slerp(an[i], bn[j], 0.5f);
            an[i] = s;
            bn[j] = s;
        }
    }

    /// <summary>
    /// The output step of the fast path: the same concatenation, written into the arrays the mesh got at
    /// the last rebuild when their sizes still fit, so re-lofting every frame does not churn the large
    /// object heap. The mesh's arrays are therefore rewritten in place by the next rebuild.
    /// </summary>
    private static void CombineSegmentsReusing(LoftingGroup group, Mesh mesh, ManagedMesh?[] segments)
    {
        int nv = 0, nt = 0, nu = 0, nn = 0, ng = 0;
        foreach (var s in segments)
        {
            if (s == null) continue;
            nv += s.vertices?.Length ?? 0;
            nt += s.triangles?.Length ?? 0;
            nu += s.uv?.Length ?? 0;
            nn += s.normals?.Length ?? 0;
            ng += s.tangents?.Length ?? 0;
        }
        var c = group.Combined;
        bool reuse = c != null && ReferenceEquals(mesh.Vertices, c.vertices) && c.vertices!.Length == nv && c.triangles!.Length == nt
            && c.uv!.Length == nu && c.normals!.Length == nn && c.tangents!.Length == ng;
        // Triangles and UVs come unchanged from the sources: when every segment has the same source
        // arrays at the same place as last time, and the mesh still holds them, they are already right.
        bool sameLayout = reuse && ReferenceEquals(mesh.Triangles, c!.triangles) && ReferenceEquals(mesh.UV, c.uv)
            && mesh.Colors.Length == 0 && SameLayout(group, segments);
        if (!sameLayout) RememberLayout(group, segments);
        if (!reuse)
        {
            c = group.Combined = new ManagedMesh
            {
                vertices = GC.AllocateUninitializedArray<Vector3>(nv),
                triangles = GC.AllocateUninitializedArray<int>(nt),
                uv = GC.AllocateUninitializedArray<Vector2>(nu),
                normals = GC.AllocateUninitializedArray<Vector3>(nn),
                tangents = GC.AllocateUninitializedArray<Vector4>(ng),
            };
        }
        int ov = 0, ot = 0, ou = 0, on = 0, og = 0;
        foreach (var s in segments)
        {
            if (s == null) continue;
            // Span copies: a plain block move, without the element-type checks of Array.Copy on each small segment.
            if (s.vertices != null) s.vertices.AsSpan().CopyTo(c!.vertices.AsSpan(ov));
            if (s.normals != null) { s.normals.AsSpan().CopyTo(c!.normals.AsSpan(on)); on += s.normals.Length; }
            if (s.tangents != null) { s.tangents.AsSpan().CopyTo(c!.tangents.AsSpan(og)); og += s.tangents.Length; }
            if (sameLayout)
            {
                ov += s.vertices?.Length ?? 0;
                continue;
            }
            if (s.uv != null) { Array.Copy(s.uv, 0, c!.uv!, ou, s.uv.Length); ou += s.uv.Length; }
            if (s.triangles != null)
            {
                var src = s.triangles;
                var dst = c!.triangles!;
                for (int i = 0; i < src.Length; i++) dst[ot + i] = src[i] + ov;
                ot += src.Length;
            }
            ov += s.vertices?.Length ?? 0;
        }
        if (sameLayout)
        {
            mesh.Vertices = c!.vertices!;
            mesh.Normals = c.normals!;
            mesh.Tangents = c.tangents!;
            return;
        }
        mesh.Clear();
        mesh.Vertices = c!.vertices!;
        mesh.Triangles = c.triangles!;
        mesh.UV = c.uv!;
        mesh.Normals = c.normals!;
        mesh.Tangents = c.tangents!;
        // Assigning the positions has already recomputed the bounds from them.
    }

    private static bool SameLayout(LoftingGroup group, ManagedMesh?[] segments)
    {
        var layout = group.CombinedLayout;
        if (layout == null || layout.Length != segments.Length * 3) return false;
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            if (!ReferenceEquals(layout[3 * i], s?.triangles) || !ReferenceEquals(layout[3 * i + 1], s?.uv)
                || !Equals(layout[3 * i + 2], s?.vertices?.Length ?? -1))
                return false;
        }
        return true;
    }

    private static void RememberLayout(LoftingGroup group, ManagedMesh?[] segments)
    {
        var layout = group.CombinedLayout;
        if (layout == null || layout.Length != segments.Length * 3) layout = group.CombinedLayout = new object?[segments.Length * 3];
        for (int i = 0; i < segments.Length; i++)
        {
            var s = segments[i];
            layout[3 * i] = s?.triangles;
            layout[3 * i + 1] = s?.uv;
            layout[3 * i + 2] = s?.vertices?.Length ?? -1;
        }
    }

    /// <summary>Writes the concatenated segments into the mesh, positions first (triangles are checked against them).</summary>
    private static void CombineSegments(Mesh mesh, ManagedMesh?[] segments)
    {
        var combined = ManagedMesh.Combine(segments);
        mesh.Clear();
        mesh.Vertices = combined.vertices!;
        mesh.Triangles = combined.triangles!;
        mesh.UV = combined.uv!;
        mesh.Normals = combined.normals!;
        mesh.Tangents = combined.tangents!;
        mesh.RecalculateBounds();
    }
}
