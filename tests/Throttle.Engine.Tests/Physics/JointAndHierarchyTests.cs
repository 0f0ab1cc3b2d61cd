/*
 * Tests that joints, child colliders, activation and scene changes keep the physics world in step
 * with the object tree. Each test opens its own PhysicsScene, builds objects, runs fixed steps and
 * then checks poses, ray hits or body counts. Changes made to components or transforms are
 * followed by at least one step before the world is checked, because the tests look at the state a
 * step leaves behind. Expected numbers follow from the 0.02 s step, so a different step length
 * would invalidate them.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using PhysicsApi = Throttle.Engine.Physics.Physics;

namespace Throttle.Engine.Tests.Physics;

public class JointAndHierarchyTests
{
    /// <summary>
    /// Builds a 5 kg upright capsule whose ends lie 0.3 above and below its centre, which is why
    /// the joint anchors in the chain test use y = ±0.3. The position is set before the components
    /// are added, so the body starts there.
    /// </summary>
    private static Rigidbody Limb(string name, Vector3 pos, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = pos;
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Radius = 0.1f;
        cap.Height = 0.6f;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = 5f;
        return rb;
    }

    [Fact]
    public void A_ball_joint_chain_hangs_from_the_world_and_keeps_its_swing_limit()
    {
        using var s = new PhysicsScene();
        // Upper limb hangs from a world anchor at its top; lower limb hangs from the upper's bottom end.
        var upper = Limb("Upper", new Vector3(0f, 5f, 0f));
        var top = upper.GameObject.AddComponent<CharacterJoint>();
        // The anchor is in the limb's own space: 5 + 0.3 puts the pivot at world y = 5.3. No
        // ConnectedBody is set on this joint, so it holds the limb to the world.
        top.Anchor = new Vector3(0f, 0.3f, 0f);
        top.SwingLimit = 30f;
        var lower = Limb("Lower", new Vector3(0f, 4.4f, 0f));
        var knee = lower.GameObject.AddComponent<CharacterJoint>();
        knee.ConnectedBody = upper;
        // The lower limb's top is at 4.4 + 0.3 = 4.7, the same height as the upper limb's bottom
        // at 5 − 0.3, so the joint starts closed and the gap measured below begins at zero.
        knee.Anchor = new Vector3(0f, 0.3f, 0f);
        knee.SwingLimit = 45f;
        // Kick the lower limb sideways hard.
        s.Steps(1);
        // An impulse of 60 on 5 kg is worth 12 m/s before the joints react, enough to drag the
        // upper limb towards its 30 degree limit.
        lower.AddForce(new Vector3(60f, 0f, 0f), ForceMode.Impulse);
        float worstGap = 0f, worstSwing = 0f;
        // 150 steps are 3 s, long enough to record the worst values during the swing and still
        // leave the chain time to settle for the final check.
        for (int i = 0; i < 150; i++)
        {
            s.Steps(1);
            var upperBottom = upper.Transform.TransformPoint(new Vector3(0f, -0.3f, 0f));
            var lowerTop = lower.Transform.TransformPoint(new Vector3(0f, 0.3f, 0f));
            worstGap = MathF.Max(worstGap, Vector3.Distance(upperBottom, lowerTop));
            var upTop = upper.Transform.TransformPoint(new Vector3(0f, 0.3f, 0f));
            worstGap = MathF.Max(worstGap, Vector3.Distance(upTop, new Vector3(0f, 5.3f, 0f)));
            // Angle in degrees between the limb's up axis and world up. The clamp matters:
            // rounding can push the dot product just past 1, and Acos would then give NaN.
            float swing = MathF.Acos(Math.Clamp(Vector3.Dot(upper.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
            worstSwing = MathF.Max(worstSwing, swing);
        }
        Assert.True(worstGap < 0.05f, $"joint opened by {worstGap} m");
        // The limit is a soft constraint: a hard kick may push a few degrees past it before it pulls back.
        Assert.InRange(worstSwing, 5f, 40f);
        float final = MathF.Acos(Math.Clamp(Vector3.Dot(upper.Transform.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(final < 31f, $"rests at {final} degrees");
        // Removing the joint lets the limb fall.
        EngineObject.DestroyImmediate(top);
        // Half a second of free fall is about 1.2 m, so a released limb drops from near y = 5 to
        // well under the 4.5 checked next, while a limb still held could not get there.
        s.Seconds(0.5f);
        Assert.True(upper.Position.Y < 4.5f, $"upper limb still at {upper.Position}");
    }

    [Fact]
    public void A_hinge_turns_about_its_axis_only()
    {
        using var s = new PhysicsScene();
        // The door is 1 m wide and centred at x = 0.5, so the anchor at local x = −0.5 puts the
        // hinge line at world x = 0.
        var door = PhysicsScene.Box(new Vector3(0.5f, 2f, 0f), new Vector3(1f, 2f, 0.1f), 10f, "Door");
        door.UseGravity = false;
        var hinge = door.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitY;
        s.Steps(1);
        // The push has an upward part on purpose. With r = (0.5, 0, 0) and F = (0, 30, 30), r × F
        // = (0, −15, 15): the y part swings the door and the z part tries to tilt it, which the
        // hinge must resist.
        door.AddForceAtPosition(new Vector3(0f, 30f, 30f), door.Position + new Vector3(0.5f, 0f, 0f), ForceMode.Impulse);
        s.Seconds(0.5f);
        var up = door.Transform.Up;
        Assert.True(Vector3.Dot(up, Vector3.UnitY) > 0.99f, $"tilted off its axis: up {up}");
        // Right starts along world x, so a z component means the door has turned about y. This
        // keeps a door that never moved from passing the tilt check.
        Assert.True(MathF.Abs(door.Transform.Right.Z) > 0.1f, "did not swing");
        Assert.True(Vector3.Distance(door.Transform.TransformPoint(new Vector3(-0.5f, 0f, 0f)), new Vector3(0f, 2f, 0f)) < 0.03f);
    }

    [Fact]
    public void Colliders_on_child_objects_build_one_body_and_follow_local_moves()
    {
        using var s = new PhysicsScene();
        var root = new GameObject("Cart");
        root.Transform.Position = new Vector3(0f, 10f, 0f);
        var rb = root.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        var a = new GameObject("A", root.Transform);
        a.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        a.AddComponent<BoxCollider>();
        var b = new GameObject("B", root.Transform);
        b.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        b.AddComponent<SphereCollider>().Radius = 0.5f;
        s.Steps(1);
        Assert.Same(rb, a.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Equal volumes? No: the box (1 m³) outweighs the ball (0.52 m³), so the centre leans to the box.
        Assert.True(rb.CenterOfMass.X < -0.2f, $"centre {rb.CenterOfMass}");
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 20f, 0f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(10.5f, hit.Point.Y, 3);
        Assert.Same(rb, hit.Rigidbody);
        // Moves a child of a body that already exists. Its top goes from 10 + 0.5 to 11 + 0.5,
        // which the next ray must find after one step.
        b.Transform.LocalPosition = new Vector3(1f, 1f, 0f);
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 20f, 0f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(11.5f, hit.Point.Y, 3);
        // Without its rigid body the geometry stays where it is, as static colliders.
        EngineObject.DestroyImmediate(rb);
        s.Steps(1);
        Assert.Null(a.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(PhysicsApi.Raycast(new Vector3(-1f, 20f, 0f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(10.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Deactivating_an_object_removes_its_body_and_reactivating_restores_it_with_its_velocity()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box(new Vector3(0f, 10f, 0f), Vector3.One);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(1f, 0f, 0f);
        // Five steps at 1 m/s carry the box 0.1 m, so the ray at x = 0.1 below would strike it if
        // it were still in the world.
        s.Steps(5);
        rb.GameObject.SetActive(false);
        s.Steps(5);
        Assert.False(PhysicsApi.Raycast(new Vector3(0.1f, 20f, 0f), -Vector3.UnitY, 20f));
        // Read after the inactive steps, so the last check measures just the motion after
        // reactivation: 5 · 0.02 s · 1 m/s = 0.1.
        var x = rb.Position.X;
        rb.GameObject.SetActive(true);
        s.Steps(5);
        Assert.Equal(x + 0.1f, rb.Position.X, 3);
    }

    [Fact]
    public void The_same_ride_gives_the_same_result_twice()
    {
        // Builds, rides and disposes a complete scene, so the second run inherits nothing from the
        // first. The result is read before the scene is disposed.
        Vector3 Ride()
        {
            using var s = new PhysicsScene();
            PhysicsScene.Road();
            var bike = PhysicsScene.Bike(new Vector3(0.2f, 0.4f, 0f), wheelMass: 20f);
            for (int i = 0; i < 200; i++)
            {
                bike.Rear.MotorTorque = 200f;
                // Straight for the first 101 steps, then a 10 degree turn, so that both straight
                // running and cornering feed into the compared position.
                bike.Front.SteerAngle = i > 100 ? 10f : 0f;
                s.Steps(1);
            }
            return bike.Position;
        }
        // Compared without a tolerance: the two runs must agree exactly, not nearly.
        Assert.Equal(Ride(), Ride());
    }
}

public class SceneWorldTests
{
    [Fact]
    public void Each_scene_has_its_own_world_which_goes_with_the_scene()
    {
        using var s = new PhysicsScene();
        // Assigned inside the scene builders, so after each load it refers to the box of the scene
        // that was built last.
        Rigidbody? box = null;
        s.Runtime.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("A", () => { PhysicsScene.Road(); box = PhysicsScene.Box(new Vector3(0f, 3f, 0f), Vector3.One); }),
            new SceneDefinition("B", () => { PhysicsScene.Road(size: 50f, cells: 5); box = PhysicsScene.Box(new Vector3(0f, 6f, 0f), Vector3.One); }),
        });
        SceneManager.LoadScene(0);
        s.Steps(2);
        var first = Throttle.Engine.Physics.Physics.SceneWorld(SceneManager.GetActiveScene());
        s.Seconds(2f);
        Assert.InRange(box!.Position.Y, 0.45f, 0.55f);
        // The road has a collider but no Rigidbody and isn't counted, which leaves the box.
        Assert.Equal(1, first.BodyCount);
        SceneManager.LoadScene(1);
        s.Steps(2);
        Assert.True(first.IsDisposed);
        var second = Throttle.Engine.Physics.Physics.SceneWorld(SceneManager.GetActiveScene());
        Assert.NotSame(first, second);
        s.Seconds(2f);
        Assert.InRange(box!.Position.Y, 0.45f, 0.55f);
        Assert.Equal(1, second.BodyCount);
    }
}

public class NestedBodyTests
{
    [Fact]
    public void A_body_under_another_bodys_object_ends_each_step_where_its_own_body_is()
    {
        using var s = new PhysicsScene();
        var parent = new GameObject("Pelvis");
        parent.Transform.Position = new Vector3(0f, 10f, 0f);
        var child = new GameObject("Thigh", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        // The child's body is made first, the harder order.
        var childBody = child.AddComponent<Rigidbody>();
        child.AddComponent<SphereCollider>().Radius = 0.2f;
        var parentBody = parent.AddComponent<Rigidbody>();
        parent.AddComponent<SphereCollider>().Radius = 0.2f;
        s.Steps(1);
        childBody.Velocity = new Vector3(3f, 0f, 0f);
        parentBody.Velocity = new Vector3(0f, 0f, -2f);
        s.Steps(10);
        // Moving a parent transform carries its children along, so writing the parent's pose after
        // the child's would shift the child off its own body. This compares the two directly.
        Assert.True(Vector3.Distance(child.Transform.Position, childBody.Body!.Position.ToNumerics()) < 1e-4f,
            $"child at {child.Transform.Position}, its body at {childBody.Body!.Position}");
        // Ten steps are 0.2 s: 3 · 0.2 = 0.6 for the child and −2 · 0.2 = −0.4 for the parent,
        // each from its own velocity.
        Assert.Equal(0.6f, child.Transform.Position.X, 2);
        Assert.Equal(-0.4f, parent.Transform.Position.Z, 2);
    }
}

internal static class JVectorExtensions
{
    /// <summary>
    /// Copies the physics library's vector by component, so a body's raw position can be compared
    /// with a transform's.
    /// </summary>
    public static Vector3 ToNumerics(this Jitter2.LinearMath.JVector v) => new(v.X, v.Y, v.Z);
}
