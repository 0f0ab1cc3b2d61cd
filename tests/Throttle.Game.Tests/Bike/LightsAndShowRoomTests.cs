/*
 * Tests four small scene components: the flashing police lights with their siren, the show room
 * that displays one child at a time, the object that faces away from its target, and the editor
 * marker. The lights and show room tests share builders that assemble a small hierarchy, then
 * drive it by frames, key presses or direct calls. Most tests run in a GameFixture; the marker
 * tests create their own Runtime, because whether the game is playing decides if anything is
 * drawn.
 */
using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

public class PoliceLightsTests
{
    private sealed record Bar(PoliceLights Lights, Light Red1, Light Red2, Light Blue, AudioSource Siren, AudioClip[] Clips);

    private static Bar MakeBar(bool withClips = true)
    {
        var go = new GameObject("PoliceBike");
        Light Lamp(string name) => new GameObject(name, go.Transform).AddComponent<Light>();
        var r1 = Lamp("Red1");
        var r2 = Lamp("Red2");
        var b = Lamp("Blue");
        var siren = go.AddComponent<AudioSource>();
        siren.PlayOnAwake = false;
        siren.Loop = true;
        var clips = withClips
            ? new[] { Synth.Clip("siren a", Synth.Tone(Waveform.Sine, 600, 0.5f)), Synth.Clip("siren b", Synth.Tone(Waveform.Sine, 900, 0.5f)) }
            : Array.Empty<AudioClip>();
        // The fields are filled before the component wakes, as a template would have them.
        go.SetActive(false);
        var pl = go.AddComponent<PoliceLights>();
        pl.policeAudioSource = siren;
        pl.policeAudioClips = clips;
        pl.RedLights = new Light?[] { r1, r2 };
        pl.BlueLights = new Light?[] { b };
        // Waking the object only now lets PoliceLights find its siren, clips and lamps in place.
        // The siren is already expected to play, or to stay silent without clips, before any frame
        // has run.
        go.SetActive(true);
        return new Bar(pl, r1, r2, b, siren, clips);
    }

    /// <summary>
    /// Gives "R" only when both red lamps are lit. A single lit one gives "r?", which no expected
    /// pattern contains, so red lamps out of step fail the test.
    /// </summary>
    private static string Pattern(Bar bar) =>
        (bar.Red1.Enabled && bar.Red2.Enabled ? "R" : bar.Red1.Enabled || bar.Red2.Enabled ? "r?" : "-") +
        (bar.Blue.Enabled ? "B" : "-");

