/*
 * Checks that static colliders left alone for several steps still follow a later change to
 * themselves, their mesh or a parent. The tests share one pattern: build a scene, step it so the
 * geometry settles, make one change, step once more, then cast a ray straight down from above. The
 * height of the hit shows where the physics now holds the shape, and the hit's body shows who owns
 * it. The change and the ray are separated by exactly one step, so a collider refreshed any later
 * fails.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using PhysicsApi = Throttle.Engine.Physics.Physics;

namespace Throttle.Engine.Tests.Physics;

/// <summary>Static geometry that has stood still for a while still takes up every change at the next step.</summary>
public class SettledColliderTests
{
    /// <summary>
    /// One value for each way to disturb the settled geometry; None is the control case, where the
    /// single extra step must leave the hit at the same height.
    /// </summary>
    public enum Change { None, ParentMoved, ParentDeactivated, ParentDestroyed, ColliderDisabled, ParentGivenBody, ReparentedUnderBody, MeshEdited, Moved, ParentScaled }

    /// <summary>
    /// A topY of NaN means the ray must miss. The other heights follow from the square lying 1
    /// above its object: ParentMoved gives 2 + 1 = 3, Moved gives 1.5 + 1 = 2.5, and ParentScaled
    /// gives 1 · 2 = 2.
    /// </summary>
    [Theory]
    [InlineData(Change.None, 1f, false)]
    [InlineData(Change.ParentMoved, 3f, false)]
    [InlineData(Change.ParentDeactivated, float.NaN, false)]
    [InlineData(Change.ParentDestroyed, float.NaN, false)]
    [InlineData(Change.ColliderDisabled, float.NaN, false)]
    [InlineData(Change.ParentGivenBody, 1f, true)]
    [InlineData(Change.ReparentedUnderBody, 1f, true)]
    [InlineData(Change.MeshEdited, 1.5f, false)]
    [InlineData(Change.Moved, 2.5f, false)]
    [InlineData(Change.ParentScaled, 2f, false)]
    public void A_change_to_a_settled_collider_or_its_parents_counts_at_the_next_step(Change change, float topY, bool owned)
    {
        using var s = new PhysicsScene();
        var holder = new GameObject("Holder");
        var post = new GameObject("Post", holder.Transform);
        // A flat square at y = 1 as a mesh (its height can be edited), seen from above.
        var mesh = PhysicsScene.GridMesh(2f, 1);
        mesh.Vertices = mesh.Vertices.Select(v => v + Vector3.UnitY).ToArray();
        var collider = post.AddComponent<MeshCollider>();
        collider.SharedMesh = mesh;
        var carrier = new GameObject("Carrier");
        var carrierBody = carrier.AddComponent<Rigidbody>();
        carrierBody.IsKinematic = true;
        s.Steps(10);
        // Proves the starting state: the settled mesh can be hit and belongs to no body, so a body
        // found after the change can only come from that change.
        Assert.True(PhysicsApi.Raycast(new Vector3(0.1f, 20f, 0.1f), -Vector3.UnitY, out var before, 40f));
        Assert.Null(before.Rigidbody);

        switch (change)
        {
            case Change.ParentMoved: holder.Transform.Position = new Vector3(0f, 2f, 0f); break;
            case Change.ParentDeactivated: holder.SetActive(false); break;
            case Change.ParentDestroyed: EngineObject.Destroy(holder); break;
            case Change.ColliderDisabled: collider.Enabled = false; break;
            case Change.ParentGivenBody: holder.AddComponent<Rigidbody>().IsKinematic = true; break;
            // The carrier was never moved, so the square stays at height 1 and only its owner
            // changes.
            case Change.ReparentedUnderBody: post.Transform.SetParent(carrier.Transform); break;
            case Change.MeshEdited: mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(0f, 0.5f, 0f)).ToArray(); break;
            case Change.Moved: post.Transform.Position = new Vector3(0f, 1.5f, 0f); break;
            case Change.ParentScaled: holder.Transform.LocalScale = new Vector3(1f, 2f, 1f); break;
        }
        s.Steps(1);

        bool hit = PhysicsApi.Raycast(new Vector3(0.1f, 20f, 0.1f), -Vector3.UnitY, out var after, 40f);
        // NaN stands for a miss, so hit must be false exactly when topY is NaN; the checks below
        // need a real hit.
        Assert.Equal(!float.IsNaN(topY), hit);
        if (!hit) return;
        Assert.Equal(topY, after.Point.Y, 3);
        Assert.Equal(owned, after.Rigidbody != null);
        if (change == Change.ReparentedUnderBody) Assert.Same(carrierBody, after.Rigidbody);
    }

    /// <summary>
    /// The box centre starts 0.5 above the holder and its top a further 0.5 up. Doubling the
    /// holder's y scale doubles both parts, 2 · 0.5 + 2 · 0.5 = 2, so the size has to follow as
    /// well as the position.
    /// </summary>
    [Theory]
    [InlineData(Change.Moved, 2f)]
    [InlineData(Change.ParentMoved, 3f)]
    [InlineData(Change.ParentScaled, 2f)]
    public void A_settled_box_moved_by_itself_or_with_its_parent_is_found_where_it_went(Change change, float topY)
    {
        using var s = new PhysicsScene();
        var holder = new GameObject("Holder");
        var post = new GameObject("Post", holder.Transform);
        post.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        post.AddComponent<BoxCollider>();
        s.Steps(10);
        switch (change)
        {
            case Change.Moved: post.Transform.Position = new Vector3(0f, 1.5f, 0f); break;
            case Change.ParentMoved: holder.Transform.Position = new Vector3(0f, 2f, 0f); break;
            case Change.ParentScaled: holder.Transform.LocalScale = new Vector3(1f, 2f, 1f); break;
        }
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0.1f, 20f, 0.1f), -Vector3.UnitY, out var hit, 40f));
        Assert.Equal(topY, hit.Point.Y, 3);
    }

    /// <summary>
    /// With a centre offset of 0 the turn leaves the ball in place; with 2 the ball swings on a
    /// circle of radius 2 about its object, although the object's position never changes.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void A_static_ball_turned_about_its_object_is_found_where_its_centre_went(float offCentre)
    {
        using var s = new PhysicsScene();
        var go = new GameObject("Ball");
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        ball.Center = new Vector3(offCentre, 0f, 0f);
        s.Steps(2);
        for (int i = 1; i <= 4; i++)
        {
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * MathF.PI / 4f);
            s.Steps(1);
            // The expected centre comes from the transform, not from physics. For offset 2 and the
            // second turn of 90 degrees it is (0, 0, −2), and the ray starts 10 above that point,
            // so a ball left at its old place is missed.
            var centre = go.Transform.TransformPoint(ball.Center);
            Assert.True(PhysicsApi.Raycast(centre + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out var hit, 20f), $"turn {i}");
            Assert.Equal(centre.Y + 0.5f, hit.Point.Y, 3);
        }
    }
}
