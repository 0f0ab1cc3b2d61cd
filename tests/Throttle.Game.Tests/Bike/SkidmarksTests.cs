/*
 * Checks how skid marks are stored, drawn and laid by wheels. SkidmarksTests passes sections
 * straight to AddSkidMark and reads the ring buffer, then runs a frame before looking at the mesh,
 * because that is when it is rebuilt. WheelSkidmarksTests works one level higher: it writes a
 * wheel's ground contact by hand, calls the emitter's FixedUpdate and looks at the sections that
 * result. Sections are linked by index: passing back the one AddSkidMark returned continues a
 * trail, and passing -1 starts a new one.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

public class SkidmarksTests
{
    /// <summary>
    /// The filter and renderer are added before Skidmarks, so they are in place when it wakes and
    /// sets up its mesh.
    /// </summary>
    private static Skidmarks MakeSkidmarks(Vector3? at = null)
    {
        var go = new GameObject("Skidmarks");
        if (at is { } p) go.Transform.Position = p;
        go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material("marks") { Transparent = true };
        return go.AddComponent<Skidmarks>();
    }

    private static Mesh MeshOf(Skidmarks s) => s.GetComponent<MeshFilter>()!.MeshOrNull!;

    [Fact]
    public void A_trail_draws_nothing_until_its_second_section_then_one_quad_of_full_width()
    {
        using var f = new GameFixture();
        var marks = MakeSkidmarks();
        f.Frame();

        // The -1 says there is no predecessor. A quad needs two ends, so this section alone leaves
        // the mesh empty.
        int first = marks.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 0.5f, -1);
        f.Frame();
        Assert.Equal(0, first);
        Assert.Equal(0, MeshOf(marks).VertexCount);

        int second = marks.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 0.8f, first);
        f.Frame();
        Assert.Equal(1, second);
        var mesh = MeshOf(marks);
        Assert.Equal(4, mesh.VertexCount);
        // Two triangles that share the edge between vertices 1 and 2.
        Assert.Equal(new[] { 0, 2, 1, 2, 3, 1 }, mesh.Triangles);

        var v = mesh.Vertices;
        // Vertices 0 and 1 are the two edges at the predecessor, 2 and 3 those at the current
        // section. With travel along +z and the normal up, the left edge lies at x = -0.1375, half
        // the width.
        Assert.Equal(0.275f, Vector3.Distance(v[0], v[1]), 5);
        Assert.Equal(0.275f, Vector3.Distance(v[2], v[3]), 5);
        Assert.All(v, p => Assert.Equal(0.02f, p.Y, 6)); // lifted by the ground offset
        Assert.Equal(0f, (v[0] + v[1]).Z / 2, 5);
        Assert.Equal(1f, (v[2] + v[3]).Z / 2, 5);
        // Left edge = pos + normalise((current − last) × normal) × half width.
        Assert.Equal((Vector3.Cross(Vector3.UnitZ, Vector3.UnitY) * 0.1375f).X, v[0].X, 5);
        // Intensity ends up as alpha, taken from the section at that end of the quad, so a mark
        // can fade along its length.
        Assert.Equal(0.5f, mesh.Colors[0].A, 6);
        Assert.Equal(0.8f, mesh.Colors[3].A, 6);
        Assert.Equal(0f, mesh.Colors[2].R);
        Assert.Equal(new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1), new Vector2(1, 1) }, mesh.UV);
        Assert.Equal(mesh.Tangents[0], mesh.Tangents[2]); // the first section takes its successor's direction
        Assert.Equal(1f, mesh.Tangents[0].W);
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
    }

    [Theory]
    [InlineData(0.205f, 0.205f)]
    [InlineData(1.5f, 1f)] // clamped
    [InlineData(0f, 0f)]
    public void Intensity_is_capped_at_one(float given, float stored)
    {
        using var f = new GameFixture();
        var marks = MakeSkidmarks();
        int n = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, given, -1);
        // Zero intensity still makes a section and gets index 0; a negative one is refused, as the
        // next test shows.
        Assert.Equal(0, n);
        Assert.Equal(stored, marks.skidmarks[0].intensity, 6);
        Assert.True(marks.updated);
    }

    [Fact]
    public void A_negative_intensity_adds_nothing_and_ends_the_trail()
    {
        using var f = new GameFixture();
        var marks = MakeSkidmarks();
        // The predecessor 7 is given to show that -1 comes back even in mid-trail, so a caller
        // that stores the result starts afresh next time.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, -0.1f, 7));
        Assert.Equal(0, marks.numMarks);
        Assert.False(marks.updated);
    }

    [Fact]
    public void The_ring_buffer_wraps_and_only_quads_with_a_held_predecessor_are_drawn()
    {
        using var f = new GameFixture();
        var marks = MakeSkidmarks();
        f.Frame();
        int last = -1;
        // Adds 1025 sections to a buffer of 1024, one more than it holds, so that the last
        // overwrites the first.
        for (int k = 0; k <= 1024; k++)
            last = marks.AddSkidMark(new Vector3(0, 0, k * 0.1f), Vector3.UnitY, 0.5f, last);
        // Indices keep counting past the capacity; the slot is the index modulo 1024.
        Assert.Equal(1024, last);
        Assert.Equal(1025, marks.numMarks);
        // Section 1024 sits in slot 0.
        Assert.Equal(1023, marks.skidmarks[0].lastIndex);
        Assert.Equal(1024 * 0.1f, marks.skidmarks[0].pos.Z, 3);
        f.Frame();
        // Held: sections 1..1024; drawn: those whose predecessor is 2 or more, i.e. sections 3..1024.
        Assert.Equal(1022 * 4, MeshOf(marks).VertexCount);
        Assert.Equal(1022 * 2, MeshOf(marks).TriangleCount);
    }

    // Quads as (x, z of the predecessor end, z of the current end), in slot order.
    private static List<(float X, float From, float To)> Quads(Mesh m)
    {
        // Averaging the two edges gives the centre line, and rounding to three decimals lets the
        // tuples be compared exactly. An empty mesh gives an empty list.
        var list = new List<(float, float, float)>();
        var v = m.Vertices;
        for (int b = 0; b + 3 < v.Length; b += 4)
            list.Add((MathF.Round((v[b].X + v[b + 1].X) / 2, 3), MathF.Round((v[b].Z + v[b + 1].Z) / 2, 3), MathF.Round((v[b + 2].Z + v[b + 3].Z) / 2, 3)));
        return list;
    }

    [Fact]
    public void The_drawn_quad_rule_skips_trail_starts_and_predecessors_that_are_gone_or_oldest()
    {
        // The expectations below follow one rule: a quad is drawn if it has a predecessor whose
        // index is greater than the number added minus the capacity. After five sections with four
        // slots that means 2 or more.
        using var f = new GameFixture();
        var marks = MakeSkidmarks();
        // Must be set before Awake runs again, because Awake sizes the buffer from it.
        marks.maxMarks = 4;
        ((Behaviour)marks).Awake(); // the buffer at the smaller capacity, as content would set it
        f.Frame();
        var up = Vector3.UnitY;

        // Trail a runs at x = 0 and trail b at x = 5, so the first number of a quad tells which
        // trail it belongs to.
        int a0 = marks.AddSkidMark(new Vector3(0, 0, 0), up, 1f, -1);
        int a1 = marks.AddSkidMark(new Vector3(0, 0, 1), up, 1f, a0);
        f.Frame();
        Assert.Equal(new[] { (0f, 0f, 1f) }, Quads(MeshOf(marks)));

        // The start of a trail adds no quad, and must not be joined to the section added just
        // before it.
        int b0 = marks.AddSkidMark(new Vector3(5, 0, 0), up, 1f, -1);
        f.Frame();
        Assert.Equal(new[] { (0f, 0f, 1f) }, Quads(MeshOf(marks)));

        // Full: section 0 is the oldest held, so the quad that needs it is no longer drawn.
        marks.AddSkidMark(new Vector3(5, 0, 1), up, 1f, b0);
        f.Frame();
        Assert.Equal(new[] { (5f, 0f, 1f) }, Quads(MeshOf(marks)));

        // Section 4 takes slot 0; its predecessor 1 is now the oldest held.
        int a2 = marks.AddSkidMark(new Vector3(0, 0, 2), up, 1f, a1);
        Assert.Equal(4, a2);
        f.Frame();
        Assert.Equal(new[] { (5f, 0f, 1f) }, Quads(MeshOf(marks)));

        // Section 5 takes slot 1; trail b's quad loses its start (2 is the oldest held).
        marks.AddSkidMark(new Vector3(0, 0, 3), up, 1f, a2);
        f.Frame();
        Assert.Equal(new[] { (0f, 2f, 3f) }, Quads(MeshOf(marks)));
    }

    [Fact]
    public void The_mesh_is_only_rebuilt_in_frames_that_added_a_section()
    {
        using var f = new GameFixture();
        var marks = MakeSkidmarks();
        f.Frame();
        int a = marks.AddSkidMark(Vector3.Zero, Vector3.UnitY, 1f, -1);
        marks.AddSkidMark(Vector3.UnitZ, Vector3.UnitY, 1f, a);
        f.Frame();
        var mesh = MeshOf(marks);
        // An unchanged version after three idle frames means the mesh was not written again.
        int version = mesh.Version;
        f.Frames(3);
        Assert.Equal(version, mesh.Version);
        Assert.False(marks.updated);
    }

    [Fact]
    public void The_skid_mark_object_moves_to_the_origin_and_gets_a_mesh()
    {
        using var f = new GameFixture();
        var marks = MakeSkidmarks(new Vector3(5, 0, 0));
        Assert.NotNull(MeshOf(marks));
        Assert.Equal(1024, marks.skidmarks.Length);
        // The move comes with the first frame, not on creation. Sections are given in world
        // positions and used as mesh vertices, so the object has to sit at the origin for them to
        // appear in the right place.
        Assert.Equal(new Vector3(5, 0, 0), marks.Transform.Position);
        f.Frame();
        Assert.Equal(Vector3.Zero, marks.Transform.Position);
    }

    [Fact]
    public void Every_wheel_present_after_the_first_frame_gets_one_emitter()
    {
        using var f = new GameFixture();
        MakeSkidmarks();
        var w1 = new GameObject("w1").AddComponent<WheelCollider>();
        var w2 = new GameObject("w2").AddComponent<WheelCollider>();
        // Already has its own emitter, so the automatic attachment must not add a second.
        w2.GameObject.AddComponent<WheelSkidmarks>();
        f.Frame();
        Assert.Single(w1.GetComponents<WheelSkidmarks>());
        Assert.Single(w2.GetComponents<WheelSkidmarks>());
        // Attachment happens once, at the end of the first frame, so a wheel created later goes
        // without.
        var late = new GameObject("late").AddComponent<WheelCollider>();
        f.Frames(2);
        Assert.Null(late.GetComponent<WheelSkidmarks>());
    }
}

public class WheelSkidmarksTests
{
    /// <summary>
    /// Builds a vehicle with one wheel and runs it until the emitter has started. Marks is null
    /// when withMarks is false.
    /// </summary>
    private static (Skidmarks? Marks, WheelCollider Wheel, Rigidbody Body) Make(GameFixture f, bool withMarks = true)
    {
        Skidmarks? marks = null;
        if (withMarks)
        {
            var mg = new GameObject("Skidmarks");
            mg.AddComponent<MeshFilter>();
            marks = mg.AddComponent<Skidmarks>();
        }
        var root = new GameObject("Vehicle");
        var body = root.AddComponent<Rigidbody>();
        // Kinematic, so gravity does not carry the vehicle away; its velocity is whatever a test
        // sets.
        body.IsKinematic = true;
        var wheel = new GameObject("WheelBackWheelCollider", root.Transform).AddComponent<WheelCollider>();
        // With no Skidmarks object nothing attaches the emitter, so it is added by hand.
        if (!withMarks) wheel.GameObject.AddComponent<WheelSkidmarks>();
        f.Frames(2); // the emitter is attached at the end of the first frame and starts in the second
        return (marks, wheel, body);
    }

    private static void Slide(WheelCollider wheel, float slip, Vector3 at)
    {
        // The scene has no ground, so contact and slip are written directly. The tests call
        // FixedUpdate straight afterwards, without a frame in between.
        wheel.Grounded = true;
        wheel.Hit = new WheelHit { Point = at, Normal = Vector3.UnitY, SidewaysSlip = slip };
    }

    [Theory]
    [InlineData(0.4f, -1f)]   // at the threshold: no mark
    [InlineData(0.41f, 0.205f)]
    [InlineData(-0.8f, 0.4f)] // either direction
    [InlineData(3f, 1f)]      // clamped
    public void A_mark_is_laid_above_the_threshold_at_half_the_slip(float slip, float intensity)
    {
        // Above a slip of 0.4 in either direction, the intensity is half the absolute slip, capped
        // at 1: 0.41 gives 0.205, and 3 gives 1.5, stored as 1. An expected value of -1 stands for
        // no mark.
        using var f = new GameFixture(frameTime: 0.02f);
        var (marks, wheel, _) = Make(f);
        var emitter = wheel.GetComponent<WheelSkidmarks>()!;
        Assert.Same(marks, emitter.skidmarks);
        Assert.Same(wheel.Transform.Root.GameObject, emitter.skidCaller);
        Slide(wheel, slip, new Vector3(1, 0, 2));
        ((Behaviour)emitter).FixedUpdate();
        if (intensity < 0)
        {
            Assert.Equal(0, marks!.numMarks);
            Assert.Equal(-1, emitter.lastSkidmark);
        }
        else
        {
            Assert.Equal(1, marks!.numMarks);
            Assert.Equal(0, emitter.lastSkidmark);
            Assert.Equal(intensity, marks.skidmarks[0].intensity, 5);
        }
    }

    [Fact]
    public void A_slide_continues_one_trail_laid_ahead_by_the_body_velocity_and_ends_when_grip_returns()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var (marks, wheel, body) = Make(f);
        var emitter = wheel.GetComponent<WheelSkidmarks>()!;
        body.Velocity = new Vector3(0, 0, 10);
        var b = (Behaviour)emitter;
        Slide(wheel, 0.6f, new Vector3(0, 0, 0));
        b.FixedUpdate();
        // The mark is laid two steps ahead of the contact: 0.2 + 2 × 10 × 0.02 = 0.6 m along z, as
        // checked below.
        Slide(wheel, 0.6f, new Vector3(0, 0, 0.2f));
        b.FixedUpdate();
        Assert.Equal(1, emitter.lastSkidmark);
        Assert.Equal(0, marks!.skidmarks[1].lastIndex);
        Assert.Equal(-1, marks.skidmarks[0].lastIndex);
        // Contact point + 2 × velocity × step, lifted by the ground offset.
        Assert.True(Vector3.Distance(new Vector3(0, 0.02f, 0.6f), marks.skidmarks[1].pos) < 1e-4f);

        // A slip of 0.1 is below the threshold, so the emitter drops its stored index and the
        // trail ends.
        Slide(wheel, 0.1f, new Vector3(0, 0, 0.4f));
        b.FixedUpdate();
        Assert.Equal(-1, emitter.lastSkidmark);
        Slide(wheel, 0.7f, Vector3.Zero);
        // Set after Slide, which turns it on. The hit still holds a slip of 0.7, so it is the
        // missing contact that must prevent the mark.
        wheel.Grounded = false; // in the air the contact reads as empty
        b.FixedUpdate();
        // Still the two sections of the first slide: neither the weak slip nor the airborne wheel
        // added one.
        Assert.Equal(2, marks.numMarks);
        Slide(wheel, 0.7f, new Vector3(0, 0, 1));
        b.FixedUpdate();
        Assert.Equal(-1, marks.skidmarks[2].lastIndex); // a new trail
    }

    [Fact]
    public void Without_a_skid_mark_object_the_wheel_says_so_once_and_lays_nothing()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var (_, wheel, _) = Make(f, withMarks: false);
        // The warning comes when the emitter starts; the count is taken again after more frames to
        // show that it is not repeated.
        Assert.Equal(1, f.Runtime.Log.Recent.Count(l => l == WheelSkidmarks.NoSkidmarksMessage));
        Assert.Equal("No skidmarks object found. Skidmarks will not be drawn", WheelSkidmarks.NoSkidmarksMessage);
        var emitter = wheel.GetComponent<WheelSkidmarks>()!;
        // Far above the threshold, so a mark would be due if there were an object to hold it; the
        // call must get through without one.
        Slide(wheel, 2f, Vector3.Zero);
        ((Behaviour)emitter).FixedUpdate();
        Assert.Equal(-1, emitter.lastSkidmark);
        f.Frames(3);
        Assert.Equal(1, f.Runtime.Log.Recent.Count(l => l == WheelSkidmarks.NoSkidmarksMessage));
    }
}