    [Fact]
    public void The_flash_pattern_runs_tick_by_tick_from_creation()
    {
        using var f = new GameFixture(frameTime: 0.05f); // one tick per frame at 20 ticks a second
        var bar = MakeBar();
        Assert.True(bar.Siren.IsPlaying);
        // Either clip is accepted, so the test does not depend on which one is picked.
        Assert.Contains(bar.Siren.Clip, bar.Clips);

        var seen = new List<(int Tick, string Lamps)>();
        // Twelve frames cover the whole cycle, and two more show the count going from 12 back to 1
        // rather than on to 13.
        for (int i = 0; i < 14; i++)
        {
            f.Frame();
            seen.Add((bar.Lights.lightNum, Pattern(bar)));
        }
        // Ticks 9..12 change nothing: the lamps stay dark from tick 8.
        var expected = new[]
        {
            (1, "R-"), (2, "--"), (3, "R-"), (4, "--"), (5, "-B"), (6, "--"), (7, "-B"), (8, "--"),
            (9, "--"), (10, "--"), (11, "--"), (12, "--"), (1, "R-"), (2, "--"),
        };
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Switching_off_on_tick_5_darkens_and_mutes_then_switching_on_resumes_the_tick()
    {
        using var f = new GameFixture(frameTime: 0.02f); // 0.4 of a tick per frame
        var bar = MakeBar();
        f.Frames(13); // ticks start on frames 1, 4, 7, 10, 13
        Assert.Equal(5, bar.Lights.lightNum);
        Assert.Equal("-B", Pattern(bar));

        bar.Lights.activeLight = false;
        f.Frame();
        Assert.Equal("--", Pattern(bar));
        Assert.True(bar.Siren.Mute);
        Assert.Contains(bar.Siren.Clip, bar.Clips);
        float timerOff = bar.Lights.timer;
        // Five frames at 0.4 of a tick would add two ticks if the timer still ran, so an unchanged
        // lightNum and timer show that it is held while the lights are off.
        f.Frames(5);
        Assert.Equal(5, bar.Lights.lightNum);
        Assert.Equal(timerOff, bar.Lights.timer);

        bar.Lights.activeLight = true;
        f.Frame();
        Assert.Equal(5, bar.Lights.lightNum);
        Assert.Equal("-B", Pattern(bar));
        Assert.False(bar.Siren.Mute);
        Assert.True(bar.Siren.IsPlaying);
        // Ticks start three frames apart here. The frame that switched the lights back on and
        // these two make three, which brings tick 6, a dark one.
        f.Frames(2);
        Assert.Equal(6, bar.Lights.lightNum);
        Assert.Equal("--", Pattern(bar));
    }

    [Fact]
    public void Without_clips_nothing_plays_and_switching_off_only_mutes()
    {
        using var f = new GameFixture(frameTime: 0.05f);
        var bar = MakeBar(withClips: false);
        Assert.False(bar.Siren.IsPlaying);
        bar.Lights.activeLight = false;
        f.Frame();
        Assert.True(bar.Siren.Mute);
        Assert.Null(bar.Siren.Clip);
        Assert.Equal("--", Pattern(bar));
    }
}

public class ShowRoomTests
{
    private static (ShowRoom Room, GameObject[] Children) MakeRoom(int count)
    {
        var go = new GameObject("ShowRoom");
        var kids = new GameObject[count];
        for (int i = 0; i < count; i++)
        {
            kids[i] = new GameObject("bike " + i, go.Transform);
            kids[i].SetActive(i == 0);
        }
        // ShowRoom is added after its children exist and with only child 0 active, which matches a
        // starting index of 0.
        return (go.AddComponent<ShowRoom>(), kids);
    }

    /// <summary>
    /// Returns the index of every active child, so comparing it with a one-element array fails both
    /// when none is shown and when two are.
    /// </summary>
    private static int[] Shown(GameObject[] kids) => Enumerable.Range(0, kids.Length).Where(i => kids[i].ActiveSelf).ToArray();

    [Theory]
    [InlineData(4, 3, true, 0)]
    [InlineData(4, 0, false, 3)]
    [InlineData(4, 1, true, 2)]
    [InlineData(4, 2, false, 1)]
    [InlineData(1, 0, true, 0)]
    [InlineData(1, 0, false, 0)]
    public void Next_and_previous_wrap_and_show_exactly_one_child(int count, int showing, bool next, int expected)
    {
        using var f = new GameFixture();
        var (room, kids) = MakeRoom(count);
        // The starting state is set by hand so that a row can begin at any child. The active child
        // and _index must agree, or the step would leave the wrong child showing.
        foreach (var k in kids) k.SetActive(false);
        kids[showing].SetActive(true);
        room._index = showing;
        if (next) room.Next();
        else room.Previous();
        Assert.Equal(expected, room._index);
        Assert.Equal(new[] { expected }, Shown(kids));
    }

    /// <summary>
    /// Both bounds are included, so 0 to 3 holds four values and -6 + 4 + 4 gives 2. The range 2 to
    /// 5 also holds four: 9 - 4 and 1 + 4 both give 5. A range of one value returns that value.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 3, 0)]
    [InlineData(-1, 0, 3, 3)]
    [InlineData(-6, 0, 3, 2)]
    [InlineData(9, 2, 5, 5)]
    [InlineData(1, 2, 5, 5)]
    [InlineData(7, 7, 7, 7)]
    public void GetCount_wraps_cyclically(int value, int min, int max, int expected)
    {
        using var f = new GameFixture();
        var (room, _) = MakeRoom(1);
        Assert.Equal(expected, room.GetCount(value, min, max));
    }

    [Fact]
    public void An_empty_showroom_and_an_empty_range_do_not_fail()
    {
        using var f = new GameFixture();
        var room = new GameObject("empty").AddComponent<ShowRoom>();
        // With no children there is nothing to wrap around, and both steps must leave _index at 0.
        room.Next();
        room.Previous();
        Assert.Equal(0, room._index);
        Assert.Equal(3, room.GetCount(9, 3, 2)); // max below min: the range is empty, min is kept
    }

