/*
 * Starts a scene through PlayFixture, lets some frames run, then looks up live widgets by object
 * name and compares their rectangles or states. Rect turns a widget into a min/max box and Overlap
 * compares two such boxes; Panel finds a visible image, and Tap plays a key press. Settings a test
 * depends on go in through the configure callback when the fixture is built. Objects are found by
 * name, so renaming one in a scene breaks the tests that look for it.
 */
using Throttle.Game.Flow;
using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;
using Throttle.Game.Bike;

namespace Throttle.Content.Tests;

/// <summary>What the screens show and where: nothing printed over something else, nothing offered that does nothing.</summary>
public class ScreenLayoutTests
{
    /// <summary>
    /// Takes two opposite corners and sorts them per axis, so Min is never above Max whichever way
    /// the corners run.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Rect(Graphic g)
    {
        var (tl, _, br, _) = g.ScreenCorners();
        return (Vector2.Min(tl, br), Vector2.Max(tl, br));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: for 0..10 and
    /// 10..20 along x, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>
    /// Only active images count, so whatever opens a panel must run before this call; with no match
    /// First throws and the test fails. Passing the parent tells apart panels with the same name,
    /// such as the Box under Pause_panel and the one under Options_panel.
    /// </summary>
    private static Image Panel(string name, string? parent = null) =>
        EngineObject.FindObjectsOfType<Image>().First(i => i.GameObject.Name == name && i.IsActiveAndEnabled
                                                           && (parent == null || i.Transform.Parent!.GameObject.Name == parent));

    /// <summary>
    /// Frames run after the release as well, so the game sees the key up and a second Tap of the
    /// same key counts as a new press.
    /// </summary>
    private static void Tap(PlayFixture g, KeyCode key)
    {
        g.InputSource.Press(key);
        g.Frames(6);
        g.InputSource.Release(key);
        g.Frames(2);
    }

    [Theory]
    // what is opened, the panel shown, the race's panel it must leave in view
    [InlineData("pause", "Box", "Readout")]
    [InlineData("info", "RaceClock", "Race_info_Panel")]
    public void RacePanelsLeaveTheSpeedBoxAndTheClockInView(string open, string shown, string other)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Seconds(1.5f);
        // Only the pause case needs a key; the panels of the info case must already be showing in
        // the running race.
        if (open == "pause") Tap(g, KeyCode.Escape);
        var a = open == "pause" ? Panel(shown, "Pause_panel") : Panel(shown);
        Assert.False(Overlap(Rect(a), Rect(Panel(other))), $"{shown} covers {other}");
    }

    [Fact]
    public void EveryOptionsRowAndBackLieInsideTheBoxWithoutCoveringEachOther()
    {
        using var g = new PlayFixture();
        g.Frames(5);
        g.Click("Options");
        var box = Panel("Box", "Options_panel");
        var boxRect = Rect(box);
        // Direct children only: a label inside a button lies on that button by design and would be
        // reported as covering it.
        var rows = box.GetComponentsInChildren<Graphic>().Where(w => w.Transform.Parent == box.Transform).ToList();
        Assert.Contains(rows, w => w.GameObject.Name == "Back");
        // Guards the loop below against passing because few or no widgets were found.
        Assert.True(rows.Count > 30, $"{rows.Count} widgets");
        foreach (var w in rows)
        {
            var r = Rect(w);
            Assert.True(r.Min.X >= boxRect.Min.X && r.Min.Y >= boxRect.Min.Y && r.Max.X <= boxRect.Max.X && r.Max.Y <= boxRect.Max.Y,
                $"{w.GameObject.Name} {r} outside the box {boxRect}");
            // Compares objects rather than graphics, so several graphics on one object may share
            // its area.
            foreach (var other in rows)
                if (other.GameObject != w.GameObject) Assert.False(Overlap(r, Rect(other)), $"{w.GameObject.Name} covers {other.GameObject.Name}");
        }
    }

    [Theory]
    [InlineData(null, null, "MANUAL (PAGE UP / PAGE DOWN)")]
    [InlineData("q", "z", "MANUAL (Q / Z)")]
    public void TheManualGearboxChoiceShowsTheGearKeysInForce(string? up, string? down, string shown)
    {
        using var g = new PlayFixture(configure: s =>
        {
            s.SetInt(GameOptions.ManualGearboxKey, 1);
            // A null leaves the key unset, so the first case expects the default keys, while the
            // second stores lower-case letters and expects them shown in capitals.
            if (up != null) s.SetString(GameOptions.ActionKeysKey(GameControls.ShiftUp), up);
            if (down != null) s.SetString(GameOptions.ActionKeysKey(GameControls.ShiftDown), down);
        });
        g.Frames(5);
        g.Click("Options");
        var text = EngineObject.FindObjectOfType<OptionsPanel>()!.gearboxText!;
        Assert.Equal(shown, text.Content);
        // The text is measured against the button that holds it. The longer label has 28
        // characters, so it is reckoned at 28 * 0.62 = 17.36 times the font size.
        var button = Rect(text.Transform.Parent!.GetComponent<Button>()!);
        // Roughly the width the text takes: no more than the button has.
        Assert.True(text.Content.Length * text.FontSize * 0.62f <= button.Max.X - button.Min.X, $"{text.FontSize} px text in a {button.Max.X - button.Min.X} px button");
    }

