/*
 * Walks the former's own settings, then its live nodes, then its lofting groups, and throws at the
 * first value that is NaN or infinite. Three overloads of one check cover a single number, a
 * vector and a whole mesh, and they share one exception builder, so failures read alike. Nothing
 * is changed on the way, which is why a refusal leaves the former as it was.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines;

public partial class SplineFormer
{
    /// <summary>
    /// Refuses a rebuild from numbers that are not finite. A single NaN or infinity anywhere in the inputs
    /// spreads through the frames, the mesh bounds and the path into every output value, so the rebuild
    /// stops before it writes anything: the meshes and the waypoint path keep what they held.
    /// </summary>
    /// <exception cref="ArgumentException">A setting, a node, the path shift or a source mesh is not finite.</exception>
    internal void ValidateFiniteInputs()
    {
        Finite(LoftAngle, nameof(LoftAngle));
        Finite(Coefficient, nameof(Coefficient));
        Finite(SegmentScale, nameof(SegmentScale));
        Finite(LoftDirection, nameof(LoftDirection));
        Finite(Transform.Position, "position of the former");
        if (WaypointsModule != null) Finite(WaypointsModule.Shift, "Shift of the waypoints");
        // Positions in the list, not node numbers, go into the message, so skipped dead entries
        // still count: with entry 0 dead, the first live node is reported as node 1.
        for (int i = 0; i < Nodes.Count; i++)
        {
            var node = Nodes[i];
            if (!EngineObject.Alive(node)) continue;
            Finite(node.Transform.Position, Describe(i, "position"));
            Finite(node.AdditionalLoftAngle, Describe(i, nameof(SplineNode.AdditionalLoftAngle)));
            Finite(node.LeftPCoefficient, Describe(i, nameof(SplineNode.LeftPCoefficient)));
            Finite(node.RightPCoefficient, Describe(i, nameof(SplineNode.RightPCoefficient)));
        }
        // Having no groups, or a null entry among them, is valid here; there is simply no welding
        // distance or mesh to check.
        if (LoftingGroups == null) return;
        foreach (var group in LoftingGroups)
        {
            if (group == null) continue;
            Finite(group.WeldingDistance, nameof(LoftingGroup.WeldingDistance));
            Finite(group.SegmentMesh, nameof(LoftingGroup.SegmentMesh));
            Finite(group.StartPiece, nameof(LoftingGroup.StartPiece));
            Finite(group.EndPiece, nameof(LoftingGroup.EndPiece));
        }
    }

    private static string Describe(int node, string what) => string.Format(CultureInfo.InvariantCulture, "{0} of node {1}", what, node);

    private static void Finite(float value, string what)
    {
        // A LoftAngle of NaN gives "The LoftAngle is NaN; the road needs finite numbers."
        if (!float.IsFinite(value)) throw NotFinite(what, value.ToString(CultureInfo.InvariantCulture));
    }

    private static void Finite(Vector3 value, string what)
    {
        if (!Vec3.IsFinite(value)) throw NotFinite(what, value.ToString("G", CultureInfo.InvariantCulture));
    }

    private static void Finite(Mesh? mesh, string what)
    {
        // An unassigned mesh passes, as does an empty array below, so optional pieces need no test
        // at the call.
        if (mesh == null) return;
        var v = mesh.Vertices;
        for (int i = 0; i < v.Length; i++)
            if (!Vec3.IsFinite(v[i])) throw NotFinite(string.Format(CultureInfo.InvariantCulture, "vertex {0} of the {1}", i, what),
                v[i].ToString("G", CultureInfo.InvariantCulture));
        var n = mesh.Normals;
        for (int i = 0; i < n.Length; i++)
            if (!Vec3.IsFinite(n[i])) throw NotFinite(string.Format(CultureInfo.InvariantCulture, "normal {0} of the {1}", i, what),
                n[i].ToString("G", CultureInfo.InvariantCulture));
        // Tangents have four components, so W is tested too; the three-component check used above
        // would not cover it.
        var t = mesh.Tangents;
        for (int i = 0; i < t.Length; i++)
            if (!(float.IsFinite(t[i].X) && float.IsFinite(t[i].Y) && float.IsFinite(t[i].Z) && float.IsFinite(t[i].W)))
                throw NotFinite(string.Format(CultureInfo.InvariantCulture, "tangent {0} of the {1}", i, what),
                    t[i].ToString("G", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so each caller's own throw ends its path. The
    /// text is passed as the message, and ParamName stays unset.
    /// </summary>
    private static ArgumentException NotFinite(string what, string value) =>
        new(string.Format(CultureInfo.InvariantCulture, "The {0} is {1}; the road needs finite numbers.", what, value));
}
