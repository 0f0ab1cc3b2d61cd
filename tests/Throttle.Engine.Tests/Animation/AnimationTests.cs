/*
 * Checks three ways of moving a figure's parts: the Animator, which blends poses over a rest pose
 * and then runs an IK pass, the two-bone IK solver on its own, and ragdoll parts that switch
 * between inert and physical. Each test creates its EngineFixture before any game object and,
 * except for the solver, steps frames and compares transforms with positions worked out by hand.
 * In the animator tests the hand rests at (0.2, -0.5, 0), and most IK expectations start from that
 * point.
 */
using System.Numerics;
using Throttle.Engine.Animation;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Tests.Animation;

public class AnimatorTests
{
    // A figure with a hip and an arm of two 0.5 m bones hanging down from the shoulder.
    private sealed class Figure
    {
        public required Animator Animator;
        public required Transform Hip, Shoulder, Elbow, Hand;
    }

    /// <summary>
    /// Builds the parts from the root down, with local offsets that put the shoulder at (0.2, 0.5,
    /// 0), the elbow at (0.2, 0, 0) and the hand at (0.2, -0.5, 0). The arm therefore reaches 1 m
    /// from the shoulder. Changing an offset here breaks the literal positions in the IK tests.
    /// </summary>
    private static Figure MakeFigure(AnimatorController controller)
    {
        var root = new GameObject("Figure");
        var hip = new GameObject("Hip", root.Transform).Transform;
        var shoulder = new GameObject("Shoulder", hip).Transform;
        shoulder.LocalPosition = new Vector3(0.2f, 0.5f, 0f);
        var elbow = new GameObject("Elbow", shoulder).Transform;
        elbow.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var hand = new GameObject("Hand", elbow).Transform;
        hand.LocalPosition = new Vector3(0f, -0.5f, 0f);
        var a = root.AddComponent<Animator>();
        a.Controller = controller;
        a.SetLimb(AvatarIKGoal.RightHand, shoulder, elbow, hand, new Vector3(0, 0, -1));
        return new Figure { Animator = a, Hip = hip, Shoulder = shoulder, Elbow = elbow, Hand = hand };
    }

    /// <summary>
    /// The pose's target weight is the value of "right", and its actual weight moves toward that by
    /// at most the blend rate per second. Tests that leave "right" at 0 therefore see the plain
    /// rest pose.
    /// </summary>
    private static AnimatorController LeanController(float blendRate = 4f)
    {
        var lean = new AnimationPose("lean").Rotate("Hip", Quat.Euler(0, 0, 40)).Move("Hip", new Vector3(0, -0.2f, 0));
        // "grounded" starts as true, so the parameter test can tell that a float written to it
        // changed nothing.
        return new AnimatorController("test") { BlendRate = blendRate }
            .AddFloat("right")
            .AddBool("grounded", true)
            .AddPose(lean, a => a.GetFloat("right"));
    }

    [Fact]
    public void Pose_weights_follow_the_parameters_at_the_blend_rate_over_the_rest_pose()
    {
        using var f = new EngineFixture(frameTime: 0.05f);
        var fig = MakeFigure(LeanController(blendRate: 4f));
        f.Frame();
        Assert.Equal(0f, fig.Animator.GetPoseWeight("lean"));
        Assert.Equal(Quaternion.Identity, fig.Hip.LocalRotation);

        fig.Animator.SetFloat("right", 1f);
        f.Frame(); // 4 per second × 0.05 s
        Assert.Equal(0.2f, fig.Animator.GetPoseWeight("lean"), 5);
        // At 0.2 a frame these would add 2 to the weight; it has to stop at exactly 1.
        f.Frames(10);
        Assert.Equal(1f, fig.Animator.GetPoseWeight("lean"));
        Assert.True(Quat.Angle(Quat.Euler(0, 0, 40), fig.Hip.LocalRotation) < 0.01f);
        Assert.Equal(-0.2f, fig.Hip.LocalPosition.Y, 5);

        // Going down from 1 to 0.5 takes three of the ten frames. Half the weight gives half the
        // pose: 20 of the 40 degrees and 0.1 of the 0.2 m.
        fig.Animator.SetFloat("right", 0.5f);
        f.Frames(10);
        Assert.Equal(20f, Quat.Angle(Quaternion.Identity, fig.Hip.LocalRotation), 1);
        Assert.Equal(-0.1f, fig.Hip.LocalPosition.Y, 5);
    }

