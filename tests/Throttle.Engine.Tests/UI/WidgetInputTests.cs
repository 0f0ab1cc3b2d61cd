/*
 * Sends mouse input in screen pixels through an EngineFixture and checks which UI widget reacts,
 * what the game still sees of the pointer and what is drawn. Widget builds a canvas with one
 * widget in 640x360 reference units, and Tap plays a press and a release. On the fixture's
 * 1280x720 screen the scale is 2, so a widget at reference (100, 100) is hit around screen (200,
 * 200). Input changes take effect in the next Frame, so tests set the input first and then run a
 * frame before they look at the result.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.UI;

public class WidgetInputTests
{
    /// <summary>
    /// Position is the centre of the box and both it and size are in reference units. A frame runs
    /// before returning, so the widget has been through one update before any input arrives.
    /// </summary>
    private static (Canvas canvas, T widget) Widget<T>(EngineFixture f, Vector3 pos, Vector2 size, Vector3 scale) where T : Graphic, new()
    {
        var cgo = new GameObject("Canvas");
        var canvas = cgo.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(640, 360);
        var go = new GameObject("Widget", cgo.Transform);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var w = go.AddComponent<T>();
        w.Size = size;
        f.Frame();
        return (canvas, w);
    }

    /// <summary>
    /// Press and release need a frame each: set within one frame, the press would be overwritten
    /// before a widget could see it. The mouse stays at the tapped point afterwards.
    /// </summary>
    private static void Tap(EngineFixture f, Vector2 at)
    {
        f.InputSource.SetMouse(at);
        f.InputSource.SetMouseButton(0, true);
        f.Frame();
        f.InputSource.SetMouseButton(0, false);
        f.Frame();
    }

    [Theory]
    // Reference 640x360 on a 1280x720 screen: scale 2. Box 100x40 at (100, 50) scaled 1.5: 150x60 reference
    // pixels around (100, 50), so on screen x 50..350, y 40..160.
    [InlineData(200, 100, true)]
    [InlineData(60, 45, true)]
    [InlineData(340, 155, true)]
    [InlineData(40, 100, false)]
    [InlineData(360, 100, false)]
    [InlineData(200, 170, false)]
    [InlineData(320, 150, true)]    // outside the box as it would be at scale 1 (y 60..140 on screen), inside the scaled one
    public void A_button_clicks_only_inside_its_scaled_screen_rectangle(float x, float y, bool clicked)
    {
        using var f = new EngineFixture();
        var (_, button) = Widget<Button>(f, new Vector3(100, 50, 0), new Vector2(100, 40), new Vector3(1.5f, 1.5f, 1));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Tap(f, new Vector2(x, y));
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void The_canvas_follows_the_window_size()
    {
        using var f = new EngineFixture();
        var (canvas, button) = Widget<Button>(f, new Vector3(320, 180, 0), new Vector2(100, 100), Vector3.One);
        f.Runtime.Get<RenderWorld>().SetScreenSize(640, 360);
        // Read without a frame in between, so the scale factor must follow the new size at once:
        // 640 / 640 = 1.
        Assert.Equal(1f, canvas.ScaleFactor);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // At scale 1 the box spans x 270 to 370, so 365 is inside. At the former scale of 2 it
        // would span 540 to 740 and the tap would miss.
        Tap(f, new Vector2(320 + 45, 180));
        f.Runtime.Get<RenderWorld>().SetScreenSize(1920, 1080); // scale 3: the box spans 810..1110
        // x is 1100, inside the right edge at 1110; the next tap at 1120 is outside. Together with
        // the tap at scale 1 that makes two clicks.
        Tap(f, new Vector2(3 * 320 + 140, 540));
        Tap(f, new Vector2(3 * 320 + 160, 540));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void A_press_that_leaves_the_button_before_release_is_no_click_and_widgets_keep_the_pointer_from_the_game()
    {
        using var f = new EngineFixture();
        var (_, button) = Widget<Button>(f, new Vector3(100, 100, 0), new Vector2(50, 50), Vector3.One);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The box covers 150 to 250 on screen in both directions, so the press starts on the
        // button.
        f.InputSource.SetMouse(new Vector2(200, 200));
        f.InputSource.SetMouseButton(0, true);
        f.Frame();
        // The button is physically down, but the widget has taken the press, so the game's own
        // input reports neither a mouse button nor a touch.
        Assert.False(Throttle.Engine.Input.Input.GetMouseButton(0));
        Assert.Equal(0, Throttle.Engine.Input.Input.TouchCount);
        f.InputSource.SetMouse(new Vector2(600, 600));
        f.Frame();
        // The release comes at (600, 600), outside the box. A click needs both the press and the
        // release on the button.
        f.InputSource.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(0, clicks);
        // Away from every widget the game sees the pointer.
        f.InputSource.SetMouseButton(0, true);
        f.Frame();
        Assert.True(Throttle.Engine.Input.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_hold_button_reports_press_and_release_also_when_disabled_while_held()
    {
        using var f = new EngineFixture();
        var (_, hold) = Widget<HoldButton>(f, new Vector3(100, 100, 0), new Vector2(80, 80), Vector3.One);
        var log = new List<string>();
        hold.OnPress.AddListener(() => log.Add("press"));
        hold.OnRelease.AddListener(() => log.Add("release"));
        f.InputSource.SetMouse(new Vector2(200, 200));
        f.InputSource.SetMouseButton(0, true);
        f.Frames(3);
        Assert.True(hold.IsHeld);
        // Three frames with the button down give one press event, not one per frame.
        Assert.Equal(["press"], log);
        f.InputSource.SetMouse(new Vector2(900, 700)); // sliding off keeps the hold until release
        f.Frame();
        f.InputSource.SetMouseButton(0, false);
        f.Frame();
        Assert.Equal(["press", "release"], log);
        Assert.False(hold.IsHeld);

        f.InputSource.SetMouse(new Vector2(200, 200));
        f.InputSource.SetMouseButton(0, true);
        f.Frame();
        // The mouse button is still down here, so the release can only come from the deactivation.
        // Without it, whatever the hold drives would stay pressed.
        hold.GameObject.SetActive(false);
        f.Frame();
        Assert.Equal(["press", "release", "press", "release"], log);
    }

    [Fact]
    public void The_topmost_widget_takes_the_click_and_a_turned_button_uses_its_turned_box()
    {
        using var f = new EngineFixture();
        var (canvas, below) = Widget<Button>(f, new Vector3(100, 100, 0), new Vector2(100, 100), Vector3.One);
        // Created after the lower button under the same canvas, so it is the later sibling and
        // lies on top.
        var top = new GameObject("Top", canvas.Transform).AddComponent<Button>();
        top.Transform.LocalPosition = new Vector3(100, 100, 0);
        top.Size = new Vector2(200, 20);
        // The quarter turn makes the 200x20 bar 20 wide and 200 tall: on screen x 180 to 220 and y
        // 0 to 400. The lower button covers 100 to 300 both ways.
        top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        int b = 0, t = 0;
        below.OnClick.AddListener(() => b++);
        top.OnClick.AddListener(() => t++);
        Tap(f, new Vector2(200, 200 + 2 * 80)); // along the turned bar, below the lower button
        Tap(f, new Vector2(200 + 2 * 30, 200)); // lower button, beside the bar
        Tap(f, new Vector2(200, 200));          // both: the later sibling is on top
        // The first tap at y 360 hits only the bar, the second at x 260 only the lower button, and
        // the third hits both and goes to the bar: one click below, two on top.
        Assert.Equal((1, 2), (b, t));
    }

    [Theory]
    [InlineData("upper moved below", "lower")]
    [InlineData("upper turned off", "lower")]
    [InlineData("upper's holder turned off", "lower")]
    [InlineData("upper disabled", "lower")]
    [InlineData("upper no target", "lower")]
    [InlineData("new button on top", "new")]
    [InlineData("lower moved up", "lower")]
    [InlineData("upper moved to another canvas below", "lower")]
    public void A_change_between_clicks_decides_the_next_click(string change, string takes)
    {
        using var f = new EngineFixture();
        var (canvas, lower) = Widget<Button>(f, new Vector3(100, 100, 0), new Vector2(100, 100), Vector3.One);
        // Upper sits one level deeper than lower, so changes to its parent can be tested as well
        // as changes to the button itself.
        var holder = new GameObject("Holder", canvas.Transform);
        var upper = new GameObject("Upper", holder.Transform).AddComponent<Button>();
        upper.Transform.LocalPosition = new Vector3(100, 100, 0);
        upper.Size = new Vector2(100, 100);
        var clicks = new List<string>();
        lower.OnClick.AddListener(() => clicks.Add("lower"));
        upper.OnClick.AddListener(() => clicks.Add("upper"));
        var at = new Vector2(200, 200);
        // This tap goes to upper in each case. It also makes the canvas settle its hit order
        // before the change, so an order kept from this click would show up as a wrong second one.
        Tap(f, at);
        switch (change)
        {
            // The holder is moved, not upper: the holder is lower's sibling, so its place decides
            // which button is on top.
            case "upper moved below": holder.Transform.SetAsFirstSibling(); break;
            case "upper turned off": upper.GameObject.SetActive(false); break;
            case "upper's holder turned off": holder.SetActive(false); break;
            // The GameObject stays active here; only the component is off, which must be enough to
            // let the click through.
            case "upper disabled": upper.Enabled = false; break;
            case "upper no target": upper.RaycastTarget = false; break;
            case "new button on top":
                var added = new GameObject("New", canvas.Transform).AddComponent<Button>();
                added.Transform.LocalPosition = new Vector3(100, 100, 0);
                added.Size = new Vector2(100, 100);
                added.OnClick.AddListener(() => clicks.Add("new"));
                break;
            case "lower moved up": lower.Transform.SetAsLastSibling(); break;
            case "upper moved to another canvas below":
                var under = new GameObject("Under").AddComponent<Canvas>();
                // The same reference resolution and worldPositionStays false keep upper at the
                // same screen point, so only the canvas order can change the outcome.
                under.ReferenceResolution = canvas.ReferenceResolution;
                // A lower SortOrder must count for more than age, since this canvas was created
                // later than the first.
                under.SortOrder = canvas.SortOrder - 1;
                holder.Transform.SetParent(under.Transform, worldPositionStays: false);
                break;
        }
        Tap(f, at);
        Assert.Equal(["upper", takes], clicks);
    }

    [Fact]
    public void Slider_keeps_its_value_in_range_and_draws_a_fill_in_proportion()
    {
        using var f = new EngineFixture();
        var (_, slider) = Widget<Slider>(f, new Vector3(320, 180, 0), new Vector2(200, 20), Vector3.One);
        float seen = -1;
        slider.OnValueChanged.AddListener(v => seen = v);
        slider.Value = 1.7f;
        Assert.Equal(1f, slider.Value);
        // The listener gets the value after limiting, 1, and not the 1.7 that was assigned.
        Assert.Equal(1f, seen);
        slider.Value = 0.25f;
        f.Frame();
        // The draw list is filled by the frame above. The track comes first and the fill second,
        // so at value 0.25 the second quad is a quarter as wide as the first.
        var quads = f.Runtime.Get<RenderWorld>().UI.LastDrawList.Where(c => c.Kind == UIDrawKind.Quad).ToList();
        Assert.Equal(2, quads.Count);
        Assert.Equal(quads[0].Width * 0.25f, quads[1].Width, 3);
        // NaN fails every comparison, so a plain test against 0 and 1 would let it through; it has
        // to end as 0.
        slider.Value = float.NaN;
        Assert.Equal(0f, slider.Value);
    }

    /// <summary>
    /// The face covers x 220 to 420 and y 160 to 200 in reference units, so x 410 is a hit and y
    /// 225 a miss.
    /// </summary>
    [Theory]
    [InlineData(320, 180, true)]
    [InlineData(320 + 90, 180, true)]
    [InlineData(320, 180 + 45, false)] // inside the button's own default box, outside its face
    public void A_button_with_a_face_takes_the_face_box(float refX, float refY, bool clicked)
    {
        using var f = new EngineFixture();
        var (_, face) = Widget<Image>(f, new Vector3(320, 180, 0), new Vector2(200, 40), Vector3.One);
        // The button shares the image's GameObject and is given no Size, so the clickable area has
        // to come from the image.
        var button = face.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Tap(f, new Vector2(refX, refY) * 2); // reference 640x360 on 1280x720
        Assert.Equal(clicked ? 1 : 0, clicks);
    }
}
