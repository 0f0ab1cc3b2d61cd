/*
 * Checks contact callbacks, ray casts and collision filtering in a stepped physics world. Tests
 * build bodies through PhysicsScene, run steps, then read body positions, query through the
 * physics API or look at what the recording behaviours collected. New colliders and replaced
 * meshes are followed by at least one step before a test expects to find them. ContactLog keeps
 * events in order and StayCounter only counts, so one test can ask for an exact sequence and
 * another for an exact number per step.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using PhysicsApi = Throttle.Engine.Physics.Physics;

namespace Throttle.Engine.Tests.Physics;

/// <summary>Records every contact callback it receives.</summary>
public sealed class ContactLog : Behaviour
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Kept so that a test can read contacts, normals and velocities after the steps, outside the
    /// callback. This relies on a Collision staying valid once the callback has returned.
    /// </summary>
    public readonly List<Collision> Enters = new();

    protected internal override void OnCollisionEnter(Collision c)
    {
        Enters.Add(c);
        // Name and tag come from the object the collision reports, which for a compound body is
        // the one with the rigid body and not the child with the collider.
        Lines.Add($"enter {c.GameObject.Name} {c.GameObject.Tag}");
    }

    protected internal override void OnCollisionExit(Collision c) => Lines.Add($"exit {c.GameObject.Name}");

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"trigger-enter {other.GameObject.Name}");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"trigger-exit {other.GameObject.Name}");
}

/// <summary>Counts the stay callbacks it receives.</summary>
public sealed class StayCounter : Behaviour
{
    /// <summary>
    /// The two kinds are counted apart, so a solid contact that leaked into the trigger callbacks
    /// would show.
    /// </summary>
    public int CollisionStays, TriggerStays;

    protected internal override void OnCollisionStay(Collision c) => CollisionStays++;

    protected internal override void OnTriggerStay(Collider other) => TriggerStays++;
}

public class ContactAndQueryTests
{
    [Fact]
    public void Stay_callbacks_reach_the_behaviours_that_take_them_each_step_of_a_lasting_contact()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        // The box is 1 m high and centred at 0.5, so it starts touching the road and does not have
        // to fall first.
        var resting = PhysicsScene.Box(new Vector3(0f, 0.5f, 0f), Vector3.One, 5f, "Resting");
        var restingStays = resting.GameObject.AddComponent<StayCounter>();
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(10f, 1f, 0f);
        var trig = zone.AddComponent<BoxCollider>();
        trig.Size = new Vector3(4f, 4f, 4f);
        trig.IsTrigger = true;
        // Only a log (no stay callbacks) on the zone: its rigid-body visitor's counter still hears every step.
        zone.AddComponent<ContactLog>();
        var floater = PhysicsScene.Box(new Vector3(10f, 1f, 0f), new Vector3(0.5f, 0.5f, 0.5f), 5f, "Floater");
        // Without gravity the floater stays at the centre of the zone, so the overlap lasts for
        // the whole test.
        floater.UseGravity = false;
        var floaterStays = floater.GameObject.AddComponent<StayCounter>();
        s.Steps(20);
        int collisions = restingStays.CollisionStays, triggers = floaterStays.TriggerStays;
        // The first count leaves up to five steps for the contact to begin. After that the count
        // must grow by exactly one per step, which the next ten steps check.
        Assert.True(collisions >= 15, $"{collisions} collision stays in 20 steps");
        Assert.True(triggers >= 15, $"{triggers} trigger stays in 20 steps");
        // Resting on the solid road must not count as being in a trigger.
        Assert.Equal(0, restingStays.TriggerStays);
        s.Steps(10);
        Assert.Equal(collisions + 10, restingStays.CollisionStays);
        Assert.Equal(triggers + 10, floaterStays.TriggerStays);
    }

    [Fact]
    public void A_ray_cast_down_from_10_m_returns_the_road_point_and_normal()
    {
        using var s = new PhysicsScene();
        var road = PhysicsScene.Road(slopeDegrees: 10f);
        s.Steps(1);
        // The direction has length 2, but the distance must come back in metres, so the cast has
        // to normalise it.
        Assert.True(PhysicsApi.Raycast(new Vector3(3.3f, 10f, 7.7f), Vector3.UnitY * -2f, out var hit, 20f));
        // The road rises along z, so at z = 7.7 its height is 7.7 × tan 10°, about 1.358. The hit
        // distance is then about 8.642.
        float expectedY = 7.7f * MathF.Tan(10f * MathF.PI / 180f);
        Assert.Equal(expectedY, hit.Point.Y, 3);
        Assert.Equal(10f - expectedY, hit.Distance, 3);
        // For a surface y = z × tan 10°, the upward normal is (0, 1, -tan 10°) before normalising.
        var n = Vector3.Normalize(new Vector3(0f, 1f, -MathF.Tan(10f * MathF.PI / 180f)));
        Assert.True(Vector3.Distance(n, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Same(road.GetComponent<MeshCollider>(), hit.Collider);
        // The bound assumes 40 × 40 cells of two triangles each, so valid indices run from 0 to
        // 3199.
        Assert.InRange(hit.TriangleIndex, 0, 40 * 40 * 2 - 1);
        // Too short, or masked out: no hit.
        Assert.False(PhysicsApi.Raycast(new Vector3(3.3f, 10f, 7.7f), -Vector3.UnitY, 5f));
        // No step follows the layer change, so the query must use the collider's present layer.
        road.Layer = 4;
        Assert.False(PhysicsApi.Raycast(new Vector3(3.3f, 10f, 7.7f), -Vector3.UnitY, 20f, PhysicsApi.LayerMask(3)));
        Assert.True(PhysicsApi.Raycast(new Vector3(3.3f, 10f, 7.7f), -Vector3.UnitY, 20f, PhysicsApi.LayerMask(3, 4)));
    }

    [Fact]
    public void Ray_casts_skip_triggers_on_request_and_colliders_they_start_inside()
    {
        using var s = new PhysicsScene();
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0f, 5f, 0f);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(2f, 2f, 2f);
        box.IsTrigger = true;
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0f, 5f, 10f);
        wall.AddComponent<BoxCollider>();
        s.Steps(1);
        var from = new Vector3(0f, 5f, -10f);
        Assert.True(PhysicsApi.Raycast(from, Vector3.UnitZ, out var hit, 100f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Zone", hit.Collider!.GameObject.Name);
        // The zone is 2 m deep around z = 0, so its near face is at -1, 9 m from the start at -10.
        Assert.Equal(9f, hit.Distance, 3);
        Assert.True(PhysicsApi.Raycast(from, Vector3.UnitZ, out hit, 100f, PhysicsApi.AllLayers, QueryTriggerInteraction.Ignore));
        // With triggers ignored the ray must go on through the zone and find the wall behind it,
        // not stop with no hit.
        Assert.Equal("Wall", hit.Collider!.GameObject.Name);
        // From inside the zone the zone is not hit.
        Assert.True(PhysicsApi.Raycast(new Vector3(0f, 5f, 0f), Vector3.UnitZ, out hit, 100f, PhysicsApi.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("Wall", hit.Collider!.GameObject.Name);
    }

    [Fact]
    public void A_trigger_reports_enter_once_and_exit_once_and_pushes_nothing()
    {
        using var s = new PhysicsScene();
        var zone = new GameObject("Zone");
        var trig = zone.AddComponent<BoxCollider>();
        trig.Size = new Vector3(4f, 4f, 1f);
        trig.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = PhysicsScene.Box(new Vector3(0f, 0f, -5f), new Vector3(0.5f, 0.5f, 0.5f), 5f, "Ball");
        ball.UseGravity = false;
        var ballLog = ball.GameObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(0f, 0f, 5f);
        // At 5 m/s the ball covers 12.5 m, from z = -5 to 7.5, well past the 1 m deep zone.
        s.Seconds(2.5f);
        Assert.Equal(new[] { "trigger-enter Ball", "trigger-exit Ball" }, zoneLog.Lines);
        // Both objects get the events, each naming the other.
        Assert.Equal(new[] { "trigger-enter Zone", "trigger-exit Zone" }, ballLog.Lines);
        // The unchanged velocity shows that the trigger applied no force and that nothing else
        // slowed the ball.
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 5f), ball.Velocity) < 1e-4f, $"velocity changed to {ball.Velocity}");
    }

    [Fact]
    public void Overlapping_static_colliders_keep_no_pairs_while_a_moving_body_still_meets_them_all()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road(size: 40f, cells: 20);
        // A static trigger over the whole road and a static prop standing on it, as a race has around its road.
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0f, 0f, 0f);
        var trig = zone.AddComponent<BoxCollider>();
        // The trigger spans y from -1 to 1, so it overlaps both the road and the prop. These are
        // the static overlaps that must not turn into pairs.
        trig.Size = new Vector3(40f, 2f, 40f);
        trig.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var prop = new GameObject("Prop");
        prop.Transform.Position = new Vector3(3f, 0.5f, 0f);
        prop.AddComponent<BoxCollider>().Size = Vector3.One;
        var box = PhysicsScene.Box(new Vector3(0f, 3f, 0f), Vector3.One, 5f, "Box");
        var log = box.GameObject.AddComponent<ContactLog>();
        s.Seconds(2f);

        var world = PhysicsApi.SceneWorld(SceneManager.GetActiveScene());
        int pairs = 0, staticPairs = 0;
        // Counts the pairs held by the broad-phase tree after the steps. A pair is static only
        // when both shapes belong to static bodies.
        world.World.DynamicTree.EnumerateOverlaps((a, b) =>
        {
            pairs++;
            if (a is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static } &&
                b is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody.MotionType: Jitter2.Dynamics.MotionType.Static })
                staticPairs++;
        }, false);
        Assert.Equal(0, staticPairs);
        // At least one pair must remain, for the moving box. The upper bound is far below the
        // road's 800 triangles, so pairing the box with the whole road would fail.
        Assert.InRange(pairs, 1, 20);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        // The box fell in from above, so the static trigger still notices a moving body.
        Assert.Contains("trigger-enter Box", zoneLog.Lines);

        // This puts the box's leading face at x = 2, half a metre short of the prop's face at 2.5.
        // At 5 m/s it gets there in about 0.1 s.
        box.Position = new Vector3(1.5f, 0.5f, 0f);
        box.Velocity = new Vector3(5f, 0f, 0f);
        s.Seconds(0.5f);
        Assert.Contains(log.Lines, l => l.StartsWith("enter Prop", StringComparison.Ordinal));
        // Contact stops the centre near x = 2.0. Unhindered, the box could have reached 4.0 in the
        // half second.
        Assert.True(box.Position.X < 2.6f, $"the box went through the prop to x = {box.Position.X}");
    }

    [Fact]
    public void Collision_events_reach_both_objects_once_with_the_other_tag_and_contact_points()
    {
        using var s = new PhysicsScene();
        var road = PhysicsScene.Road();
        var roadLog = road.AddComponent<ContactLog>();
        // The box's collider sits on a child; the rigid body and the tag are on the root.
        var root = new GameObject("Crate") { Tag = "Vehicle" };
        root.Transform.Position = new Vector3(0.5f, 1.5f, 0.5f);
        // The collider on the child below has no body of its own and belongs to this one, which is
        // what makes the crate a compound body.
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 20f;
        var child = new GameObject("CrateShape", root.Transform);
        child.AddComponent<BoxCollider>();
        var rootLog = root.AddComponent<ContactLog>();
        s.Seconds(2f);
        // The lists are compared whole, so two seconds of resting contact may add just the one
        // enter on each side.
        Assert.Equal(new[] { "enter Crate Vehicle" }, roadLog.Lines);
        Assert.Equal(new[] { "enter Road street" }, rootLog.Lines);
        var c = roadLog.Enters[0];
        // The collision names both levels: the body on the root and the collider on the child that
        // touched.
        Assert.Same(rb, c.Rigidbody);
        Assert.Same(child.GetComponent<BoxCollider>(), c.Collider);
        Assert.NotEmpty(c.Contacts);
        // The road surface is at y = 0, so contact points must lie within 5 cm of it.
        foreach (var p in c.Contacts) Assert.InRange(p.Point.Y, -0.05f, 0.05f);
        // The road's normal points from the crate down to the road; the crate's from the road up to it.
        Assert.True(c.Contacts[0].Normal.Y < -0.9f, $"normal {c.Contacts[0].Normal}");
        Assert.True(rootLog.Enters[0].Contacts[0].Normal.Y > 0.9f);
        // Negative y is the crate coming down as the road sees it. It has to be the speed at
        // impact, since a crate at rest would give about zero.
        Assert.True(c.RelativeVelocity.Y < -1f, $"relative velocity {c.RelativeVelocity}");
        // Lifting it off ends the contact once.
        rb.Position += new Vector3(0f, 3f, 0f);
        // Two steps are too few for the crate to fall back 3 m, so no second enter can follow the
        // exit.
        s.Steps(2);
        Assert.Equal(new[] { "enter Crate Vehicle", "exit Crate" }, roadLog.Lines);
    }

    [Fact]
    public void Disabling_a_collider_takes_it_out_of_the_world_and_enabling_brings_it_back()
    {
        using var s = new PhysicsScene();
        var floor = new GameObject("Floor");
        var fc = floor.AddComponent<BoxCollider>();
        fc.Size = new Vector3(20f, 1f, 20f);
        // The floor is 1 m thick, so a centre at -0.5 puts its top at y = 0 and a resting unit box
        // at 0.5.
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = PhysicsScene.Box(new Vector3(0f, 2f, 0f), Vector3.One, 1f);
        s.Seconds(1.5f);
        Assert.InRange(box.Position.Y, 0.45f, 0.55f);
        // The box is at rest by now and must start to fall again once its support is gone.
        fc.Enabled = false;
        s.Seconds(0.5f);
        Assert.True(box.Position.Y < 0f, "fell through the disabled floor");
        // The ray goes down at x = 5, z = 5, clear of the box, so only the floor could be hit.
        Assert.False(PhysicsApi.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, 10f));
        fc.Enabled = true;
        // An enabled collider gets a step to enter the world before it is queried.
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(5f, 5f, 5f), -Vector3.UnitY, 10f));
    }

    [Fact]
    public void A_replaced_road_mesh_is_what_bodies_collide_with()
    {
        using var s = new PhysicsScene();
        var road = PhysicsScene.Road(size: 40f, cells: 4);
        s.Steps(1);
        var mc = road.GetComponent<MeshCollider>()!;
        var raised = PhysicsScene.GridMesh(40f, 4);
        var verts = raised.Vertices;
        // Lifts each vertex by 2 m, so the old and new ground give clearly different hit heights.
        for (int i = 0; i < verts.Length; i++) verts[i].Y += 2f;
        raised.Vertices = verts;
        mc.SharedMesh = raised;
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, out var hit, 20f));
        Assert.Equal(2f, hit.Point.Y, 3);
        // Editing the same mesh in place counts too once it says so.
        raised.Vertices = PhysicsScene.GridMesh(40f, 4).Vertices;
        // The collider still refers to the same mesh object. The new vertices must be noticed
        // without SharedMesh being set again, and the height found drops from 2 back to 0.
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, out hit, 20f));
        Assert.Equal(0f, hit.Point.Y, 3);
    }
}

/// <summary>
/// Covers the ways to switch collisions off, by pair of layers and by pair of colliders, each with
/// a control body that must still collide.
/// </summary>
public class CollisionFilterTests
{
    [Fact]
    public void Ignored_layers_and_ignored_pairs_pass_through_each_other_while_others_still_collide()
    {
        using var s = new PhysicsScene();
        var floor = new GameObject("Floor") { Layer = 8 };
        floor.AddComponent<BoxCollider>().Size = new Vector3(30f, 1f, 30f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var ghost = PhysicsScene.Box(new Vector3(-5f, 2f, 0f), Vector3.One, 1f, "Ghost");
        ghost.GameObject.Layer = 9;
        var solid = PhysicsScene.Box(new Vector3(0f, 2f, 0f), Vector3.One, 1f, "Solid");
        var loner = PhysicsScene.Box(new Vector3(5f, 2f, 0f), Vector3.One, 1f, "Loner");
        // Ghost is let through by its layer, while loner keeps the same layer as solid and is let
        // through by its collider alone.
        PhysicsApi.IgnoreLayerCollision(8, 9);
        PhysicsApi.IgnoreCollision(loner.GetComponent<BoxCollider>()!, floor.GetComponent<BoxCollider>()!);
        // The rule has no direction: set as (8, 9), it reads back as (9, 8).
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(9, 8));
        s.Seconds(1.5f);
        // The floor reaches down to y = -1, so a centre below that has gone through and is not
        // just sunk into it.
        Assert.True(ghost.Position.Y < -1f, $"ghost at {ghost.Position}");
        Assert.True(loner.Position.Y < -1f, $"loner at {loner.Position}");
        // Solid still stands at half its height, so neither rule spilled over to other bodies.
        Assert.InRange(solid.Position.Y, 0.45f, 0.55f);
        // 32 is outside the accepted layers and must throw instead of being wrapped or dropped.
        Assert.Throws<ArgumentException>(() => PhysicsApi.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void A_wheel_does_not_stand_on_a_layer_its_own_layer_ignores()
    {
        using var s = new PhysicsScene();
        var road = PhysicsScene.Road();
        road.Layer = 10;
        var bike = PhysicsScene.Bike(new Vector3(0.3f, 0.2f, 0.2f));
        // Only the front wheel's object changes layer. The rear wheel and the rest of the bike
        // keep theirs.
        bike.Front.GameObject.Layer = 11;
        PhysicsApi.IgnoreLayerCollision(10, 11);
        s.Seconds(0.5f);
        Assert.False(bike.Front.IsGrounded);
        // The rear wheel stands on the same road, so the front one is ungrounded because of its
        // own layer and not because the bike missed the ground.
        Assert.True(bike.Rear.IsGrounded);
    }
}
