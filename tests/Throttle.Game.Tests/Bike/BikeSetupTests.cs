/*
 * Checks what the bike holds before its first ride: the values of a newly constructed component,
 * the wheel colliders, references and gearbox state that set-up creates, and the efficiency
 * lookup. Most tests spawn a bike in a bed without a road, often with a callback that changes the
 * settings first, and then inspect the result. Two of them remove a required part to pin down how
 * far set-up gets and that later frames still run. The last test looks at the shapes drawn as
 * editing aids, and a small comparer lets vectors match within a tolerance.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

public class BikeSetupTests
{
    [Fact]
    public void Fresh_component_holds_its_construction_defaults()
    {
        // Built without a bed, so no set-up runs and the values come from construction alone.
        var b = new BikeControl();
        Assert.Equal(ControlMode.simple, b.controlMode);
        Assert.Equal(1, (int)ControlMode.simple);
        Assert.Equal(2, (int)ControlMode.touch);
        Assert.False(b.activeControl);
        Assert.True(b.grounded);
        Assert.Equal(100f, b.curTorque);
        Assert.Equal(100f, b.powerShift);
        Assert.Equal(250f, b.efficiencyTableStep);
        Assert.Equal(22, b.efficiencyTable.Length);
        Assert.Equal(4, b.Particle.Length);
        // All four components are zero, which differs from the identity rotation (0, 0, 0, 1).
        Assert.Equal(new Quaternion(0, 0, 0, 0), b.deltaRotation1);
        var s = b.bikeSetting!;
        Assert.Equal(new[] { -10f, 9f, 6f, 4.5f, 3f, 2.5f }, s.gears);
        Assert.Equal(new Vector3(0, -0.6f, 0), s.shiftCentre);
        // Tuples compare field by field and in order, so a new value must go in the same place on
        // both sides.
        Assert.Equal((40f, 30f, 3f, 35000f, 4000f, 120f, 150f, 8000f), (s.maxWheelie, s.speedWheelie, s.slipBrake, s.springs, s.dampers, s.bikePower, s.shiftPower, s.brakePower));
        Assert.Equal((30f, 1.5f, 1500f, 4000f, 700f, 1f, true, 60f, 220f), (s.maxSteerAngle, s.maxTurn, s.shiftDownRPM, s.shiftUpRPM, s.idleRPM, s.stiffness, s.automaticGear, s.LimitBackwardSpeed, s.LimitForwardSpeed));
        var w = b.bikeWheels!.setting!;
        Assert.Equal((0.3f, 1000f, 0.2f), (w.Radius, w.Weight, w.Distance));
        var hg = new BikeControl.HitGround();
        Assert.Equal("street", hg.tag);
        Assert.False(hg.grounded);
        Assert.Equal(new Color(0, 0, 0, 0), hg.brakeColor);
        Assert.True(b.NeutralGear);
        Assert.Equal(0, b.currentGear);
        Assert.Null(b.wheels);
        Assert.Null(b.myRigidbody);
    }

    [Fact]
    public void Set_up_makes_two_centred_wheel_colliders_turned_like_the_root()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var rot = Quat.Euler(0f, 35f, 0f);
        var bike = bed.Spawn(at: new Vector3(3f, 1f, 5f), rotation: rot);
        var root = bike.Transform;
        var front = root.Find("WheelFrontWheelCollider");
        var back = root.Find("WheelBackWheelCollider");
        Assert.NotNull(front);
        Assert.NotNull(back);
        // The objects found by name must be the very ones the wheel entries refer to, not merely
        // equal ones.
        Assert.Same(front, bike.wheels![0]!.collider!.Transform);
        Assert.Same(back, bike.wheels[1]!.collider!.Transform);

        // The front visual wheel sits 0.05 off the mid-plane: its physics wheel does not.
        Assert.Equal(new Vector3(0f, 0f, 0.7f), front!.LocalPosition, new Vec3Comparer(1e-5f));
        Assert.Equal(new Vector3(0f, 0f, -0.7f), back!.LocalPosition, new Vec3Comparer(1e-5f));
        // World rotations are compared, so the colliders must follow the root's 35 degree turn and
        // not the pose of the visual wheels.
        Assert.True(Quat.Angle(rot, front.Rotation) < 0.01f);
        Assert.True(Quat.Angle(rot, back.Rotation) < 0.01f);

        var f = bike.wheels[0]!;
        var r = bike.wheels[1]!;
        // Only the front wheel steers, up to the 30 degrees of the settings, and only the rear one
        // is driven.
        Assert.Equal((false, 30f, 0f), (f.drive, f.maxSteer, f.pos_y));
        Assert.Equal((true, 0f), (r.drive, r.maxSteer));
        Assert.Equal(new Vector3(0f, 0f, 0.7f), f.startPos);
        Assert.Same(root.Find("AxleFront"), f.axle);
        Assert.Same(root.Find("AxleFront/WheelFront"), f.wheel);
        Assert.Same(root.Find("AxleBack/WheelBack"), r.wheel);
        // Set-up stores the handlebar's rest rotation; the frame step later turns the bar from
        // this value.
        Assert.Equal(bike.bikeSetting!.bikeSteer!.LocalRotation, bike.SteerRotation);
        Assert.Same(bike.GetComponent<Rigidbody>(), bike.myRigidbody);
    }

    [Fact]
    public void Set_up_configures_both_wheel_colliders_from_the_settings()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn();
        foreach (var w in bike.wheels!)
        {
            var c = w!.collider!;
            Assert.Equal(0.2f, c.SuspensionDistance);
            Assert.Equal(35000f, c.SuspensionSpring.Spring);
            Assert.Equal(4000f, c.SuspensionSpring.Damper);
            // Compared with a fresh collider because set-up leaves this part of the spring at its
            // default. The extremum values of both friction curves below are checked against their
            // defaults for the same reason.
            Assert.Equal(new WheelCollider().SuspensionSpring.TargetPosition, c.SuspensionSpring.TargetPosition);
            Assert.Equal((0.3f, 1000f), (c.Radius, c.Mass));
            var fw = c.ForwardFriction;
            Assert.Equal((0.4f, 0.8f, 0.5f, 1f), (fw.ExtremumSlip, fw.AsymptoteSlip, fw.AsymptoteValue, fw.Stiffness));
            Assert.Equal(WheelFrictionCurve.DefaultForward.ExtremumValue, fw.ExtremumValue);
            var sw = c.SidewaysFriction;
            Assert.Equal((0.2f, 0.5f, 0.75f, 1f), (sw.ExtremumSlip, sw.AsymptoteSlip, sw.AsymptoteValue, sw.Stiffness));
            Assert.Equal(WheelFrictionCurve.DefaultSideways.ExtremumValue, sw.ExtremumValue);
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Gearbox_starts_in_gear_0_with_neutral_only_when_manual(bool automatic, bool neutral)
    {
        using var bed = new BikeTestBed(withRoad: false);
        // The callback acts before set-up reads the settings, so the starting state already
        // reflects the chosen gearbox. A fresh component is in neutral, and set-up clears that for
        // the automatic.
        var bike = bed.Spawn(b => b.bikeSetting!.automaticGear = automatic);
        Assert.Equal(0, bike.currentGear);
        Assert.Equal(neutral, bike.NeutralGear);
    }

    /// <summary>
    /// The index is rpm / 250 cut to a whole number and held within the 22 entries. So 1999 gives 7
    /// and 2250 gives 9; 5500 would give 22 and falls back to 21, while −300 gives −1 and is raised
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(1999f, 1.0f)]
    [InlineData(2000f, 1.0f)]
    [InlineData(2250f, 0.95f)]
    [InlineData(5499f, 0.05f)]
    [InlineData(5500f, 0.05f)]
    [InlineData(1e9f, 0.05f)]
    [InlineData(-300f, 0.6f)]
    public void Efficiency_lookup_truncates_and_clamps(float rpm, float expected)
    {
        var b = new BikeControl();
        Assert.Equal(expected, b.Efficiency(rpm));
    }

    [Fact]
    public void Missing_handlebar_stops_set_up_before_the_wheels()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn(b => b.bikeSetting!.bikeSteer = null);
        // The rigidbody is fetched before the handlebar is needed and the wheel array is made
        // after it, so this pair of checks fixes the order of set-up.
        Assert.NotNull(bike.myRigidbody);
        Assert.Null(bike.wheels);
        Assert.Null(bike.Transform.Find("WheelFrontWheelCollider"));
        // The later steps still run safely every step and frame.
        bed.Frames(5);
    }

    [Fact]
    public void Missing_rear_axle_leaves_only_the_front_wheel()
    {
        using var bed = new BikeTestBed(withRoad: false);
        var bike = bed.Spawn(b => b.bikeWheels!.wheels!.AxleBack = null);
        Assert.NotNull(bike.wheels![0]);
        // The array keeps both slots, so code that walks the wheels has to expect a null entry.
        Assert.Null(bike.wheels[1]);
        Assert.Null(bike.Transform.Find("WheelBackWheelCollider"));
        // Set-up stopped before the colliders were configured.
        Assert.Equal(new WheelCollider().SuspensionDistance, bike.wheels[0]!.collider!.SuspensionDistance);
        // Frames must run without an exception although the rear slot is empty.
        bed.Frames(5);
    }

    [Theory]
    [InlineData(false, true, 2)]
    [InlineData(false, false, 0)]
    [InlineData(true, true, 0)]
    public void Editing_aids_show_the_body_box_and_centre_of_mass_only_while_editing(bool playing, bool show, int shapes)
    {
        using var bed = new BikeTestBed(withRoad: false);
        var cam = new Throttle.Engine.Core.GameObject("Camera").AddComponent<Throttle.Engine.Rendering.Camera>();
        var bike = bed.Spawn(b => b.bikeSetting!.showNormalGizmos = show, at: new Vector3(2f, 1f, 0f), rotation: Quat.Euler(0f, 90f, 0f));
        // Set after spawning, so set-up is done in every case and only the drawing depends on the
        // mode.
        bed.Runtime.IsPlaying = playing;
        bed.Frames(1);
        // Filtering on the half-transparent red keeps shapes of other colours out of the count.
        var g = cam.LastView!.Gizmos.Where(c => c.Color == new Color(1f, 0f, 0f, 0.5f)).ToList();
        Assert.Equal(shapes, g.Count);
        if (shapes == 0) return;
        Assert.Equal(Throttle.Engine.Rendering.GizmoKind.Box, g[0].Kind);
        // Shapes arrive in world space, drawn in the bike's frame.
        Assert.Equal(bike.Transform.TransformPoint(new Vector3(0f, 0.625f, 0f)), g[0].A, new Vec3Comparer(1e-4f));
        // The size stays in the bike's own axes: the 90 degree turn does not swap 0.5 and 2.5,
        // while the centre above is converted to world space.
        Assert.Equal(new Vector3(0.5f, 1f, 2.5f), g[0].B);
        Assert.Equal(Throttle.Engine.Rendering.GizmoKind.Sphere, g[1].Kind);
        Assert.Equal(0.2f, g[1].Radius);
        Assert.Equal(bike.Transform.TransformPoint(new Vector3(0f, -0.6f, 0f)), g[1].A, new Vec3Comparer(1e-4f));
    }
}

/// <summary>
/// Treats two vectors as equal when the distance between them is within the tolerance, so the limit
/// applies to the whole offset and not to each component.
/// </summary>
internal sealed class Vec3Comparer : IEqualityComparer<Vector3>
{
    private readonly float tol;
    public Vec3Comparer(float tol) => this.tol = tol;
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tol;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and with a tolerance no hash of the
    /// components could ensure that, so a constant is returned.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
