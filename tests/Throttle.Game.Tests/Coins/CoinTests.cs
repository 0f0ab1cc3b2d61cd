/*
 * Checks the path of a coin burst from launch to balance, using a CoinScene stepped by a
 * GameFixture. A burst starts in the controller, its icons fly to the counter, and on arrival the
 * stored Total_Coin value and the counter text change. Time moves only when a test steps frames,
 * so the waits are chosen to fall between launches and arrivals. The drift formulas are also
 * checked directly, without a scene.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Game.Coins;

namespace Throttle.Game.Tests.Coins;

public class CoinTests
{
    private static int Balance => Prefs.GetInt("Total_Coin");

    [Fact]
    public void A_burst_launches_icons_one_emission_apart_and_each_arrival_adds_fifty()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var scene = new CoinScene(emissionRate: 0.1f);
        f.Frame();

        // The first icon takes off inside this call, before a frame runs; the other two follow at
        // 0.1 s and 0.2 s.
        scene.Controller.CollectItem(3);
        Assert.Equal(1, scene.Flying);
        f.Seconds(0.1f);
        Assert.Equal(2, scene.Flying);
        f.Seconds(0.1f);
        Assert.Equal(3, scene.Flying);
        Assert.Equal(0, Balance);

        // One flight is two phases of half a second each.
        f.Seconds(0.75f);
        Assert.Equal(0, Balance);
        // Launches at 0, 0.1 and 0.2 s land at about 1.0, 1.1 and 1.2 s. The clock stood at 0.95 s
        // with nothing credited; this step reaches 1.05 s, past one landing, and the next reaches
        // 1.35 s, past the third.
        f.Seconds(0.1f);
        Assert.Equal(50, Balance);
        Assert.Equal("50", scene.CounterText.Content);
        f.Seconds(0.3f);
        Assert.Equal(150, Balance);
        Assert.Equal(0, scene.Flying);

        // Landed icons remain in the list, resting on the counter at half size with the image off.
        foreach (var icon in scene.Controller._itemList)
        {
            Assert.Equal(CoinScene.CounterPosition, icon.Transform.Position);
            Assert.Equal(new Vector3(0.5f), icon.Transform.LocalScale);
            Assert.False(icon._image!.Enabled);
        }
    }

    [Fact]
    public void A_burst_of_none_does_nothing()
    {
        using var f = new GameFixture();
        var scene = new CoinScene();
        f.Frame();
        scene.Controller.CollectItem(0);
        f.Seconds(2f);
        Assert.Empty(scene.Controller._itemList);
        Assert.Equal(0, Balance);
    }

    [Fact]
    public void Overlapping_bursts_grow_the_pool_and_a_later_burst_reuses_it()
    {
        using var f = new GameFixture();
        var scene = new CoinScene(emissionRate: 0.05f);
        f.Frame();

        scene.Controller.CollectItem(2);
        f.Seconds(0.2f);
        // At 0.2 s both icons of the first burst are still in flight, so none can be reused and
        // the pool has to grow to four.
        scene.Controller.CollectItem(2);
        f.Seconds(0.2f);
        Assert.Equal(4, scene.Controller._itemList.Count);
        f.Seconds(1.5f);
        Assert.Equal(200, Balance);
        // A copy is needed here: comparing the live list with itself would pass even if the next
        // burst had added icons.
        var pool = scene.Controller._itemList.ToArray();

        scene.Controller.CollectItem(3);
        f.Seconds(0.2f);
        Assert.Equal(pool, scene.Controller._itemList);
        Assert.Equal(3, scene.Flying);
        f.Seconds(1.5f);
        // The 200 from the first four icons plus 3 × 50.
        Assert.Equal(350, Balance);
    }

    [Fact]
    public void The_counter_follows_the_store_when_another_component_changes_it()
    {
        using var f = new GameFixture();
        Prefs.SetInt("Total_Coin", 120);
        var scene = new CoinScene();
        f.Frame();
        Assert.Equal("120", scene.CounterText.Content);

        // This writes to the store behind the counter's back; one frame is enough for the counter
        // to pick the value up.
        Prefs.SetInt("Total_Coin", 777);
        f.Frame();

        Assert.Equal("777", scene.CounterText.Content);
        Assert.Equal(777, scene.Counter.ItemQuantity);
    }

    /// <summary>
    /// In the second row a plain int sum would overflow and wrap to a negative number, so the
    /// result must stop at int.MaxValue. The last row shows that a negative amount is subtracted.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(int.MaxValue - 10, 50, int.MaxValue)]
    [InlineData(int.MaxValue, 1, int.MaxValue)]
    [InlineData(5, -3, 2)]
    public void Adding_coins_saturates_at_the_largest_balance(int stored, int added, int expected)
    {
        using var f = new GameFixture();
        Prefs.SetInt("Total_Coin", stored);
        var scene = new CoinScene();
        f.Frame();

        // No frame runs after this call, so both the store and the text must be updated before it
        // returns.
        scene.Counter.AddItem(added);

        Assert.Equal(expected, Balance);
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), scene.CounterText.Content);
    }

    /// <summary>
    /// With ranges 3 and 8 the sideways part is (r1 - 0.5) × 3, so r1 = 1 gives 1.5. Upward mode
    /// ignores r2 and gives the full 8; explosion mode gives (r2 - 0.5) × 8, so r2 = 1 gives 4.
    /// </summary>
    [Theory]
    [InlineData(CollectingAnimation.EXPANSION_MODE.UPWARD, 0.5f, 0.9f, 0f, 8f)]
    [InlineData(CollectingAnimation.EXPANSION_MODE.UPWARD, 1f, 0f, 1.5f, 8f)]
    [InlineData(CollectingAnimation.EXPANSION_MODE.EXPLOSION, 0.5f, 0.5f, 0f, 0f)]
    [InlineData(CollectingAnimation.EXPANSION_MODE.EXPLOSION, 0f, 1f, -1.5f, 4f)]
    public void The_drift_direction_follows_the_mode(CollectingAnimation.EXPANSION_MODE mode, float r1, float r2, float h, float v)
    {
        var (horizontal, vertical) = CollectingAnimation.DriftDirection(mode, r1, r2, 3f, 8f);
        Assert.Equal(h, horizontal, 5);
        Assert.Equal(v, vertical, 5);
    }

    [Fact]
    public void Rising_icons_keep_their_sideways_drift_while_exploding_ones_damp_it()
    {
        // The last argument is the damping: 8 × 0.5 gives 4 upward in both modes, while the
        // sideways 2 is halved only for the explosion.
        Assert.Equal(new Vector3(2f, -4f, 0f), CollectingAnimation.DriftStep(CollectingAnimation.EXPANSION_MODE.UPWARD, 2f, 8f, 0.5f));
        Assert.Equal(new Vector3(1f, -4f, 0f), CollectingAnimation.DriftStep(CollectingAnimation.EXPANSION_MODE.EXPLOSION, 2f, 8f, 0.5f));
    }

    [Fact]
    public void A_rising_icon_drifts_up_by_the_damped_steps()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var scene = new CoinScene(CollectingAnimation.EXPANSION_MODE.UPWARD);
        f.Frame();
        scene.Controller.CollectItem(1);
        var icon = scene.Controller._itemList[0];
        // The launch has already made one drift step, so this offset is the size of a single
        // sideways step.
        float x0 = icon.Transform.Position.X - CoinScene.PopPosition.X;

        // With the step made at launch this makes 24 steps. 23 frames of 0.02 s are 0.46 s, still
        // inside the first half-second phase, before the icon heads for the counter.
        f.Frames(23);

        // Every step moves the icon by the same sideways amount and by 8 × the previous step's damping upward
        // (toward the top of the screen, where rows are lower).
        var offset = icon.Transform.Position - CoinScene.PopPosition;
        float up = 0f, t = 0f, speed = 1f;
        for (int i = 0; i < 24; i++)
        {
            // One 0.02 s frame is 0.04 of a half-second phase. The first step rises by 8 at full
            // speed, the second by 8 × exp(-0.16), about 6.8.
            t += 0.04f;
            up += 8f * speed;
            speed = MathF.Exp(-4f * t);
        }
        Assert.Equal(-up, offset.Y, 3);
        Assert.Equal(x0 * 24, offset.X, 3);
    }

    [Theory]
    [InlineData(CollectingAnimation.PLAY_SOUND_MODE.NONE, false, false)]
    [InlineData(CollectingAnimation.PLAY_SOUND_MODE.AT_BEGINNING, true, true)]
    [InlineData(CollectingAnimation.PLAY_SOUND_MODE.AT_THE_END, false, true)]
    public void The_collect_sound_plays_at_launch_or_at_arrival(CollectingAnimation.PLAY_SOUND_MODE mode, bool atLaunch, bool atEnd)
    {
        using var f = new GameFixture();
        var scene = new CoinScene();
        scene.Controller._playSoundMode = mode;
        f.Frame();

        scene.Controller.CollectItem(1);
        Assert.Equal(atLaunch, scene.Sound.IsPlaying);
        // One flight takes a second, so the icon has landed by now; a sound started at launch is
        // still looping.
        f.Seconds(1.2f);
        Assert.Equal(atEnd, scene.Sound.IsPlaying);
    }
}
