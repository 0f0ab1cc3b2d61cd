/*
 * Plays whole screens through PlayFixture: clicks, keys and axis overrides go in, and the results
 * are read from widgets, the active scene and the memory store. Each test builds its own fixture,
 * so coins, bikes and best times start afresh. Time moves only when the test runs frames, so each
 * click or scene change is followed by a wait before the new screen is inspected.
 */
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Throttle.Game.Garage;

namespace Throttle.Content.Tests;

/// <summary>The game played through its screens with the pointer, the keyboard axes and the test rider only.</summary>
public class PlayTests
{
    /// <summary>
    /// Lock images share one name, so the parent tells the level; the exact match keeps Level1
    /// apart from a name like Level10. A lock hidden by a parent counts as not shown.
    /// </summary>
    private static bool LockShown(PlayFixture g, int level) =>
        EngineObject.FindObjectsOfType<Image>().Any(i => i.GameObject.Name == "Lock" && i.Transform.Parent!.GameObject.Name == $"Level{level}"
                                                         && i.GameObject.ActiveInHierarchy);

    [Fact]
    public void FreshInstallShowsBikeZeroAndNoCoinsThenSelectOpensOnlyLevelOne()
    {
        using var g = new PlayFixture();
        Assert.Equal(BuildOrder.Home, g.Scene.BuildIndex);
        g.Frames(10);
        g.Click("Garage");
        Assert.True(g.WaitForScene(BuildOrder.Garage));
        g.Frames(5);
        var garage = EngineObject.FindObjectOfType<Bike_Select>()!;
        Assert.Equal(0, garage.BikeIndex);
        Assert.Equal("0", g.Widget<Text>("Total_Coin")!.Content);
        Assert.Equal("Rookie 125", g.Widget<Text>("BikeName")!.Content);
        Assert.False(g.IsShown("Buy_Panel"));

        g.Click("Select");
        Assert.True(g.WaitForScene(BuildOrder.LevelSelection));
        g.Frames(5);
        Assert.False(LockShown(g, 1));
        for (int n = 2; n <= BuildOrder.LevelCount; n++) Assert.True(LockShown(g, n), $"level {n} should be locked");
        // Nothing was bought here, yet bike zero must be recorded as owned.
        Assert.Equal(1, g.Store.GetInt("PrchasedVehicle0"));
    }

    [Fact]
    public void BuyingABikeInTheGarageSpendsTheCoinsAndRidesItNext()
    {
        using var g = new PlayFixture();
        // Stored before the garage opens: 450 coins less the price of 400 leave the 50 checked
        // below.
        g.Store.SetInt("Total_Coin", 450);
        g.Click("Garage");
        Assert.True(g.WaitForScene(BuildOrder.Garage));
        g.Frames(5);
        g.Click("Next");
        Assert.True(g.IsShown("Buy_Panel"));
        Assert.Equal("400", g.Widget<Text>("vehicle_cost")!.Content);
        g.Click("Buy");
        Assert.Equal(50, g.Store.GetInt("Total_Coin"));
        Assert.Equal(1, g.Store.GetInt("Current_Bike"));
        Assert.Equal(1, g.Store.GetInt("PrchasedVehicle1"));
        Assert.False(g.IsShown("Buy_Panel"));
        // The store is checked straight after the click; the label gets two more frames to catch
        // up.
        g.Frames(2);
        Assert.Equal("50", g.Widget<Text>("Total_Coin")!.Content);
    }

    [Fact]
    public void RidingIntoTheWaterIsGameOverAndRestartReloadsTheRace()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(10);
        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        // Turn off the road and ride straight on: the land falls away to the water beside it. To the left the
        // slope runs on down to the water past the props the bike may fall at.
        g.Runtime.Input.OverrideAxis("Vertical", 1f);
        // Two seconds build up speed before the turn. The throttle override stays on through the
        // steering and the wait, so the bike keeps driving towards the water.
        g.Seconds(2f);
        g.Runtime.Input.OverrideAxis("Horizontal", -1f);
        g.Seconds(1.2f);
        g.Runtime.Input.OverrideAxis("Horizontal", 0f);
        // Returns as soon as the panel appears; 60 seconds, about 3600 frames, is only the limit.
        Assert.True(g.WaitFor(() => g.IsShown("GameOver_panel"), 60f), $"bike at {bike.Transform.Position}");
        Assert.False(g.IsShown("FinishLine"));
        // The race is lost: its clock stops and records nothing.
        g.Frames(2);
        var clock = RaceClock.Active!;
        Assert.True(clock.Lost);
        float stoppedAt = clock.Elapsed;
        g.Seconds(1f);
        // Exact equality is meant: a single tick during that second would change the value.
        Assert.Equal(stoppedAt, clock.Elapsed);
        Assert.Null(BestTimes.Get(BestTimes.LevelCourse(1)));
        g.Runtime.Input.OverrideAxis("Vertical", null);
        g.Runtime.Input.OverrideAxis("Horizontal", null);
        // The restarted race has the same build index, so waiting for that index would succeed at
        // once on the old scene. Comparing scene objects shows that a reload really happened.
        var before = g.Scene;
        g.Click("Restart");
        Assert.True(g.WaitFor(() => g.Scene != before, 10f));
        Assert.Equal(BuildOrder.LevelScene(1), g.Scene.BuildIndex);
        g.Frames(5);
        Assert.False(g.IsShown("GameOver_panel"));
    }

    [Theory]
    [InlineData(BuildOrder.Garage)]
    [InlineData(BuildOrder.LevelSelection)]
    [InlineData(BuildOrder.ProceduralSplineDemo)]
    public void EscapeOnAMenuScreenGoesBackHome(int scene)
    {
        using var g = new PlayFixture(scene);
        g.Frames(5);
        // The key stays down for one whole frame so that the game can see it before the release.
        g.InputSource.Press(Throttle.Engine.Input.KeyCode.Escape);
        g.Frames(1);
        g.InputSource.Release(Throttle.Engine.Input.KeyCode.Escape);
        Assert.True(g.WaitForScene(BuildOrder.Home));
    }
}
