using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines.Splines;

public partial class SplineFormer
{
    // The slots a group hands its result mesh to: the drawing slot and the collider.
    private static Mesh? FilterMesh(MeshFilter filter) => filter.SharedMesh;

    private static void SetFilterMesh(MeshFilter filter, Mesh? mesh) => filter.SharedMesh = mesh;

    private static Mesh? ColliderMesh(MeshCollider collider) => collider.SharedMesh;

    private static void SetColliderMesh(MeshCollider collider, Mesh? mesh) => collider.SharedMesh = mesh;
}
