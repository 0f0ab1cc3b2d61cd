using Throttle.Content.Bikes;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Throttle.Game.Garage;

namespace Throttle.Content.Tests;

/// <summary>Which bike the player owns and rides: the starter bike, the garage's choice, a stored value off the list.</summary>
public class BikeChoiceTests
{
    [Fact]
    public void OnAFreshInstallTheFirstClaimOffersANewBikeNotTheStarterBike()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        Assert.Equal(1, g.Store.GetInt("PrchasedVehicle0"));
        FinishTests.RideToFinish(g);
        Assert.True(g.WaitFor(() => g.IsShown("Coin_panel"), 6f));
        g.Click("Collect");
        g.Seconds(0.5f);
        g.Click("ClaimBike");
        Assert.True(g.WaitFor(() => g.IsShown("Bike_Claim_panel"), 4f));
        g.Frames(2);
        Assert.False(g.IsShown("Finish_panel"));
        Assert.Equal(1, EngineObject.FindObjectOfType<finishScript>()!.OfferedBike);
        Assert.Equal(BikeCatalog.Get(1).Name, g.Widget<Text>("ClaimBikeName")!.Content);
        g.Click("Claim");
        Assert.Equal(1, g.Store.GetInt("Current_Bike"));
    }

    private static void Press(PlayFixture g, string button, int times)
    {
        for (int i = 0; i < times; i++) g.Click(button);
    }

    [Theory]
    // owned bikes, ridden bike, Previous presses, the garage's mark on the shown bike, ridden after Select
    [InlineData(new[] { 0, 1, 2 }, 2, 1, "OWNED", 1)]   // back to an earlier bike
    [InlineData(new[] { 0, 1, 2 }, 2, 2, "OWNED", 0)]   // back to the starter bike
    [InlineData(new[] { 0, 1, 2 }, 2, 0, "RIDING", 2)]  // the ridden bike stays
    [InlineData(new[] { 0, 3 }, 3, 1, "", 3)]           // bike 2 is not owned: Select keeps the ridden bike
    public void SelectRidesTheOwnedBikeOnDisplayAndTheGarageShowsWhichIsRidden(int[] owned, int ridden, int back, string mark, int riddenAfter)
    {
        using var g = new PlayFixture(BuildOrder.Garage, configure: s =>
        {
            foreach (int i in owned) s.SetInt("PrchasedVehicle" + i, 1);
            s.SetInt("Current_Bike", ridden);
        });
        g.Frames(5);
        Assert.StartsWith("RIDING", g.Widget<Text>("BikeStatus")!.Content);
        Press(g, "Previous", back);
        g.Frames(2);
        var status = g.Widget<Text>("BikeStatus");
        if (mark == "") Assert.True(status == null || status.Content == "");
        else Assert.StartsWith(mark, status!.Content);
        g.Click("Select");
        Assert.True(g.WaitForScene(BuildOrder.LevelSelection));
        Assert.Equal(riddenAfter, g.Store.GetInt("Current_Bike"));
        g.Click("Level1");
        Assert.True(g.WaitForScene(BuildOrder.LevelScene(1)));
        g.Frames(5);
        Assert.Contains(BikeCatalog.Get(riddenAfter).Name, EngineObject.FindObjectOfType<BikeControl>()!.Name);
    }

    [Theory]
    [InlineData(42)]
    [InlineData(11)]
    [InlineData(-1)]
    public void AStoredBikeOffTheListRidesTheStarterBikeAndSaysSoOnce(int stored)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1), configure: s => s.SetInt("Current_Bike", stored));
        g.Frames(5);
        var bike = EngineObject.FindObjectOfType<BikeControl>();
        Assert.NotNull(bike);
        Assert.Contains(BikeCatalog.Get(0).Name, bike!.Name);
        // The race goes on as usual: restart it, and the bike is there again, the line not repeated.
        var race = g.Scene;
        g.InputSource.Press(Throttle.Engine.Input.KeyCode.R);
        g.Frames(3);
        g.InputSource.Release(Throttle.Engine.Input.KeyCode.R);
        Assert.True(g.WaitFor(() => g.Scene != race, 2f));
        g.Frames(5);
        Assert.NotNull(EngineObject.FindObjectOfType<BikeControl>());
        Assert.Single(g.Runtime.Log.Recent, l => l.Contains("Current_Bike") && l.Contains("bike 0"));
    }
}