    [Fact]
    public void Parts_moved_while_disabled_return_to_the_pose_when_enabled_again()
    {
        using var f = new EngineFixture();
        var fig = MakeFigure(LeanController());
        f.Frame();
        fig.Animator.Enabled = false;
        // The pose "lean" only touches the hip, so bringing the elbow and hand back shows that the
        // rest pose covers parts no pose mentions.
        fig.Elbow.LocalRotation = Quat.Euler(80, 10, 0);
        fig.Hand.LocalPosition = new Vector3(3, 3, 3);
        f.Frame();
        Assert.Equal(new Vector3(3, 3, 3), fig.Hand.LocalPosition);
        fig.Animator.Enabled = true;
        f.Frame();
        Assert.Equal(new Vector3(0, -0.5f, 0), fig.Hand.LocalPosition);
        Assert.Equal(Quaternion.Identity, fig.Elbow.LocalRotation);
    }

    [Fact]
    public void Parameters_of_the_wrong_name_or_kind_are_ignored_with_one_warning()
    {
        using var f = new EngineFixture();
        var fig = MakeFigure(LeanController());
        fig.Animator.SetFloat("nope", 1f);
        // The second write under the same unknown name must not add a second log line, which the
        // count below checks.
        fig.Animator.SetFloat("nope", 2f);
        fig.Animator.SetFloat("grounded", 1f); // a bool, not a float
        Assert.Equal(0f, fig.Animator.GetFloat("nope"));
        Assert.True(fig.Animator.GetBool("grounded"));
        Assert.Equal(1, f.Runtime.Log.Recent.Count(l => l.Contains("'nope'")));
        Assert.Contains(f.Runtime.Log.Recent, l => l.Contains("'grounded'"));
    }

    /// <summary>
    /// Stands in for game code that steers the hand. It sets weights and targets inside the
    /// callback because a target lasts for a single pass, and it counts the calls so tests can
    /// check for one pass a frame. The Animator field must be set before the first frame that calls
    /// it.
    /// </summary>
    private sealed class Pin : Behaviour, IAnimatorIK
    {
        public Vector3 Target;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight = 1f, RotationWeight = 1f;
        public Animator? Animator;
        public int Calls;

