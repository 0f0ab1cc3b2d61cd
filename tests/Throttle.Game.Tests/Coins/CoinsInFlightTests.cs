/*
 * Checks that coins already promised by a burst reach the balance when the flight is cut short by
 * a scene change or by quitting. RaceWithBurst starts a burst in a race scene and stops the clock
 * partway; each test then ends the scene or the game and reads Total_Coin. Several tests carry on
 * afterwards to show that the same icons are not paid twice.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Game.Coins;

namespace Throttle.Game.Tests.Coins;

/// <summary>Coins of icons still flying when their scene goes away or the game quits are credited, once.</summary>
public class CoinsInFlightTests
{
    private static int Balance => Prefs.GetInt("Total_Coin");

    /// <summary>
    /// The caller takes over the fixture and has to dispose it. The scene variable is filled by the
    /// build-list factory, so it can be used only once the load and a frame have run.
    /// </summary>
    private static (GameFixture f, CoinScene scene) RaceWithBurst(int icons, float runFor)
    {
        var f = new GameFixture(frameTime: 0.02f);
        CoinScene? scene = null;
        f.Runtime.Scenes.SetBuildList([
            new SceneDefinition("race", () => scene = new CoinScene(emissionRate: 0.1f)),
            new SceneDefinition("home", () => _ = new GameObject("home")),
        ]);
        SceneManager.LoadScene(0);
        f.Frame();
        scene!.Controller.CollectItem(icons);
        f.Seconds(runFor);
        return (f, scene);
    }

    [Fact]
    public void Leaving_the_scene_credits_the_whole_burst_flying_or_still_to_take_off()
    {
        var (f, scene) = RaceWithBurst(icons: 5, runFor: 0.25f);
        using var _ = f;
        // At 0.25 s the launches at 0, 0.1 and 0.2 s have happened and two are still due, yet all
        // five are paid: 5 × 50 = 250.
        Assert.Equal(3, scene.Flying);

        SceneManager.LoadScene(1);
        f.Frame();

        Assert.Equal(250, Balance);
        f.Seconds(2f);
        Assert.Equal(250, Balance);
    }

    [Fact]
    public void Icons_that_arrived_are_not_credited_again_when_the_scene_goes()
    {
        var (f, scene) = RaceWithBurst(icons: 3, runFor: 1.15f);
        using var _ = f;
        // Landings at 1.0 and 1.1 s are paid; the third, due at 1.2 s, is what the scene change
        // adds.
        Assert.Equal(100, Balance);
        Assert.Equal(1, scene.Flying);

        SceneManager.LoadScene(1);
        f.Frame();
        f.Seconds(1f);

        Assert.Equal(150, Balance);
    }

    [Fact]
    public void Quitting_credits_icons_in_flight_once_and_saves_them()
    {
        var store = new MemoryStore();
        var (f, scene) = RaceWithBurst(icons: 2, runFor: 0.5f);
        f.Runtime.Store = store;
        Prefs.SetInt("Total_Coin", 1000);

        f.Runtime.NotifyQuit();
        Assert.Equal(1100, store.GetInt("Total_Coin"));
        Assert.False(store.IsDirty);

        // Tearing the scene down after the quit is a second chance to pay the two icons, so the
        // total must stay 1000 + 2 × 50.
        foreach (var root in f.Runtime.Scenes.AllRoots()) EngineObject.DestroyImmediate(root);
        f.Dispose();
        Assert.Equal(1100, store.GetInt("Total_Coin"));
    }

    [Fact]
    public void Credit_for_icons_in_flight_saturates_at_the_largest_balance()
    {
        var (f, _) = RaceWithBurst(icons: 3, runFor: 0.25f);
        using var __ = f;
        // Leaves room for 60, less than the 150 the three icons are worth.
        Prefs.SetInt("Total_Coin", int.MaxValue - 60);

        SceneManager.LoadScene(1);
        f.Frame();

        Assert.Equal(int.MaxValue, Balance);
    }
}
