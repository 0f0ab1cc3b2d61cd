/*
 * Checks the race clock, the results panel and the best times in the store by riding level 1 and
 * reading the texts on screen. Ride lets an autopilot take the bike to the finish at a chosen
 * cruise speed and returns the clock's result, while Shown reads a widget's text. The record test
 * needs its order: the fast ride sets the best, the slow one must leave it alone, and the level
 * selection then shows it.
 */
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>The race clock, the results panel and the records kept per level.</summary>
public class ResultsTests
{
    /// <summary>
    /// A missing widget and an empty text both read as "", so a comparison with "" accepts either.
    /// </summary>
    private static string Shown(PlayFixture g, string name) => g.Widget<Text>(name)?.Content ?? "";

    [Fact]
    public void TheClockWaitsForTheFirstThrottleAndRunsOnScreen()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Seconds(3f);
        var clock = RaceClock.Active!;
        Assert.False(clock.Started);
        Assert.Equal("0:00.00", Shown(g, "Time"));
        g.Runtime.Input.OverrideAxis("Vertical", 1f);
        g.Seconds(2f);
        Assert.True(clock.Running);
        // The clock starts with the throttle, so the 3 seconds of waiting must not count: about 2
        // s are expected, not 5.
        Assert.InRange(clock.Elapsed, 1.9f, 2.05f);
        Assert.Equal(BestTimes.Format(clock.Elapsed), Shown(g, "Time"));
    }

    /// <summary>
    /// Needs a loaded level. It returns once the results panel is up, and throws if the clock has
    /// no result by then.
    /// </summary>
    private static RaceResult Ride(PlayFixture g, float cruiseSpeed)
    {
        g.Frames(5);
        var pilot = RoadAutopilot.Ride()!;
        pilot.cruiseSpeed = cruiseSpeed;
        Assert.True(g.WaitFor(() => g.IsShown("Coin_panel"), 200f));
        g.Frames(2);
        return RaceClock.Active!.Result!.Value;
    }

    [Fact]
    public void RidingLevelOneTwiceKeepsTheBestTimeAndShowsTheMedal()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        var first = Ride(g, 110f);
        Assert.True(first.NewRecord);
        Assert.Equal(Medal.Gold, first.Medal);
        Assert.Equal("TIME  " + BestTimes.Format(first.Time), Shown(g, "RaceTime"));
        Assert.Equal("BEST  " + BestTimes.Format(first.Time), Shown(g, "BestTime"));
        Assert.Equal("NEW RECORD!", Shown(g, "NewRecord"));
        Assert.Equal("GOLD MEDAL", Shown(g, "Medal"));
        Assert.StartsWith("COINS PICKED UP  ", Shown(g, "CoinsPickedUp"));
        Assert.NotEqual("COINS PICKED UP  0  (+0)", Shown(g, "CoinsPickedUp"));

        g.Click("Collect");
        g.Seconds(1f);
        g.Click("Restart");
        // A restart loads the same level, so the change is seen by comparing scene objects, not
        // build indices.
        var race = g.Scene;
        Assert.True(g.WaitFor(() => g.Scene != race, 5f));

        // A slower second ride: the first time stays the best, and no new record is claimed.
        var second = Ride(g, 60f);
        // A full second of difference keeps the record checks clear of rounding.
        Assert.True(second.Time > first.Time + 1f, $"second ride {second.Time} s, first {first.Time} s");
        Assert.False(second.NewRecord);
        // Compared to two decimals because the store keeps whole milliseconds: 61.2374 s would
        // come back as 61.237 s.
        Assert.Equal(first.Time, second.Best, 2);
        Assert.Equal("BEST  " + BestTimes.Format(first.Time), Shown(g, "BestTime"));
        Assert.Equal("", Shown(g, "NewRecord"));
        Assert.Equal(Medal.Gold, second.BestMedal);
        Assert.Equal(BestTimes.ToMilliseconds(first.Time), g.Store.GetInt("Best.Time.Level1"));
        Assert.Equal((int)Medal.Gold, g.Store.GetInt("Best.Medal.Level1"));

        // The level button shows the medal and the best time.
        g.Click("Collect");
        g.Seconds(1f);
        g.Click("Home");
        Assert.True(g.WaitForScene(BuildOrder.Home, 10f));
        g.Frames(10);
        g.Click("Play");
        Assert.True(g.WaitForScene(BuildOrder.LevelSelection));
        g.Frames(3);
        var level1 = EngineObject.FindObjectsOfType<CourseRecordBadge>().Single(b => b.course == "Level1");
        Assert.Equal("GOLD", level1.medalText!.Content);
        Assert.True(level1.medalImage!.Enabled);
        Assert.Equal(BestTimes.Format(first.Time), level1.bestText!.Content);
        // Level 2 was not ridden, so its badge must stay empty; the record belongs to one course
        // only.
        var level2 = EngineObject.FindObjectsOfType<CourseRecordBadge>().Single(b => b.course == "Level2");
        Assert.False(level2.medalImage!.Enabled);
        Assert.Equal("", level2.bestText!.Content);
    }
}