        public void OnAnimatorIK(int layerIndex)
        {
            Calls++;
            Animator!.SetIKPositionWeight(AvatarIKGoal.RightHand, PositionWeight);
            Animator.SetIKRotationWeight(AvatarIKGoal.RightHand, RotationWeight);
            Animator.SetIKPosition(AvatarIKGoal.RightHand, Target);
            Animator.SetIKRotation(AvatarIKGoal.RightHand, Rotation);
        }
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0f, 1f)]
    public void The_IK_pass_pins_the_hand_by_its_position_and_rotation_weights(float posWeight, float rotWeight)
    {
        using var f = new EngineFixture();
        var fig = MakeFigure(LeanController());
        var pin = new GameObject("Pin").AddComponent<Pin>();
        pin.Animator = fig.Animator;
        // The pin sits on an object of its own, so it has to be registered; a handler on the
        // animator's own object does not.
        fig.Animator.AddIKHandler(pin);
        pin.PositionWeight = posWeight;
        pin.RotationWeight = rotWeight;
        pin.Target = new Vector3(0.6f, 0.3f, 0.4f);
        pin.Rotation = Quat.Euler(0, 90, 0);
        f.Frame();
        var animated = new Vector3(0.2f, -0.5f, 0f);
        // The position weight moves the goal along a straight line from the animated hand to the
        // target. With 0.5 that is (0.4, -0.1, 0.2). The target is 0.6 m from the shoulder, within
        // reach, so the solver can hit each of these points.
        var expected = Vector3.Lerp(animated, pin.Target, posWeight);
        Assert.True(Vector3.Distance(expected, fig.Hand.Position) < 2e-3f, $"hand at {fig.Hand.Position}, expected {expected}");
        // Bone lengths stay.
        Assert.Equal(0.5f, Vector3.Distance(fig.Shoulder.Position, fig.Elbow.Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(fig.Elbow.Position, fig.Hand.Position), 4);
        // A Slerp by 0 gives its first argument, so this is simply the hand's rotation.
        var rot = Quaternion.Slerp(fig.Hand.Rotation, pin.Rotation, 0f);
        // The animated hand is unrotated, so the expected turn is the weight's share of 90
        // degrees: all of it for weight 1, none for 0. The last case has position weight 0 and
        // rotation weight 1, which shows that the two work independently.
        Assert.True(Quat.Angle(Quaternion.Slerp(Quaternion.Identity, pin.Rotation, rotWeight), rot) < 0.5f);
        Assert.Equal(1, pin.Calls);
    }

    [Fact]
    public void Handlers_on_the_animators_own_object_are_called_without_registering_and_goals_last_one_pass()
    {
        using var f = new EngineFixture();
        var fig = MakeFigure(LeanController());
        var pin = fig.Animator.GameObject.AddComponent<Pin>();
        pin.Animator = fig.Animator;
        pin.Target = new Vector3(0.6f, 0.3f, 0.4f);
        f.Frame();
        Assert.Equal(1, pin.Calls);
        Assert.True(Vector3.Distance(pin.Target, fig.Hand.Position) < 2e-3f);

        // A goal keeps its weight but not its target: with nobody setting it, the hand goes back to the animation.
        pin.Enabled = false;
        f.Frame();
        Assert.Equal(1f, fig.Animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.True(Vector3.Distance(new Vector3(0.2f, -0.5f, 0f), fig.Hand.Position) < 1e-3f, $"hand at {fig.Hand.Position}");
    }

    [Fact]
    public void A_target_out_of_reach_straightens_the_limb_toward_it()
    {
        using var f = new EngineFixture();
        var fig = MakeFigure(LeanController());
        var pin = new GameObject("Pin").AddComponent<Pin>();
        pin.Animator = fig.Animator;
        fig.Animator.AddIKHandler(pin);
        // The target lies 5 m to the side of the shoulder, at the same height. The arm is 1 m
        // long, so the hand should end 1 m along that line, at (1.2, 0.5, 0).
        pin.Target = new Vector3(0.2f + 5f, 0.5f, 0f);
        f.Frame();
        Assert.True(Vector3.Distance(new Vector3(1.2f, 0.5f, 0f), fig.Hand.Position) < 2e-3f, $"hand at {fig.Hand.Position}");
    }
}

public class TwoBoneIKTests
{
    /// <summary>
    /// The limb is 1 m long and starts at the origin. The targets are about 0.54 m, 0.99 m and 0.11
    /// m away, which covers the middle of the range and both ends.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, 0.2f)]
    [InlineData(0f, -0.99f, 0f)]  // almost straight down: the limb is straight and must use the hint
    [InlineData(0.1f, 0.05f, 0f)] // very close to the shoulder: folded nearly shut
    public void Reachable_targets_are_reached_with_the_bone_lengths_kept(float x, float y, float z)
    {
        using var f = new EngineFixture();
        var upper = new GameObject("Upper").Transform;
        var mid = new GameObject("Mid", upper).Transform;
        mid.LocalPosition = new Vector3(0, -0.5f, 0);
        var end = new GameObject("End", mid).Transform;
        end.LocalPosition = new Vector3(0, -0.5f, 0);
        var target = new Vector3(x, y, z);
        // The limb is exactly straight at this point, so its own shape gives no plane to bend in
        // and the hint has to supply one. The solver writes the transforms directly, and the
        // results are read without running a frame.
        TwoBoneIK.Solve(upper, mid, end, target, new Vector3(0, 0, 1));
        Assert.True(Vector3.Distance(target, end.Position) < 2e-3f, $"end at {end.Position}");
        Assert.Equal(0.5f, Vector3.Distance(upper.Position, mid.Position), 4);
        Assert.Equal(0.5f, Vector3.Distance(mid.Position, end.Position), 4);
        // Picks out the 0.99 case. There the middle joint sits about 0.07 m off the line, since
        // the square root of 0.25 - 0.245 is 0.07, well clear of the 0.01 limit.
        if (MathF.Abs(y + 0.99f) < 1e-3f) Assert.True(mid.Position.Z > 0.01f, "a straight limb bends toward the hint");
    }
}

public class RagdollTests
{
    /// <summary>
    /// The pelvis comes first because the leg is joined to its body; it gets no parent itself.
    /// Making the doll inert is the last step, after both colliders have been added, so that both
    /// are switched off.
    /// </summary>
    private static (Transform root, Rigidbody pelvis, Rigidbody leg) TwoParts()
    {
        var root = new GameObject("Doll").Transform;
        root.Position = new Vector3(0, 3, 0);
        var pelvis = new GameObject("Pelvis", root).Transform;
        var pb = Ragdoll.AddPart(pelvis, 10f, null, Vector3.UnitY);
        pelvis.GameObject.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.2f, 0.2f);
        var leg = new GameObject("Leg", pelvis).Transform;
        leg.LocalPosition = new Vector3(0, -0.15f, 0);
        var lb = Ragdoll.AddPart(leg, 5f, pb, Vector3.UnitY, 60f, 20f);
        var cap = leg.GameObject.AddComponent<CapsuleCollider>();
        // Half the height below the leg's origin, so the capsule's top is at the joint and it
        // hangs down from there.
        cap.Center = new Vector3(0, -0.25f, 0);
        cap.Radius = 0.06f;
        cap.Height = 0.5f;
        Ragdoll.SetPhysical(root, false);
        return (root, pb, lb);
    }

    [Fact]
    public void Inert_parts_stay_with_their_object_and_collide_with_nothing_then_fall_together_when_physical()
    {
        using var f = new EngineFixture(frameTime: 0.02f);
        var ground = new GameObject("Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        var (root, pelvis, leg) = TwoParts();
        Assert.False(Ragdoll.IsPhysical(root));
        Assert.All(root.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        // One second of frames; a body in free fall would drop almost 5 m in that time.
        f.Frames(50);
        Assert.Equal(3f, pelvis.Transform.Position.Y, 4);
        // The ray starts at 5 and ends at 0.51, so it passes through the doll at height 3 but
        // stops above the ground, whose top is at 0. A hit could only be one of the inert parts.
        Assert.False(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY * -1, 4.5f - 0.01f));

        // From here on the bodies move the transforms. The gap measured next is the leg's 0.15 m
        // offset, taken before any physical frame has run.
        Ragdoll.SetPhysical(root, true);
        Assert.True(Ragdoll.IsPhysical(root));
        float gap = Vector3.Distance(pelvis.Transform.Position, leg.Transform.Position);
        // The joint must hold although the parts' centres of mass move when their colliders come on.
        for (int i = 0; i < 20; i++)
        {
            f.Frames(10);
            Assert.Equal(gap, Vector3.Distance(pelvis.Transform.Position, leg.Transform.Position), 2);
        }
        // Below 1 m shows that the doll really fell from 3 m, and above 0 that it did not sink
        // through the ground.
        Assert.True(pelvis.Transform.Position.Y < 1f, $"pelvis at {pelvis.Transform.Position}");
        Assert.True(pelvis.Transform.Position.Y > 0f, "the parts rest on the ground");
        Assert.Equal(gap, Vector3.Distance(pelvis.Transform.Position, leg.Transform.Position), 1);
        // This ray is long enough to reach the ground. Which part lies on top depends on how the
        // doll came to rest, so any of the three names will do.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY * -1, out var hit, 10f));
        Assert.Contains(hit.Collider!.GameObject.Name, new[] { "Pelvis", "Leg", "Ground" });
    }
}