    [Fact]
    public void The_arrow_keys_step_through_the_children()
    {
        using var f = new GameFixture();
        var (room, kids) = MakeRoom(3);
        f.Frame();
        f.InputSource.Press(KeyCode.Right);
        f.Frame();
        f.InputSource.Release(KeyCode.Right);
        f.Frame();
        Assert.Equal(new[] { 1 }, Shown(kids));
        f.InputSource.Press(KeyCode.Left);
        f.Frame();
        Assert.Equal(new[] { 0 }, Shown(kids));
        // Left is let go for a frame so that the next press counts as a new one; that second step
        // goes from child 0 round to child 2.
        f.InputSource.Release(KeyCode.Left);
        f.Frame();
        f.InputSource.Press(KeyCode.Left);
        f.Frame();
        Assert.Equal(new[] { 2 }, Shown(kids));
        Assert.Equal(2, room._index);
    }
}

public class RearLookAtTests
{
    [Fact]
    public void The_object_faces_away_from_its_target()
    {
        using var f = new GameFixture();
        var target = new GameObject("target");
        target.Transform.LocalPosition = new Vector3(0, 0, 5);
        var viewer = new GameObject("viewer").AddComponent<RearLookAt>();
        viewer.target = target.Transform;
        f.Frame();
        // The viewer stands at the origin and the target at z = 5, so facing away means looking
        // along -Z.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, viewer.Transform.Forward) < 1e-4f);
        // An offset of 10 outweighs the distance of 5, which reverses the direction to +Z; an
        // ignored offset would leave it at -Z.
        viewer.position = new Vector3(0, 0, 10); // the offset tips the view back past the target
        f.Frame();
        Assert.True(Vector3.Distance(Vector3.UnitZ, viewer.Transform.Forward) < 1e-4f);
    }
}

public class GizmoObjectTests
{
    [Fact]
    public void While_editing_it_marks_position_heading_and_a_box_of_size_squared()
    {
        using var rt = new Runtime(new RuntimeOptions { IsPlaying = false, CatchCallbackExceptions = false });
        var world = rt.Get<RenderWorld>(); // the render phase collects the overlay
        var go = new GameObject("marker");
        go.Transform.Position = new Vector3(1, 2, 3);
        go.Transform.Rotation = Throttle.Engine.Mathematics.Quat.Euler(0, 90, 0);
        var g = go.AddComponent<GizmoObject>();
        g.GColor = new Throttle.Engine.Mathematics.Color(1, 0, 0, 1);
        g.GSize = 2f;
        rt.Frame(0.02f);
        var shapes = world.OverlayShapes;
        var line = Assert.Single(shapes, s => s.Kind == GizmoKind.Line);
        Assert.Equal(new Vector3(1, 2, 3), line.A);
        // The yaw of 90 degrees turns forward from +Z to +X, and the heading line is half a unit
        // long, so it ends at x = 1.5.
        Assert.True(Vector3.Distance(new Vector3(1.5f, 2, 3), line.B) < 1e-5f);
        var box = Assert.Single(shapes, s => s.Kind == GizmoKind.Box);
        Assert.Equal(g.GColor, box.Color);
        // The command's frame maps the unit box; its corner lands GSize × GSize / 2 from the centre on each axis.
        var corner = Vector3.Transform(new Vector3(0.5f), box.Matrix);
        // With GSize 2 the half edge is 2 × 2 / 2 = 2. The yaw carries the local corner (2, 2, 2)
        // to (2, 2, -2), hence the negative Z.
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3) + new Vector3(2, 2, -2), corner) < 1e-4f, corner.ToString());
    }

    [Fact]
    public void In_the_game_it_draws_nothing_even_with_the_overlay_on()
    {
        using var rt = new Runtime(new RuntimeOptions { CatchCallbackExceptions = false });
        // With the overlay switched on, an empty shape list can only mean that the marker itself
        // drew nothing during play.
        rt.Get<RenderWorld>().OverlayToggled = true;
        new GameObject("marker").AddComponent<GizmoObject>();
        rt.Frame(0.02f);
        Assert.Empty(rt.Get<RenderWorld>().OverlayShapes);
    }
}
