/*
 * Checks that the finish reward flies into a visible coin counter and that it is paid in full even
 * if the player leaves at once. RideAndCollect brings a game to the point just after the click on
 * Collect, and each test then looks at what happens during the flight. The balance is read from
 * the store under Total_Coin.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Game.Coins;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>The finish reward: seen flying into the counter, and never lost however soon the player moves on.</summary>
public class RewardTests
{
    /// <summary>
    /// Returns the balance from just before the click, so a caller can tell the reward apart from
    /// coins already in the store.
    /// </summary>
    private static int RideAndCollect(PlayFixture g)
    {
        FinishTests.RideToFinish(g);
        Assert.True(g.WaitFor(() => g.IsShown("Coin_panel"), 6f));
        int before = g.Store.GetInt("Total_Coin");
        g.Click("Collect");
        return before;
    }

    [Fact]
    public void TheCoinCounterIsOnScreenWhileTheRewardFliesIntoIt()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        RideAndCollect(g);
        g.Seconds(0.6f);
        var flying = EngineObject.FindObjectsOfType<CollectingAnimation>().Where(a => a._animationRunning).ToList();
        Assert.NotEmpty(flying);
        var counter = EngineObject.FindObjectsOfType<ItemDisplayer>().Single();
        Assert.True(counter.GameObject.ActiveInHierarchy, "the counter the coins fly into is hidden");
        Assert.True(counter._itemDisplay!.IsActiveAndEnabled);
        // The icons head for that counter, and it is not covered by the finish panel.
        var finishPanel = GameObject.Find("Finish_panel")!.GetComponent<Throttle.Engine.UI.Image>()!;
        var (ptl, _, pbr, _) = finishPanel.ScreenCorners();
        var (ctl, _, cbr, _) = counter._itemDisplay.ScreenCorners();
        // Two rectangles overlap only if they do so on both axes; edges that merely touch do not
        // count. Y grows downward here, from the top left corner to the bottom right one.
        bool overlaps = ctl.X < pbr.X && cbr.X > ptl.X && ctl.Y < pbr.Y && cbr.Y > ptl.Y;
        Assert.False(overlaps, "the counter sits under the finish panel");
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.3f, false)]
    [InlineData(0.1f, true)]
    public void TheWholeRewardIsCreditedWhenTheRaceIsLeftRightAfterCollect(float after, bool quit)
    {
        var g = new PlayFixture(BuildOrder.LevelScene(1));
        // Keeps the finally block from disposing the game a second time when the test itself has
        // quit it.
        bool disposed = false;
        try
        {
            int before = RideAndCollect(g);
            g.Seconds(after);
            if (quit)
            {
                g.Dispose();
                disposed = true;
            }
            else
            {
                var race = g.Scene;
                // The restart key is pressed while the coins are still in flight, 0.1 or 0.3 s
                // after the click.
                g.InputSource.Press(KeyCode.R);
                g.Frames(6);
                g.InputSource.Release(KeyCode.R);
                Assert.True(g.WaitFor(() => g.Scene != race, 2f));
                g.Frames(5);
            }
            // The full 500 must be there however little of the animation was seen. In the quit
            // case the store is read after the game has been disposed.
            Assert.Equal(before + 500, g.Store.GetInt("Total_Coin"));
        }
        finally
        {
            if (!disposed) g.Dispose();
        }
    }
}
