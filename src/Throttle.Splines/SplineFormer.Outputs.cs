using Throttle.Engine.Rendering;

namespace Throttle.Splines;

public partial class SplineFormer
{
    // The slots a group hands its result mesh to: the drawing slot and the collider.
    private static Mesh? FilterMesh(MeshFilter filter) => filter.SharedMesh;

    private static void SetFilterMesh(MeshFilter filter, Mesh? mesh) => filter.SharedMesh = mesh;

    private static bool ColliderMesh(LoftingGroup group, out Mesh? mesh)
    {
        mesh = group.HasCollider ? group.MeshCollider!.SharedMesh : null;
        return group.HasCollider;
    }

    private static void SetColliderMesh(LoftingGroup group, Mesh? mesh)
    {
        if (group.HasCollider) group.MeshCollider!.SharedMesh = mesh;
    }

    public partial class LoftingGroup
    {
        internal bool HasCollider => HasLiveComponent(MeshCollider);
    }
}