    [Fact]
    public void TheOnScreenButtonsLeaveTheDashboardInViewAndEachOtherApart()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1), configure: s => s.SetInt(GameOptions.ControlSchemeKey, 1));
        g.Seconds(1.5f);
        var holds = EngineObject.FindObjectsOfType<HoldButton>().Where(h => h.IsActiveAndEnabled).ToList();
        // The exact count keeps the loops below from passing with buttons missing.
        Assert.Equal(6, holds.Count);
        var dashboard = new[] { Rect(Panel("Readout")), Rect(Panel("Dial")) };
        foreach (var h in holds)
        {
            Assert.All(dashboard, d => Assert.False(Overlap(Rect(h), d), $"{h.GameObject.Name} covers the dashboard"));
            // A button is left out of its own comparison, since a box with any area overlaps
            // itself.
            Assert.All(holds.Where(o => o != h), o => Assert.False(Overlap(Rect(h), Rect(o)), $"{h.GameObject.Name} covers {o.GameObject.Name}"));
        }
    }

    [Fact]
    public void TheListOfSavedRoadsOpensBetweenTheHintBarAndTheStatusLine()
    {
        using var g = new PlayFixture(BuildOrder.RoadBuilder);
        g.Frames(5);
        g.Click("Load");
        // The list can be looked up only after the click, because Panel skips inactive images.
        var list = Rect(Panel("LoadList"));
        Assert.False(Overlap(list, Rect(Panel("Info"))), "the list covers the hint bar");
        Assert.False(Overlap(list, Rect(Panel("Status"))), "the list covers the status line");
    }

    [Theory]
    [InlineData(BuildOrder.ProceduralSplineDemo, "Info")]
    [InlineData(BuildOrder.Garage, "Title")]
    [InlineData(BuildOrder.Garage, "CoinBox")]
    public void TheTrackLabAndGarageTitlesSitBelowTheBanner(int scene, string title)
    {
        using var g = new PlayFixture(scene);
        g.Frames(10);
        // Searches every kind of Graphic, not just images as Panel does, so a title may be plain
        // text. Y grows downwards from the top of the screen, so Min.Y is the widget's upper edge.
        var info = Rect(EngineObject.FindObjectsOfType<Graphic>().First(w => w.GameObject.Name == title && w.IsActiveAndEnabled));
        var screen = g.Runtime.Get<Throttle.Engine.Rendering.Display>();
        // The banner strip across the top at its tallest on this screen.
        float banner = AdSize.SmartBannerHeight(screen.Height);
        Assert.True(info.Min.Y >= banner, $"titles from {info.Min.Y} px, banner down to {banner} px");
    }

    [Fact]
    public void ALockedLevelShowsItsLockNotTheLevelsTextsUnderIt()
    {
        using var g = new PlayFixture(BuildOrder.LevelSelection);
        g.Frames(5);
        // The parent's name picks out the second level's lock. Activity is not part of the search,
        // so a hidden lock fails the assertion below instead of the lookup.
        var lockImg = EngineObject.FindObjectsOfType<Image>().First(i => i.GameObject.Name == "Lock" && i.Transform.Parent!.GameObject.Name == "Level2");
        Assert.True(lockImg.IsActiveAndEnabled);
        // Full alpha matters because a translucent lock would let the level's texts show through.
        Assert.Equal(1f, lockImg.Color.A);
        var lockTexts = lockImg.GameObject.GetComponentsInChildren<Text>().Select(Rect).ToList();
        Assert.Equal(2, lockTexts.Count);
        Assert.False(Overlap(lockTexts[0], lockTexts[1]));
    }

    /// <summary>
    /// One case per catalogue index, so a bike added to the catalogue is tested without a change
    /// here.
    /// </summary>
    public static IEnumerable<object[]> Bikes() => Enumerable.Range(0, BikeCatalog.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Bikes))]
    public void TheLightsButtonShowsOnlyForABikeWithLights(int bike)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1), configure: s => s.SetInt("Current_Bike", bike));
        g.Frames(5);
        bool hasLights = EngineObject.FindObjectOfType<BikeControl>()!.GetComponent<PoliceLights>() != null;
        Assert.Equal(BikeCatalog.Get(bike).Shape == BikeShape.Police, hasLights);
        // Checks both directions: the button must exist with lights and be absent without them.
        Assert.Equal(hasLights, g.Widget<Button>("Lights") != null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheGearboxOptionMakesPageUpAndPageDownShiftTheGears(bool manual)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1), configure: s => s.SetInt("Options.ManualGearbox", manual ? 1 : 0));
        g.Frames(5);
        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        // The option and the bike's flag are opposites: manual on means automaticGear off.
        Assert.Equal(!manual, bike.bikeSetting!.automaticGear);
        g.Seconds(1.5f);
        int before = bike.currentGear;
        // Neutral is a flag apart from the gear number, so a shift may change either one; both are
        // remembered.
        bool neutralBefore = bike.NeutralGear;
        Tap(g, KeyCode.PageUp);
        if (manual)
        {
            // By the player's hand, up through neutral and first into second, and back down.
            Assert.True(bike.currentGear != before || bike.NeutralGear != neutralBefore, "Page Up did nothing");
            // At most four more taps, stopping at second gear; if the shifts do not work, the loop
            // still ends and the check for gear 2 fails.
            for (int i = 0; i < 4 && bike.currentGear < 2; i++)
            {
                g.Seconds(1.1f);
                Tap(g, KeyCode.PageUp);
            }
            Assert.Equal(2, bike.currentGear);
            g.Seconds(1.1f);
            Tap(g, KeyCode.PageDown);
            Assert.Equal(1, bike.currentGear);
        }
        else
        {
            // With the automatic gearbox, Page Up must leave the gear number as it was.
            Assert.Equal(before, bike.currentGear);
        }
    }
}
