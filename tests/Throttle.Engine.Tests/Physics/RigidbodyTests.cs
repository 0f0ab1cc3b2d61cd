/*
 * Tests rigid bodies from the outside: contact with a road, forces, drag, constraints, centre of
 * mass, sleep, teleports, kinematic motion, refused input and interpolation. Most tests run on a
 * PhysicsScene, where one frame is one 0.02 s step; the interpolation tests use an EngineFixture
 * with shorter frames, so that frames and steps fall out of phase. A test sets up objects,
 * advances time and compares the result with a value worked out by hand. Turner and StepProbe are
 * behaviours that run inside the physics step, to act on or observe a body from there.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using PhysicsApi = Throttle.Engine.Physics.Physics;

namespace Throttle.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_box_dropped_on_the_mesh_road_comes_to_rest_on_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        // The offset from the origin makes the box land inside a single triangle of the 10 m grid,
        // away from shared edges and vertices.
        var box = PhysicsScene.Box(new Vector3(1.3f, 3f, 2.1f), Vector3.One, mass: 10f);
        s.Seconds(3f);
        // A unit box at rest has its centre 0.5 above the road; the range allows slight sinking
        // into the contact.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        // The height is taken again after two more seconds to catch a slow creep that the speed
        // check would miss.
        var y = box.Transform.Position.Y;
        s.Seconds(2f);
        Assert.True(MathF.Abs(box.Transform.Position.Y - y) < 0.002f);
    }

    [Fact]
    public void A_body_at_50_metres_per_second_does_not_pass_through_the_road()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 50f);
        // At 50 m/s the box covers 1 m per step, twice its own 0.5 m height, so a check of
        // overlaps at step ends alone could jump over the thin mesh.
        box.Velocity = new Vector3(0f, -50f, 0f);
        s.Seconds(1.5f);
        Assert.True(box.Transform.Position.Y > 0f, $"fell to {box.Transform.Position.Y}");
    }
}

public class RigidbodyApiTests
{
    /// <summary>
    /// A unit box at y = 10 without gravity or angular drag, so that velocity changes come from
    /// what the test does. One step has already run when it is returned.
    /// </summary>
    private static Rigidbody Floating(PhysicsScene s, float mass = 2f)
    {
        var rb = PhysicsScene.Box(new Vector3(0f, 10f, 0f), Vector3.One, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        s.Steps(1);
        return rb;
    }

    /// <summary>
    /// The same vector of 10 is applied to a 2 kg body under each mode. Force gives 10 / 2 · 0.02 =
    /// 0.1, Acceleration drops the mass and gives 10 · 0.02 = 0.2, Impulse drops the time and gives
    /// 10 / 2 = 5, and VelocityChange drops both and gives 10.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_within_the_step(ForceMode mode, float expected)
    {
        using var s = new PhysicsScene();
        var rb = Floating(s);
        rb.AddForce(new Vector3(10f, 0f, 0f), mode);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4); // continuous forces last one step only
    }

    [Fact]
    public void A_force_off_the_centre_also_turns_the_body_and_relative_torque_uses_its_axes()
    {
        using var s = new PhysicsScene();
        var rb = Floating(s);
        rb.AddForceAtPosition(new Vector3(0f, 0f, 100f), rb.WorldCenterOfMass + new Vector3(1f, 0f, 0f), ForceMode.Impulse);
        s.Steps(1);
        // r × F = (1,0,0) × (0,0,100) = (0,−100,0): spin about −y.
        Assert.True(rb.AngularVelocity.Y < -1f, $"{rb.AngularVelocity}");
        // The linear part doesn't depend on where the force acts: 100 / 2 kg = 50.
        Assert.Equal(50f, rb.Velocity.Z, 3);

        using var s2 = new PhysicsScene();
        var turned = Floating(s2);
        // A quarter turn about y takes the body's z axis to world x. The step that follows lets
        // the new rotation take hold before the relative torque is given.
        turned.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        s2.Steps(1);
        turned.AddRelativeTorque(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        s2.Steps(1);
        // The body's z axis now points along world +x.
        Assert.True(Vector3.Distance(new Vector3(1f, 0f, 0f), turned.AngularVelocity) < 1e-3f, $"{turned.AngularVelocity}");
    }

    [Fact]
    public void Drag_has_a_per_second_meaning()
    {
        using var s = new PhysicsScene();
        var rb = Floating(s);
        rb.Drag = 1f;
        rb.AngularDrag = 2f;
        rb.Velocity = new Vector3(10f, 0f, 0f);
        rb.AngularVelocity = new Vector3(0f, 4f, 0f);
        s.Seconds(1f);
        // Pins the exact damping rule: each step divides the velocity by 1 + drag · 0.02, so 50
        // steps leave 10 / 1.02^50 ≈ 3.72. A continuous decay, 10 / e ≈ 3.68, would fail at two
        // decimals. The angular case works alike with 1.04.
        Assert.Equal(10f / MathF.Pow(1.02f, 50f), rb.Velocity.X, 2);
        Assert.Equal(4f / MathF.Pow(1.04f, 50f), rb.AngularVelocity.Y, 2);
    }

    [Fact]
    public void A_frozen_z_rotation_keeps_the_body_from_rolling_about_its_own_axis_whatever_its_heading()
    {
        using var s = new PhysicsScene();
        var rb = Floating(s, 200f);
        rb.Constraints = RigidbodyConstraints.FreezeRotationZ;
        // The heading of 0.7 rad takes the body's z axis away from the world's, so freezing the
        // world axis instead would fail the test.
        rb.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        s.Steps(1);
        // A fixed seed gives the same torques on each run, so a failing step can be reproduced.
        var rng = new Random(3);
        for (int i = 0; i < 100; i++)
        {
            var t = new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 200f;
            rb.AddTorque(t, ForceMode.Impulse);
            s.Steps(1);
            // The body's z axis in world space. The dot product with it is the rolling part of the
            // spin, the part that has to stay zero as the body turns.
            var z = Vector3.Transform(Vector3.UnitZ, rb.Rotation);
            Assert.True(MathF.Abs(Vector3.Dot(rb.AngularVelocity, z)) < 1e-3f, $"step {i}: spin {rb.AngularVelocity} about z {z}");
        }
        // Rules out a false pass in which the constraint stops all rotation.
        Assert.True(rb.AngularVelocity.Length() > 0.1f, "pitch and yaw must stay free");
    }

    [Fact]
    public void The_centre_of_mass_moves_at_run_time_without_moving_the_geometry()
    {
        using var s = new PhysicsScene();
        var rb = Floating(s, 10f);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // Remembered to show that assigning an equal centre doesn't make the body rebuild its mass
        // data.
        int version = rb.MassVersion;
        rb.CenterOfMass = Vector3.Zero;
        s.Steps(1);
        Assert.Equal(version, rb.MassVersion); // setting the same value costs nothing
        rb.CenterOfMass = new Vector3(0f, -0.6f, 0f);
        s.Steps(1);
        // Checks that the origin stays put when the centre moves; the ray then confirms the same
        // for the collider, with its top still at 10.5.
        Assert.Equal(new Vector3(0f, 10f, 0f), rb.Position);
        Assert.True(PhysicsApi.Raycast(new Vector3(0.1f, 20f, 0.1f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(10.5f, hit.Point.Y, 3);
        // World centre = origin + local offset while the body is unrotated: 10 − 0.6 = 9.4.
        Assert.Equal(new Vector3(0f, 9.4f, 0f), rb.WorldCenterOfMass);
        // Spinning now turns the box about the new centre: its origin swings round it.
        rb.AngularVelocity = new Vector3(0f, 0f, 1f);
        // Half a second at 1 rad/s turns the box 0.5 rad. Its origin lies 0.6 from the centre and
        // so moves 0.6 · sin 0.5 ≈ 0.29 sideways, while the centre itself stays at 9.4.
        s.Seconds(0.5f);
        Assert.True(MathF.Abs(rb.Position.X) > 0.1f, $"origin stayed at {rb.Position}");
        Assert.Equal(9.4f, rb.WorldCenterOfMass.Y, 3);
        // Drops the assigned value and goes back to the centre computed from the collider, which
        // is zero for a lone centred box.
        rb.ResetCenterOfMass();
        s.Steps(1);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
    }

    [Fact]
    public void Move_rotation_turns_a_dynamic_body_at_the_next_step_and_kinematic_moves_push_others()
    {
        using var s = new PhysicsScene();
        var rb = Floating(s);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        rb.MoveRotation(target);
        // The move is a request for the next step, so the rotation must not have changed yet.
        Assert.NotEqual(target, rb.Rotation);
        s.Steps(1);
        // The absolute value is needed because q and −q describe the same rotation, so a dot
        // product near −1 is a match too.
        Assert.True(MathF.Abs(Quaternion.Dot(target, rb.Rotation)) > 0.99999f);

        var pusher = PhysicsScene.Box(new Vector3(-3f, 0.5f, 20f), Vector3.One, 1f, "Pusher");
        pusher.IsKinematic = true;
        var floor = new GameObject("Floor");
        // A 1 m thick floor centred at −0.5 has its top at y = 0, where the pusher and the crate
        // stand with centres at 0.5.
        floor.Transform.Position = new Vector3(0f, -0.5f, 20f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        var crate = PhysicsScene.Box(new Vector3(0f, 0.5f, 20f), Vector3.One, 1f, "Crate");
        s.Seconds(0.5f);
        for (int i = 0; i < 100; i++)
        {
            // Each target is based on the current position, and the step after it carries the move
            // out. 100 moves of 0.05 take the pusher from −3 to 2, at 2.5 m/s.
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0f, 0f));
            s.Steps(1);
        }
        Assert.Equal(2f, pusher.Position.X, 3);
        // The pusher's front face ends at 2 + 0.5 = 2.5, so a crate that was pushed and not passed
        // through has its centre beyond that.
        Assert.True(crate.Position.X > 2.5f, $"crate at {crate.Position}");
    }

    [Fact]
    public void A_sleeping_body_wakes_for_a_force_and_a_wheel_driven_body_for_motor_torque()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var box = PhysicsScene.Box(new Vector3(5f, 0.6f, 5f), Vector3.One, 1f);
        var bike = PhysicsScene.Bike(new Vector3(-5f, 0.2f, 0f));
        s.Seconds(3f);
        // Both bodies must really be asleep first, or the wake-up checks below would prove
        // nothing.
        Assert.True(box.IsSleeping());
        Assert.True(bike.Body.IsSleeping());
        // The force acts for one step: 500 / 1 kg · 0.02 = 10 m/s, ample to show movement. The
        // bike gets no force at all; its torque setting must wake it.
        box.AddForce(new Vector3(0f, 0f, 500f));
        bike.Rear.MotorTorque = 300f;
        var start = bike.Position;
        s.Seconds(1f);
        Assert.True(box.Position.Z > 5.01f);
        Assert.True(bike.Position.Z > start.Z + 0.1f, "the bike stayed asleep under motor torque");
    }

    [Fact]
    public void Static_colliders_follow_their_transform_and_dynamic_bodies_take_teleports()
    {
        using var s = new PhysicsScene();
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        s.Steps(1);
        // Moves a collider without a body after it has entered the world. Its near face should
        // then be at 5 − 0.5 = 4.5.
        wall.Transform.Position = new Vector3(0f, 0f, 5f);
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, out var hit, 100f));
        Assert.Equal(4.5f, hit.Point.Z, 3);

        var rb = Floating(s);
        // Writes the transform, not the body, so the step has to carry the pose over to the
        // simulation. The ray goes through the box's centre, where the turn about y doesn't change
        // the top at 1.5.
        rb.Transform.Position = new Vector3(30f, 1f, 0f);
        rb.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);
        s.Steps(1);
        Assert.True(Vector3.Distance(new Vector3(30f, 1f, 0f), rb.Position) < 1e-4f);
        Assert.True(PhysicsApi.Raycast(new Vector3(30f, 10f, 0f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(1.5f, hit.Point.Y, 3);
    }

    /// <summary>
    /// Each row pairs a label, shown if the finite check fails, with a call that must throw. The
    /// casts give the lambdas a delegate type, which an object array can't infer.
    /// </summary>
    public static IEnumerable<object[]> BadInput() => new[]
    {
        new object[] { "mass 0", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.Mass = 0f) },
        new object[] { "mass −1", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.Mass = -1f) },
        new object[] { "mass NaN", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.Mass = float.NaN) },
        new object[] { "radius 0", (Action<Rigidbody, WheelCollider>)((rb, w) => w.Radius = 0f) },
        new object[] { "radius −0.3", (Action<Rigidbody, WheelCollider>)((rb, w) => w.Radius = -0.3f) },
        new object[] { "wheel mass 0", (Action<Rigidbody, WheelCollider>)((rb, w) => w.Mass = 0f) },
        new object[] { "travel 0", (Action<Rigidbody, WheelCollider>)((rb, w) => w.SuspensionDistance = 0f) },
        new object[] { "travel −0.2", (Action<Rigidbody, WheelCollider>)((rb, w) => w.SuspensionDistance = -0.2f) },
        new object[] { "force NaN", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.AddForce(new Vector3(float.NaN, 0f, 0f))) },
        new object[] { "force ∞", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.AddForce(new Vector3(0f, float.PositiveInfinity, 0f), ForceMode.Impulse)) },
        new object[] { "point NaN", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.AddForceAtPosition(Vector3.One, new Vector3(0f, 0f, float.NaN))) },
        new object[] { "torque ∞", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.AddRelativeTorque(new Vector3(float.NegativeInfinity, 0f, 0f))) },
        new object[] { "motor NaN", (Action<Rigidbody, WheelCollider>)((rb, w) => w.MotorTorque = float.NaN) },
        new object[] { "velocity NaN", (Action<Rigidbody, WheelCollider>)((rb, w) => rb.Velocity = new Vector3(float.NaN, 0f, 0f)) },
    };

    /// <summary>
    /// Runs each misuse against a live bike, then steps on to make sure that nothing bad was stored
    /// before the exception.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadInput))]
    public void Bad_input_is_refused_at_the_call_and_never_reaches_the_world(string what, Action<Rigidbody, WheelCollider> misuse)
    {
        using var s = new PhysicsScene();
        var bike = PhysicsScene.Bike(new Vector3(0f, 5f, 0f));
        s.Steps(1);
        // Throws matches the exact type, so an exception class derived from ArgumentException
        // would fail here.
        Assert.Throws<ArgumentException>(() => misuse(bike.Body, bike.Front));
        s.Steps(5);
        Assert.True(float.IsFinite(bike.Position.Y) && float.IsFinite(bike.Body.Velocity.Y), what);
        // The old values must survive a refused assignment; 200 and 0.3 are what the Bike builder
        // set.
        Assert.Equal(200f, bike.Body.Mass);
        Assert.Equal(0.3f, bike.Front.Radius);
    }
}

public class DrivenByTransformTests
{
    /// <summary>Turns its object about its own up axis and pushes it forward every step, as a kart driver does.</summary>
    private sealed class Turner : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first step, because FixedUpdate uses it without a null
        /// check.
        /// </summary>
        public Rigidbody Body = null!;
        public bool Spin = true;

        protected internal override void FixedUpdate()
        {
            // Below 6 m/s this adds an acceleration of 400 · 0.02 = 8 along the body's own z axis,
            // or 0.16 m/s per step. The speed test keeps the kart from accelerating without end.
            if (Body.Velocity.Length() < 6f) Body.AddRelativeForce(new Vector3(0f, 0f, 400f * Time.DeltaTime), ForceMode.Acceleration);
            // Turns the transform and not the body, which is the point of the test: the new
            // heading has to reach the simulation on each step without disturbing the contact with
            // the road.
            if (Spin) Transform.Rotate(new Vector3(0f, Time.DeltaTime * 20f, 0f));
        }
    }

    /// <summary>
    /// The run without spin is the baseline: if both fail, the fault lies in riding on the road and
    /// not in turning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_body_turned_through_its_transform_every_step_keeps_riding_on_the_road(bool spin)
    {
        using var s = new PhysicsScene();
        // A slippery kart on a slippery road: the library's friction acts per contact axis, so a sliding box
        // with grip would mostly refuse to follow its turning heading.
        PhysicsScene.Road().GetComponent<MeshCollider>()!.Friction = 0.05f;
        var kart = PhysicsScene.Box(new Vector3(0.3f, 0.3f, 0.3f), new Vector3(1f, 0.5f, 1.6f), 80f, "Kart");
        kart.GetComponent<BoxCollider>()!.Friction = 0.05f;
        var turner = kart.GameObject.AddComponent<Turner>();
        turner.Body = kart;
        turner.Spin = spin;
        // Gives the kart time to drop onto the road and settle, so the height range below covers
        // steady riding alone.
        s.Seconds(1f);
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 200; i++)
        {
            s.Steps(1);
            minY = MathF.Min(minY, kart.Position.Y);
            maxY = MathF.Max(maxY, kart.Position.Y);
        }
        var e = kart.Transform.EulerAngles;
        Assert.True(maxY - minY < 0.03f, $"height wandered from {minY} to {maxY}");
        // The kart is 0.5 high, so its centre belongs near 0.25.
        Assert.InRange(minY, 0.2f, 0.3f);
        Assert.True(kart.Velocity.Length() > 2f, $"speed {kart.Velocity}");
        // DeltaAngle gives the signed shortest difference, so a tiny backward tilt reported as
        // nearly 360 counts as tiny and not as a rollover.
        Assert.True(MathF.Abs(Throttle.Engine.Mathematics.Mathf.DeltaAngle(e.X, 0f)) < 2f && MathF.Abs(Throttle.Engine.Mathematics.Mathf.DeltaAngle(e.Z, 0f)) < 2f, $"tipped: {e}");
    }
}

public class KinematicFollowTests
{
    [Fact]
    public void A_kinematic_body_sweeps_after_its_object_and_jumps_with_it_when_it_is_moved_far()
    {
        using var s = new PhysicsScene();
        var rb = PhysicsScene.Box(new Vector3(0f, 5f, 0f), Vector3.One, 1f, "Carrier");
        rb.IsKinematic = true;
        s.Steps(1);
        rb.Transform.Position = new Vector3(0.1f, 5f, 0f);
        s.Steps(1);
        Assert.Equal(5f, rb.Velocity.X, 2); // 0.1 m in 0.02 s
        Assert.Equal(0.1f, rb.Position.X, 4);
        // As a sweep this would be 99.9 m in one step, almost 5000 m/s, enough to fling away
        // whatever it met. It has to count as a jump, with zero velocity.
        rb.Transform.Position = new Vector3(100f, 5f, 0f);
        s.Steps(1);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // Confirms that the collider came along: the top of the unit box is at 5 + 0.5.
        Assert.True(PhysicsApi.Raycast(new Vector3(100f, 10f, 0.1f), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(5.5f, hit.Point.Y, 3);
        s.Steps(1);
        Assert.Equal(Vector3.Zero, rb.Velocity); // standing still again
    }
}

public class BrokenPoseTests
{
    [Fact]
    public void A_non_finite_pose_from_game_code_never_reaches_the_world()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var rb = PhysicsScene.Box(new Vector3(0.5f, 2f, 0.5f), Vector3.One, 5f);
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>();
        wall.Transform.Position = new Vector3(10f, 0.5f, 0f);
        // Lets the box come to rest at y = 0.5 first, so that there is a good pose to fall back
        // on.
        s.Seconds(1f);
        rb.Transform.Position = new Vector3(float.NaN, 0f, 0f);
        wall.Transform.Position = new Vector3(float.PositiveInfinity, 0f, 0f);
        s.Steps(3);
        // The body must keep its last finite pose, so it should still be resting at about 0.5. The
        // static wall is handled differently and leaves the world until its pose is finite again.
        Assert.True(float.IsFinite(rb.Position.X), $"{rb.Position}");
        Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
        Assert.Contains(s.Runtime.Log.Recent, l => l.Contains("non-finite"));
        Assert.False(PhysicsApi.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 4f)); // the wall left the world
        wall.Transform.Position = new Vector3(10f, 0.5f, 0f);
        s.Steps(1);
        // The ray starts at y = 5 and is 4 long, so it ends at y = 1, the wall's top, and can't
        // reach the road at 0. A hit therefore means that the wall is back.
        Assert.True(PhysicsApi.Raycast(new Vector3(10f, 5f, 0f), -Vector3.UnitY, 4f));
    }
}

public class InterpolationTests
{
    /// <summary>Notes, in each physics step, whether the object shows the body's own pose.</summary>
    private sealed class StepProbe : Behaviour
    {
        public Rigidbody Body = null!;
        /// <summary>
        /// Largest distance seen over the steps so far. It stays 0 if no step ran.
        /// </summary>
        public float WorstGap;

        /// <summary>
        /// Runs inside the physics step, when the transform must hold the simulated pose and not
        /// the blended one shown between steps.
        /// </summary>
        protected internal override void FixedUpdate() =>
            WorstGap = MathF.Max(WorstGap, Vector3.Distance(Transform.Position, Body.Position));
    }

    [Fact]
    public void An_interpolated_body_stays_where_it_is_shown_while_the_game_is_suspended()
    {
        using var f = new EngineFixture(frameTime: 1f / 60f);
        var rb = PhysicsScene.Box(new Vector3(0f, 100f, 0f), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(6f, 0f, 0f);
        // Stop on a frame whose shown pose lies between two steps.
        f.Frames(4);
        var shown = rb.Transform.Position;
        // Checks the precondition; if both were equal, the suspended frames would prove nothing
        // about blending.
        Assert.NotEqual(rb.Position.X, shown.X);
        // The test object itself serves as the key for the suspension, and the same object must be
        // given to Unsuspend.
        f.Runtime.Suspend(this);
        f.Frames(30);
        // Exact equality: the 30 suspended frames must neither advance the blend nor snap the
        // object to the body's pose.
        Assert.Equal(shown, rb.Transform.Position);
        f.Runtime.Unsuspend(this);
        f.Frames(2);
        Assert.True(rb.Transform.Position.X > shown.X);
        Assert.InRange(rb.Velocity.X, 5.99f, 6.01f);
    }

    /// <summary>
    /// At 6 m/s a frame should move the object 0.1 m at 60 frames per second and about 0.042 m at
    /// 144. Both are far above the 1e-4 that counts as standing still.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)] // most frames take no step
    public void An_interpolated_body_is_shown_between_its_steps_and_simulated_from_its_own_pose(float frameTime)
    {
        using var f = new EngineFixture(frameTime);
        var rb = PhysicsScene.Box(new Vector3(0f, 100f, 0f), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(6f, 0f, 0f);
        var probe = rb.GameObject.AddComponent<StepProbe>();
        probe.Body = rb;
        // Two steps first: until the second the body has no earlier pose to be shown from.
        f.Host.RunSeconds(0.05f);
        float lastShown = rb.Transform.Position.X;
        int still = 0;
        for (int i = 0; i < 60; i++)
        {
            f.Frame();
            float shown = rb.Transform.Position.X;
            // Every frame moves the object on (with plain stepping every sixth frame would not move at all),
            // and what is shown never runs ahead of the simulation.
            if (shown - lastShown < 1e-4f) still++;
            Assert.True(shown <= rb.Position.X + 1e-4f, $"shown {shown} ahead of body {rb.Position.X}");
            lastShown = shown;
        }
        // One frame without movement is already a failure, since blending should spread the motion
        // over all frames.
        Assert.Equal(0, still);
        Assert.True(probe.WorstGap < 1e-4f, $"the step saw an interpolated pose ({probe.WorstGap} m off)");
        // A pose set by game code between steps is a teleport as usual.
        rb.Transform.Position = new Vector3(-50f, 100f, 0f);
        f.Frames(2);
        // Two frames hold at most two steps of 0.12 m, so the body stays close to −50. A shown
        // pose still blended with the old place, which is at a positive x, would land far outside
        // the range checked next.
        Assert.InRange(rb.Position.X, -50f, -49.5f);
        Assert.InRange(rb.Transform.Position.X, -50.2f, -49.5f);
    }

    /// <summary>
    /// The counterpart to the tests above: without blending the object moves 0.12 m on frames that
    /// take a step and not at all on the others.
    /// </summary>
    [Fact]
    public void Without_interpolation_frames_without_a_step_show_the_last_step()
    {
        using var f = new EngineFixture(frameTime: 1f / 60f);
        var rb = PhysicsScene.Box(new Vector3(0f, 100f, 0f), Vector3.One, 1f);
        rb.UseGravity = false;
        rb.Velocity = new Vector3(6f, 0f, 0f);
        f.Frames(3);
        int still = 0;
        float last = rb.Transform.Position.X;
        for (int i = 0; i < 60; i++)
        {
            f.Frame();
            if (rb.Transform.Position.X - last < 1e-4f) still++;
            last = rb.Transform.Position.X;
        }
        // 60 − 50 leaves about 10 frames without a step; the range allows for where the count
        // starts and for rounding in the frame times.
        Assert.InRange(still, 8, 12); // 60 frames, 50 steps
    }
}
