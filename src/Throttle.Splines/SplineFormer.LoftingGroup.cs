using System.Runtime.InteropServices;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines;

public partial class SplineFormer
{
    /// <summary>One mesh lofted along the spline: its source meshes, interval, options and outputs.</summary>
    public partial class LoftingGroup
    {
        public MeshCollider? MeshCollider;
        public MeshFilter? MeshFilter;
        public bool ProcessOriginNormals = true;
        public bool ProcessOriginTangents = true;
        public bool RecalculateNormals;
        /// <summary>
        /// The lofted mesh. The fast rebuild writes each new road into the arrays this mesh already holds
        /// when their sizes still fit, so an array read from it (<c>ResultMesh.Vertices</c> and the others)
        /// is rewritten by the next rebuild: copy it (<see cref="Mesh.Copy"/>) to keep a road as it was.
        /// </summary>
        public Mesh? ResultMesh;
        public Mesh? SegmentMesh;
        public Mesh? StartPiece;
        public Mesh? EndPiece;
        public bool SmoothNormals;
        public bool Weld = true;
        public float WeldingDistance = 0.01f;
        public float StartPosition;
        public float EndPosition = 1f;
        public int ActiveSegmentsNumber;
        public ManagedMesh? mSegmentMesh;
        public ManagedMesh? mStartPiece;
        public ManagedMesh? mEndPiece;
        public ManagedMesh[]? ResultSegments;

        /// <summary>Result meshes this group created (and may therefore empty).</summary>
        internal readonly HashSet<Mesh> OwnMeshes = new(ReferenceEqualityComparer.Instance);

        /// <summary>The output arrays of the last fast rebuild, reused while their sizes fit.</summary>
        internal ManagedMesh? Combined;
        /// <summary>Per segment of the last fast rebuild: its triangle array, UV array and vertex count.</summary>
        internal object?[]? CombinedLayout;

        public float IntervalLength => EndPosition - StartPosition;

        private bool CheckInterval()
        {
            StartPosition = Clamp01(StartPosition);
            EndPosition = Clamp01(EndPosition);
            return EndPosition > StartPosition;
        }

        private static float Clamp01(float x) => x < 0f ? 0f : x > 1f ? 1f : float.IsNaN(x) ? 0f : x;

        /// <summary>The segment mesh and an output are present and the interval is not empty (clamps the interval).</summary>
        public bool IsValid => SegmentMesh != null && (HasCollider || HasLiveComponent(MeshFilter)) && CheckInterval();

        internal static bool HasLiveComponent(Throttle.Engine.Core.Component? c) => Throttle.Engine.Core.EngineObject.Alive(c);

        /// <summary>Fresh data copies and a segment array of the active length.</summary>
        public void Fix() => Fix(reuseCopies: false);

        /// <summary>
        /// As <see cref="Fix()"/>; with <paramref name="reuseCopies"/> a data copy is kept while its mesh is the
        /// same and unchanged (same version), so the fast lofting sees the same source arrays from one
        /// rebuild to the next and can keep what only depends on them.
        /// </summary>
        internal void Fix(bool reuseCopies)
        {
            mSegmentMesh = Copy(SegmentMesh, mSegmentMesh, ref segmentSource, reuseCopies);
            mStartPiece = Copy(StartPiece, mStartPiece, ref startSource, reuseCopies);
            mEndPiece = Copy(EndPiece, mEndPiece, ref endSource, reuseCopies);

            int vc = mSegmentMesh?.vertexCount ?? 0;
            int upper = vc > 0 ? 65535 / vc : 0;
            if (ActiveSegmentsNumber < 1) ActiveSegmentsNumber = 1;
            else if (ActiveSegmentsNumber > upper) ActiveSegmentsNumber = upper;

            ResizeSegments();
        }

        private (Mesh? mesh, int version) segmentSource, startSource, endSource;

        private static ManagedMesh? Copy(Mesh? mesh, ManagedMesh? old, ref (Mesh? mesh, int version) source, bool reuse)
        {
            if (mesh == null)
            {
                source = default;
                return null;
            }
            // The version alone would miss an edit made in place without MarkChanged, which the plain path
            // (a fresh copy every time) does see; comparing the data costs one pass over the small source.
            if (reuse && old != null && ReferenceEquals(source.mesh, mesh) && source.version == mesh.Version && SameData(old, mesh))
                return old;
            source = (mesh, mesh.Version);
            return new ManagedMesh(mesh);
        }

        private static bool SameData(ManagedMesh copy, Mesh mesh) =>
            Same(copy.vertices, mesh.Vertices) && Same(copy.triangles, mesh.Triangles) && Same(copy.uv, mesh.UV)
            && Same(copy.normals, mesh.Normals) && Same(copy.tangents, mesh.Tangents);

        private static bool Same<T>(T[]? copy, T[] live) where T : unmanaged =>
            copy != null && MemoryMarshal.AsBytes(copy.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(live.AsSpan()));

        internal void ResizeSegments()
        {
            int n = Math.Max(0, ActiveSegmentsNumber);
            var old = ResultSegments ?? [];
            if (ResultSegments != null && old.Length == n) return;
            var fresh = new ManagedMesh[n];
            int keep = Math.Min(old.Length, n);
            Array.Copy(old, fresh, keep);
            for (int i = keep; i < n; i++) fresh[i] = new ManagedMesh();
            for (int i = n; i < old.Length; i++) old[i]?.Clear();
            ResultSegments = fresh;
        }
    }
}
