using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Game.Ads;
using Throttle.Content.Bikes;
using Throttle.Game.Bike;
using Xunit.Abstractions;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>Races ridden to the finish by the test rider, then the result screens worked with the pointer.</summary>
public class FinishTests(ITestOutputHelper output)
{
    /// <summary>Rides the current race to its finish line; returns the race time in seconds.</summary>
    public static float RideToFinish(PlayFixture g, float maxSeconds = 240f)
    {
        g.Frames(5);
        var pilot = RoadAutopilot.Ride();
        Assert.NotNull(pilot);
        double start = g.Runtime.TimeState.Time;
        bool done = g.WaitFor(() => g.IsShown("Victory_Img") || g.IsShown("GameOver_panel"), maxSeconds);
        var bike = EngineObject.FindObjectOfType<BikeControl>();
        Assert.True(done, $"no finish within {maxSeconds} s; bike at {bike?.Transform.Position}, progress {pilot!.Progress:0}/{pilot.PathLength:0} m");
        Assert.False(g.IsShown("GameOver_panel"), $"game over at {bike?.Transform.Position}");
        return (float)(g.Runtime.TimeState.Time - start);
    }

    [Fact]
    public void FromHomeThroughTheGarageLevelOneRiddenToTheFinishPaysCoinsAndClaimingGivesBikeOneAndTheNextLevel()
    {
        using var g = new PlayFixture();
        g.Frames(10);
        g.Click("Garage");
        Assert.True(g.WaitForScene(BuildOrder.Garage));
        g.Frames(5);
        g.Click("Select");
        Assert.True(g.WaitForScene(BuildOrder.LevelSelection));
        g.Frames(5);
        g.Click("Level1");
        Assert.True(g.WaitForScene(BuildOrder.LevelScene(1)));

        float time = RideToFinish(g);
        output.WriteLine($"level 1 finished in {time:0.0} s");
        Assert.Equal(BuildOrder.LevelScene(1), g.Store.GetInt("Current_Level_number"));
        Assert.Equal(0, g.Store.GetInt("Level"));

        Assert.True(g.WaitFor(() => g.IsShown("Coin_panel"), 5f));
        Assert.False(g.IsShown("Victory_Img"));
        Assert.Equal(1, AdsController.banner_hide);
        int before = g.Store.GetInt("Total_Coin");
        g.Click("Collect");
        // Ten icons fly into the counter; each one that arrives adds 50.
        Assert.True(g.WaitFor(() => g.Store.GetInt("Total_Coin") >= before + 500, 10f), $"coins {g.Store.GetInt("Total_Coin")}");
        g.Seconds(2f);
        Assert.Equal(before + 500, g.Store.GetInt("Total_Coin"));

        g.Click("ClaimBike");
        Assert.True(g.WaitFor(() => g.IsShown("Bike_Claim_panel"), 4f));
        g.Click("Claim");
        Assert.Equal(1, g.Store.GetInt("Current_Bike"));
        Assert.Equal(1, g.Store.GetInt("PrchasedVehicle1"));
        // The claim asks for an interstitial: it covers the screen while the next level loads.
        Assert.True(g.WaitFor(() => g.Runtime.Get<AdsNetwork>().FullScreen is InterstitialAd, 2f));
        Assert.True(g.WaitForScene(BuildOrder.LevelScene(2), 10f));
        g.Frames(5);
        // The claimed bike is the one the next race spawns.
        Assert.Contains(EngineObject.FindObjectsOfType<BikeControl>(), b => b.Name.Contains(BikeCatalog.Get(1).Name));
    }
}

/// <summary>The test rider finishes every level (the level's time is written to the test output).</summary>
public class EveryLevelTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Levels() => Enumerable.Range(1, BuildOrder.LevelCount).Select(n => new object[] { n });

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheTestRiderFinishesTheLevel(int level)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        float time = FinishTests.RideToFinish(g, 400f);
        var clock = Throttle.Game.Flow.RaceClock.Active!;
        Assert.True(clock.Stopped);
        output.WriteLine($"level {level}: {time:0.0} s, race clock {clock.Elapsed:0.00} s");
        // The level's gold time is within reach: the test rider wins it (else the medal table needs riding again).
        var medals = Throttle.Content.Levels.LevelCatalog.Get(level).Medals!.Value;
        Assert.Equal(Throttle.Game.Flow.Medal.Gold, clock.Result!.Value.Medal);
        Assert.True(medals.Gold < medals.Silver && medals.Silver < medals.Bronze);
        Assert.Equal(clock.Elapsed, Throttle.Game.Flow.BestTimes.Get(Throttle.Game.Flow.BestTimes.LevelCourse(level))!.Value, 2);
    }
}

/// <summary>Every bike of the garage is rideable: spawned by the race start and ridden by the test rider.</summary>
public class EveryBikeTests(ITestOutputHelper output)
{
    public static IEnumerable<object[]> Bikes() => Enumerable.Range(0, BikeCatalog.Count).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(Bikes))]
    public void TheBikeSpawnsAndRidesTheFirstLevelWithoutFalling(int index)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1), configure: s => s.SetInt("Current_Bike", index));
        g.Frames(5);
        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        Assert.Contains(BikeCatalog.Get(index).Name, bike.Name);
        var pilot = RoadAutopilot.Ride(bike)!;
        float top = 0f;
        bool crashed = false;
        for (int i = 0; i < 20 * 60; i++)
        {
            g.Frames(1);
            top = MathF.Max(top, bike.speed);
            crashed |= bike.crash;
        }
        output.WriteLine($"{BikeCatalog.Get(index).Name}: {pilot.Progress:0} m in 20 s, top speed {top:0}");
        Assert.False(crashed);
        Assert.True(top > 80f, $"top speed {top}");
        Assert.True(pilot.Progress > 300f, $"only {pilot.Progress} m");
    }
}
