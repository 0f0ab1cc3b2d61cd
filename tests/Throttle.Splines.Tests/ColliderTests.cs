/*
 * Checks that a lofting group with only a MeshCollider, and no MeshFilter, still gets a road mesh
 * that rays can hit, and that the collider keeps up when the road is rebuilt or cleared.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Splines;

namespace Throttle.Splines.Tests;

public class ColliderTests
{
    [Fact]
    public void A_collider_alone_makes_the_group_valid_and_receives_a_solid_road()
    {
        using var fx = new SplineFixture();
        var f = SplineFixture.Former("Road", false, Vector3.Zero, new Vector3(0, 0, 20), new Vector3(10, 0, 40));
        var g = f.FirstGroup;
        g.SegmentMesh = SplineFixture.Strip(5, 3, width: 6f, length: 2f);
        g.MeshCollider = f.GameObject.AddComponent<MeshCollider>();
        f.SegmentsNumber = 12;
        SplineFixture.Rebuild(f);
        Assert.NotNull(g.ResultMesh);
        Assert.Same(g.ResultMesh, g.MeshCollider.SharedMesh);
        // Kept as a number because a rebuild changes the same mesh object, so an old reference
        // would show the new version.
        int version = g.ResultMesh!.Version;
        fx.Frame(2);

        // The strip faces up: a ray from above hits it, off to the side it misses.
        Assert.True(Physics.Raycast(new Vector3(0, 5, 10), Vector3.UnitY * -1, out var hit, 20f));
        Assert.Same(g.MeshCollider, hit.Collider);
        Assert.Equal(0f, hit.Point.Y, 3);
        Assert.False(Physics.Raycast(new Vector3(30, 5, 10), -Vector3.UnitY, 20f));

        // A rebuild rewrites the same mesh; the collider follows its version.
        f.Nodes[1].Transform.Position = new Vector3(0, 3, 20);
        SplineFixture.Rebuild(f);
        Assert.True(g.ResultMesh.Version > version);
        fx.Frame(2);
        // Node 1 now stands at z = 20 with height 3, so a ray dropped there from 10 m must stop
        // near 3 instead of 0.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 20), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(3f, hit.Point.Y, 1);

        // Clear must also take the mesh away from the collider, or the removed road would stay
        // solid.
        f.Clear();
        Assert.Null(g.MeshCollider.SharedMesh);
    }
}
