/*
 * Pins down the numbers behind KartScript: the static steering, throttle and angle formulas, then
 * whole karts stepped through frames in a PathScene. The kart tests share a pattern: lay a path,
 * create a kart, run one frame so that it starts up, set position, axes or velocity by hand, and
 * run another frame to measure the effect. Values set before that first frame could be replaced by
 * the start-up. Kinematic karts are used where a position must stay as placed.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Splines.Paths;
using Throttle.Splines;
using static Throttle.Splines.Tests.Paths.PathFixture;

namespace Throttle.Splines.Tests.Paths;

public class KartScriptTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Gravity is off so that a change in velocity can be put down to the kart's own drive. The
    /// body and audio source are added before the script, and the control type is set before a
    /// frame has run.
    /// </summary>
    private static KartScript Kart(KartScript.ControlType type, Vector3 at, bool kinematic = false)
    {
        var go = new GameObject("Kart");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.5f, 1.5f);
        var rb = go.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.IsKinematic = kinematic;
        go.AddComponent<AudioSource>();
        var k = go.AddComponent<KartScript>();
        k.controlType = type;
        return k;
    }

    private static Rigidbody Body(KartScript k) => k.GetComponent<Rigidbody>()!;

    /// <summary>
    /// Beyond 15 degrees the turn moves the fraction dt of the way to 1 or -1: from 0.3 that is 0.3
    /// + 0.7 × 0.02 = 0.314 to the right and 0.3 - 1.3 × 0.02 = 0.274 to the left. At exactly 15 it
    /// stays unchanged.
    /// </summary>
    [Theory]
    [InlineData(16f, 0.3f, 0.3f + 0.7f * Dt)]
    [InlineData(-16f, 0.3f, 0.3f - 1.3f * Dt)]
    [InlineData(15f, 0.3f, 0.3f)]
    [InlineData(-15f, -0.2f, -0.2f)]
    [InlineData(0f, 0.5f, 0.5f)]
    public void Bot_steers_only_beyond_fifteen_degrees(float angle, float turn, float expected)
    {
        Assert.Equal(expected, KartScript.Steer(turn, angle, Dt), 5);
    }

    /// <summary>
    /// The throttle covers 3 × 0.02 = 0.06 of the way to 1 or to 0 in a step: 0.5 rises to 0.53
    /// with the target ahead, 1 drops to 0.94 and 0.5 to 0.47 otherwise. Exactly 60 degrees already
    /// counts as facing away.
    /// </summary>
    [Theory]
    [InlineData(59.9f, 0.5f, 0.5f + 0.5f * 3 * Dt)]
    [InlineData(60f, 1f, 1f - 3 * Dt)]
    [InlineData(-120f, 0.5f, 0.5f - 0.5f * 3 * Dt)]
    public void Bot_throttle_opens_ahead_and_decays_when_facing_away(float angle, float acc, float expected)
    {
        Assert.Equal(expected, KartScript.Throttle(acc, angle, Dt), 5);
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(10f, 0f, 0f, 90f)]
    [InlineData(-10f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -10f, 180f)]
    [InlineData(-1f, 0f, -10f, -174.289f)]
    public void Steer_angle_is_the_signed_yaw_to_the_target(float x, float y, float z, float expected)
    {
        float a = KartScript.SteerAngle(Vec3.Forward, new Vector3(x, y, z));
        // A target straight behind may be reported as 180 or -180, so only the size is compared
        // there.
        if (MathF.Abs(expected) == 180f) Assert.Equal(180f, MathF.Abs(a), 2);
        else Assert.Equal(expected, a, 2);
    }

    [Fact]
    public void Bot_heading_sixteen_degrees_right_steers_right_by_the_step_fraction()
    {
        using var s = new PathScene(Dt);
        var dir = new Vector3(MathF.Sin(16f * MathF.PI / 180f), 0, MathF.Cos(16f * MathF.PI / 180f));
        var road = PathScene.HandLaidFormer("Road", false, Vector3.Zero, dir * 10f, dir * 20f);
        var k = Kart(KartScript.ControlType.Bot, new Vector3(0, 0, -50), kinematic: true);
        s.Frames(1);
        k.Transform.Position = Vector3.Zero;
        k.Transform.Rotation = Quaternion.Identity;
        // The waypoints are set by hand because those picked in the first frame belong to the
        // distant starting position.
        k._currentNode = road.WaypointsModule!.Waypoints[0];
        k._nextNode = road.WaypointsModule.Waypoints[1];
        k._turnAxis = 0f;
        k._accelerateAxis = 0f;
        s.Frames(1);
        // The turn goes from 0 to 0.02 and is applied in the same frame, giving 0.02 × 180 × 0.02
        // = 0.072 degrees.
        Assert.Equal(Dt, k.TurnAxis, 4);
        // The kart turned by dt × 180 × turn degrees about its up axis.
        Assert.Equal(Dt * 180f * Dt, Quat.ToEuler(k.Transform.Rotation).Y, 3);
    }

    [Fact]
    public void Bot_advances_only_when_strictly_closer_than_two_units_and_wraps_an_open_path()
    {
        using var s = new PathScene(Dt);
        var road = PathScene.HandLaidFormer("Road", false, Line(3));
        var w = road.WaypointsModule!.Waypoints;
        var k = Kart(KartScript.ControlType.Bot, new Vector3(0, 0, 1), kinematic: true);
        s.Frames(1);
        Assert.Same(w[0], k.CurrentNode);
        Assert.Same(w[1], k.NextNode);

        // The next waypoint is at z = 10, so the kart is exactly 2 away and must not advance; at
        // 8.01 the distance is 1.99 and it does.
        k.Transform.Position = new Vector3(0, 0, 8);
        s.Frames(1);
        Assert.Same(w[1], k.NextNode);
        k.Transform.Position = new Vector3(0, 0, 8.01f);
        s.Frames(1);
        Assert.Same(w[1], k.CurrentNode);
        Assert.Same(w[2], k.NextNode);

        // The last waypoint is about 1.12 away, so it becomes the current one, and the next index
        // wraps to 0 although the path is open.
        k.Transform.Position = new Vector3(0.5f, 0, 19);
        s.Frames(1);
        Assert.Same(w[2], k.CurrentNode);
        Assert.Same(w[0], k.NextNode);

        // A bot that starts nearest the end of an open path heads for its first waypoint.
        var late = Kart(KartScript.ControlType.Bot, new Vector3(0, 0, 21), kinematic: true);
        s.Frames(1);
        Assert.Same(w[2], late.CurrentNode);
        Assert.Same(w[0], late.NextNode);
    }

    [Fact]
    public void Bot_with_random_one_half_tops_at_eleven_and_a_half_and_pushes_450_times_throttle_times_dt()
    {
        using var s = new PathScene(Dt);
        var road = PathScene.HandLaidFormer("Road", false, Line(5, 20f));
        var k = Kart(KartScript.ControlType.Bot, new Vector3(0, 0, 1));
        s.Frames(1);
        // Fixing the random share after the first frame makes the top speed a known 11.5. A
        // throttle of 1 with the road ahead is already at its goal and stays there.
        k._random = 0.5f;
        k._accelerateAxis = 1f;
        var rb = Body(k);
        rb.Velocity = Vector3.Zero;
        k.Transform.Rotation = Quaternion.Identity;
        s.Frames(1);
        Assert.Equal(11.5f, k.MaxSpeed);
        Assert.Equal(1f, k.AccelerateAxis);
        // An acceleration of 450 × throttle × dt, held for one step.
        AssertNear(new Vector3(0, 0, 450f * Dt * Dt), rb.Velocity, 2e-3f);
    }

    [Theory]
    [InlineData(8f, false)]
    [InlineData(8.5f, false)]
    [InlineData(7.9f, true)]
    public void Player_drive_stops_at_its_top_speed_of_eight(float speed, bool driven)
    {
        using var s = new PathScene(Dt);
        PathScene.HandLaidFormer("Road", false, Line(5, 20f));
        var k = Kart(KartScript.ControlType.Player, new Vector3(0, 0, 1));
        s.Runtime.Input.OverrideAxis("Vertical", 1f);
        s.Frames(1);
        var rb = Body(k);
        k.Transform.Rotation = Quaternion.Identity;
        rb.Velocity = new Vector3(0, 0, speed);
        s.Frames(1);
        Assert.Equal(8f, k.MaxSpeed);
        Assert.Equal(1f, k.AccelerateAxis);
        float gain = rb.Velocity.Z - speed;
        // A driven step should add about 0.18. At exactly 8 the drive is already off, and the
        // range then allows only a slight loss or rounding.
        if (driven) Assert.InRange(gain, 0.15f, 0.21f);
        else Assert.InRange(gain, -0.01f, 0.001f);
    }

    [Fact]
    public void Player_axes_turn_the_kart_and_set_the_motor_pitch()
    {
        using var s = new PathScene(Dt);
        PathScene.HandLaidFormer("Road", false, Line(5, 20f));
        var k = Kart(KartScript.ControlType.Player, new Vector3(0, 0, 1));
        s.Runtime.Input.OverrideAxis("Horizontal", -0.5f);
        s.Frames(1);
        var rb = Body(k);
        rb.Velocity = new Vector3(0, 0, 2f);
        s.Frames(1);
        Assert.Equal(-0.5f, k.TurnAxis);
        // Both frames turn the kart by 0.02 × 180 × 0.5 = 1.8 degrees to the left, and the total
        // of -3.6 reads as 356.4.
        Assert.Equal(360f - 2 * Dt * 180f * 0.5f, Quat.ToEuler(k.Transform.Rotation).Y, 2);
        // The pitch is the speed as a share of the top speed, times 8: 2 / 8 × 8 = 2.
        Assert.Equal(2f / 8f * 8f, k.GetComponent<AudioSource>()!.Pitch, 2);
    }

    [Fact]
    public void Kart_fallen_below_the_world_is_put_back_above_the_nearest_waypoint()
    {
        using var s = new PathScene(Dt);
        var road = PathScene.HandLaidFormer("Road", false, Line(4));
        var k = Kart(KartScript.ControlType.Player, new Vector3(0, 0, 1));
        s.Frames(1);
        var rb = Body(k);
        k.Transform.Position = new Vector3(3, -15.5f, 21);
        rb.Velocity = new Vector3(1, -3, 0);
        s.Frames(1);
        Assert.Same(road.WaypointsModule!.Waypoints[2], k.ClosestNode);
        // The kart is placed 5 above the waypoint at z = 20 and then still moves for one step,
        // because its velocity is kept rather than reset.
        AssertNear(new Vector3(0, 5, 20) + rb.Velocity * Dt, k.Transform.Position, 0.02f);
        AssertNear(new Vector3(1, -3, 0), rb.Velocity, 0.01f);

        // Just above the limit nothing happens.
        k.Transform.Position = new Vector3(3, -14.9f, 21);
        rb.Velocity = Vector3.Zero;
        s.Frames(1);
        Assert.Equal(-14.9f, k.Transform.Position.Y, 2);
    }

    [Fact]
    public void Kart_without_a_road_keeps_its_axes_and_skips_the_recovery()
    {
        using var s = new PathScene(Dt);
        // The kart starts below the height of -15 at which recovery would act, but with no road
        // there is no waypoint to return to, so it stays down there.
        var k = Kart(KartScript.ControlType.Bot, new Vector3(0, -20, 0));
        s.Frames(1);
        k._accelerateAxis = 0.7f;
        k._turnAxis = 0.25f;
        s.Frames(3);
        Assert.Null(k.ClosestNode);
        Assert.Null(k.GetClosest());
        Assert.Equal(0.7f, k.AccelerateAxis);
        Assert.Equal(0.25f, k.TurnAxis);
        Assert.True(k.Transform.Position.Y < -19.9f);
        Assert.True(Body(k).Velocity.Length() > 0.1f, "drive still applies");
    }

    [Fact]
    public void Closest_waypoint_is_the_first_of_equals()
    {
        using var s = new PathScene(Dt);
        PathScene.HandLaidFormer("Road", true, Square);
        var k = Kart(KartScript.ControlType.Player, new Vector3(5, 3, 5), kinematic: true);
        s.Frames(1);
        // The kart stands over the middle of the square, equally far from its corners, and the
        // lowest number must win.
        Assert.Equal(0, k.GetClosest()!.Number);
        k.Transform.Position = new Vector3(9, 0, 6);
        // No frame runs after the move, so GetClosest has to search again from the current
        // position on each call.
        Assert.Equal(2, k.GetClosest()!.Number);
    }
}
