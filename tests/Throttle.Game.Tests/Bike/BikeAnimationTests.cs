/*
 * Runs a stand bike through real engine frames and checks how the rider's animation, ragdoll and
 * limb targets react. The tests build the bike with StandBike.Make, usually let two or three
 * frames pass so that start-up is done, then write the bike's public fields (speed, steer, gear,
 * grounded) and advance again. Results are read back from the animator, the ragdoll, the crash
 * sound and the rider's parent. A written field takes effect when a frame runs, so a write has to
 * be followed by at least one frame before its assertion.
 */
using System.Numerics;
using Throttle.Engine.Animation;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

public class BikeAnimationTests
{
    /// <summary>
    /// The tests count time in these 0.02 s frames: 5 frames are 0.1 s and 11 frames 0.22 s.
    /// Another step would shift the expected steering and grace results.
    /// </summary>
    private static GameFixture Fixture() => new(frameTime: 0.02f);

    [Fact]
    public void At_creation_the_rider_is_seated_inert_and_animated()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(3);
        var rider = s.Kit.Rider.Root;
        Assert.Same(s.MainBody, rider.Parent);
        Assert.Equal(new Vector3(0f, 0.55f, 0f), rider.LocalPosition);
        Assert.False(Ragdoll.IsPhysical(rider));
        Assert.All(rider.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));
        Assert.True(s.Kit.Rider.Animator.Enabled);
        // Enabled alone would not show that the animator runs, so the count of evaluated frames
        // must have grown as well.
        Assert.True(s.Kit.Rider.Animator.EvaluatedFrames > 0);
        // The bike has to hand out the hips bone itself, because the race camera takes bikerMan
        // from here and looks at it during a crash.
        Assert.Same(s.Kit.Rider.HipsBone, s.Bike.bikeSetting!.bikerMan);
    }

    /// <summary>
    /// 50 and 51 sit on either side of the limit, so the comparison is strict: at exactly 50 the
    /// wall is met and the rider stays on.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(51f, true)]
    public void The_probe_throws_the_rider_off_only_above_speed_50(float speed, bool falls)
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(2);
        s.Bike.speed = speed;
        s.Wall();
        f.Frames(2);
        Assert.Equal(falls, s.Bike.crash);
        Assert.Equal(falls, s.Kit.Rider.Root.Parent == null);
        Assert.Equal(falls, s.Kit.CrashSound.IsPlaying);
        Assert.Equal(falls, Ragdoll.IsPhysical(s.Kit.Rider.Root));
        Assert.Equal(!falls, s.Kit.Rider.Animator.Enabled);
        if (falls)
        {
            // The rest time is still the full 5 s here; a single frame of countdown would read
            // 4.98 and fail at three decimals.
            Assert.Equal(5f, s.Anim.timer, 3);
            Assert.All(s.Kit.Rider.Root.GetComponentsInChildren<Collider>(), c => Assert.True(c.Enabled));
        }
    }

    [Fact]
    public void Parts_of_the_own_bike_never_count_as_a_hit()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        var fender = new GameObject("Fender", s.Root.Transform);
        // The fender's centre is 0.5 ahead of the probe's origin and it is 0.2 thick, so its near
        // face is 0.4 away. Being a child of the bike's root is what sets it apart from a wall.
        fender.Transform.Position = s.Kit.EventPoint.Position + new Vector3(0, 0, 0.5f);
        fender.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.2f);
        s.Bike.speed = 120f;
        f.Frames(5);
        // Without this check the test would also pass if the probe had simply missed the fender.
        Assert.True(Engine.Physics.Physics.Raycast(s.Kit.EventPoint.Position, Vector3.UnitZ, 1f), "the probe does meet the fender");
        Assert.False(s.Bike.crash);
        Assert.NotNull(s.Kit.Rider.Root.Parent);
    }

    [Fact]
    public void Trigger_volumes_are_crossed_without_a_fall()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(2);
        s.Bike.speed = 120f;
        // The flag is set before the next frame runs, so no physics step ever sees the wall as
        // solid.
        s.Wall().GetComponent<BoxCollider>()!.IsTrigger = true;
        f.Frames(3);
        Assert.False(s.Bike.crash);
    }

    [Fact]
    public void A_second_hit_restarts_the_rest_time_without_a_second_sound_and_the_rider_returns_after_it()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(2);
        s.Bike.speed = 80f;
        var wall = s.Wall();
        f.Frames(2); // the probe runs in the physics step, which sees the new wall from the next step on
        Assert.True(s.Bike.crash);
        // While the probe keeps meeting the wall the rest time restarts at 5 s, so the wall must
        // go before the countdown can be measured.
        wall.SetActive(false);
        f.Seconds(2f);
        Assert.Equal(3f, s.Anim.timer, 1);

        wall.SetActive(true);
        f.Frames(2);
        wall.SetActive(false);
        Assert.Equal(5f, s.Anim.timer, 3);
        // The sound was not started again: it has been playing since the first hit.
        Assert.True(s.Kit.CrashSound.Time > 1.9f, $"crash sound at {s.Kit.CrashSound.Time} s");

        // 4.9 s and then another 0.2 s straddle the 5 s counted from the second hit. About 7 s
        // have passed since the first hit by now, so a timer that had not restarted would have
        // ended long ago.
        f.Seconds(4.9f);
        Assert.True(s.Bike.crash);
        Assert.Null(s.Kit.Rider.Root.Parent);
        f.Seconds(0.2f);
        Assert.False(s.Bike.crash);
        Assert.Same(s.MainBody, s.Kit.Rider.Root.Parent);
        Assert.Equal(new Vector3(0f, 0.55f, 0f), s.Kit.Rider.Root.LocalPosition);
        Assert.False(Ragdoll.IsPhysical(s.Kit.Rider.Root));
        Assert.True(s.Kit.Rider.Animator.Enabled);
    }

    [Fact]
    public void Grounded_stays_true_for_a_grace_of_a_fifth_of_a_second_in_the_air()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(2);
        var a = s.Kit.Rider.Animator;
        Assert.True(a.GetBool("grounded"));
        s.Bike.grounded = false;
        f.Frames(5); // 0.1 s
        Assert.True(a.GetBool("grounded"));
        f.Frames(6); // 0.22 s
        Assert.False(a.GetBool("grounded"));
        s.Bike.grounded = true;
        f.Frame();
        Assert.True(a.GetBool("grounded"));
        // Landing refills the counter to 2 within the same frame, so the next jump gets the whole
        // grace again.
        Assert.Equal(2f, s.Anim.groundedTime);
    }

    [Theory]
    [InlineData(60f, 0.7f, 0.7f, 0.7f)]  // above 50 on the ground the steering passes straight through
    [InlineData(40f, 0.7f, 0.7f, 0.5f)]  // below, it runs back to 0 at 10 per second (0.2 a frame)
    [InlineData(40f, -0.7f, -0.1f, 0f)]
    public void Steering_passes_through_above_50_and_returns_to_zero_below(float speed, float bikeSteer, float start, float expected)
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(2);
        // The start value is written directly, so one frame shows one step: 0.7 − 0.2 = 0.5, while
        // −0.1 stops at 0 instead of running on to 0.1.
        s.Anim.steer = start;
        s.Bike.speed = speed;
        s.Bike.steer = bikeSteer;
        f.Frame();
        Assert.Equal(expected, s.Anim.steer, 4);
        Assert.Equal(expected, s.Kit.Rider.Animator.GetFloat("right"), 4);
    }

    [Fact]
    public void Reversing_gives_a_negative_speed_and_pins_only_the_left_hand()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        f.Frames(2);
        var kit = s.Kit;
        // These are the targets, and the Rider's bones show where the solved pose ended up. Less
        // than 0.01 apart counts as pinned and more than 0.05 as free.
        var ik = kit.Animation.IKPoints;
        s.Bike.currentGear = 0;
        s.Bike.Backward = true;
        s.Bike.speed = 10f;
        f.Frames(3);
        Assert.Equal(-10f, kit.Rider.Animator.GetFloat("speed"));
        Assert.True(Vector3.Distance(ik.leftHand!.Position, kit.Rider.LeftHand.Position) < 0.01f, "left hand on its grip");
        Assert.True(Vector3.Distance(ik.rightHand!.Position, kit.Rider.RightHand.Position) > 0.05f, "right hand free");
        Assert.True(Vector3.Distance(ik.rightFoot!.Position, kit.Rider.RightFoot.Position) > 0.05f, "right foot free");

        // Forward at 40: both hands and the right foot pinned, the left foot still free (below 30 it may go down;
        // at 40 it is pinned too).
        s.Bike.currentGear = 2;
        s.Bike.Backward = false;
        s.Bike.speed = 20f;
        f.Frames(2);
        Assert.True(Vector3.Distance(ik.rightHand.Position, kit.Rider.RightHand.Position) < 0.01f);
        Assert.True(Vector3.Distance(ik.rightFoot.Position, kit.Rider.RightFoot.Position) < 0.01f);
        Assert.True(Vector3.Distance(ik.leftFoot!.Position, kit.Rider.LeftFoot.Position) > 0.05f, "left foot free below 30");
        s.Bike.speed = 35f;
        f.Frames(2);
        Assert.True(Vector3.Distance(ik.leftFoot.Position, kit.Rider.LeftFoot.Position) < 0.01f, "left foot pinned above 30");
        Assert.True(Quat.Angle(ik.leftFoot.Rotation, kit.Rider.LeftFoot.Rotation) < 0.5f);
    }

    [Fact]
    public void Without_ik_the_right_hand_weights_drop_to_zero_and_the_others_keep_theirs()
    {
        using var f = Fixture();
        var s = StandBike.Make();
        // At 40 all four limbs are pinned, so the weights stand at 1 before IK is switched off.
        s.Bike.speed = 40f;
        f.Frames(2);
        var a = s.Kit.Rider.Animator;
        s.Anim.ikActive = false;
        f.Frame();
        Assert.Equal(0f, a.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, a.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(1f, a.GetIKPositionWeight(AvatarIKGoal.LeftHand));
        Assert.Equal(1f, a.GetIKRotationWeight(AvatarIKGoal.LeftFoot));
    }
}
