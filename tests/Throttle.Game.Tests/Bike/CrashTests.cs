using System.Numerics;
using Throttle.Engine.Animation;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

/// <summary>The physics test bike with the stock rider, spawned by the race camera, ridden into a wall.</summary>
public class CrashTests
{
    public static Prefab RiddenTemplate() => BikeTestBed.Template(bike =>
        RiderRig.Equip(bike, new Vector3(0f, 0.55f, 0f), new Vector3(0f, 0.35f, 0.8f), new Vector2(0.3f, 0.05f),
            new Vector3(0.3f, 0.3f, -0.05f)));

    [Fact]
    public void A_bike_ridden_into_a_wall_at_80_throws_the_rider_and_is_put_back_after_the_rest_time()
    {
        using var bed = new BikeTestBed();
        var camObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObject.SetActive(false);
        var cam = camObject.AddComponent<Camera>();
        var race = camObject.AddComponent<BikeCamera>();
        race.StartPoint = new GameObject("Start").Transform;
        race.StartPoint.Position = new Vector3(0f, 0.42f, 0f);
        race.Bike_prefab = new Prefab?[] { RiddenTemplate() };
        camObject.SetActive(true);

        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().Size = new Vector3(12f, 4f, 1f);
        wall.SetActive(false);

        bed.Frames(1);
        var bike = race.bikeScript!;
        var anim = bike.GetComponent<BikeAnimation>()!;
        var rider = anim.player!;
        var hips = race.BikerMan!;
        var joints = rider.GetComponentsInChildren<CharacterJoint>();
        var restOffsets = joints.Select(j => j.Transform.LocalPosition).ToArray();
        bed.Seconds(1.5f);
        Assert.Same(hips, bike.bikeSetting!.bikerMan);
        Assert.False(bike.crash);

        // Launched at 81 a few metres before the wall, so that it meets the wall at 80.
        wall.Transform.Position = bike.Transform.Position + new Vector3(0f, 1.6f, 5f);
        wall.SetActive(true);
        bike.myRigidbody!.Velocity = new Vector3(0f, 0f, 81f / 2.7f);
        bed.Throttle(1f);
        float speedAtHit = 0f;
        Assert.True(bed.Host.RunUntil(() =>
        {
            if (!bike.crash) speedAtHit = bike.speed;
            return bike.crash;
        }, 150), "the bike reached the wall");
        Assert.InRange(speedAtHit, 77f, 83f);
        bed.Throttle(0f);
        double hitTime = bed.Runtime.TimeState.Time;

        Assert.Null(rider.Parent);
        Assert.True(Ragdoll.IsPhysical(rider));
        Assert.False(rider.GetComponent<Animator>()!.Enabled);
        Assert.True(anim.crashSound!.IsPlaying);

        bed.Seconds(1f);
        // The rider tumbles on his own, away from his seat, and the camera keeps looking at him.
        var seat = bike.bikeSetting.MainBody!.TransformPoint(new Vector3(0f, 0.55f, 0f));
        Assert.True(Vector3.Distance(seat, hips.Position) > 0.5f, $"hips {hips.Position}, seat {seat}");
        var look = Vector3.Normalize(hips.Position - cam.Transform.Position);
        Assert.True(Vector3.Dot(look, cam.Transform.Forward) > 0.999f);
        Assert.InRange(hips.Position.Y, 0f, 3f);
        // The ragdoll hangs together: every part stays jointed to its parent part.
        Assert.Equal(10, joints.Count);
        for (int i = 0; i < joints.Count; i++)
            Assert.True(Vector3.Distance(restOffsets[i], joints[i].Transform.LocalPosition) < 0.05f,
                $"{joints[i].Name} drifted to {joints[i].Transform.LocalPosition} from {restOffsets[i]}");

        Assert.True(bed.Host.RunUntil(() => !bike.crash, 400), "the rider came back");
        double back = bed.Runtime.TimeState.Time - hitTime;
        Assert.InRange(back, 5.0, 5.5); // the probe may meet the wall a few more times while the bike still runs fast
        Assert.Same(bike.bikeSetting.MainBody, rider.Parent);
        Assert.False(Ragdoll.IsPhysical(rider));
        Assert.True(rider.GetComponent<Animator>()!.Enabled);
        float heading = bike.Transform.EulerAngles.Y;

        bed.Seconds(2f);
        Assert.True(Vector3.Dot(bike.Transform.Up, Vector3.UnitY) > 0.97f, $"bike up {bike.Transform.Up}");
        Assert.InRange(Mathf.DeltaAngle(heading, bike.Transform.EulerAngles.Y), -5f, 5f);
        Assert.Equal(new Vector3(0f, 0.55f, 0f), rider.LocalPosition);
        // Back in the chase view behind the bike.
        Assert.True(Vector3.Distance(bike.Transform.Position, cam.Transform.Position) < race.distance + race.height + 0.5f);
    }
}
