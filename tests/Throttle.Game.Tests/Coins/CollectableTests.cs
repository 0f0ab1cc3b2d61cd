/*
 * Checks how bursts are triggered: by a body touching a coin in the world, by a request for a
 * given screen pixel, and by a delayed request. A touch turns the coin's world position into a
 * screen position, moves the pop position there and starts the controller's burst, while the
 * balance waits for the icons to land. The tests raise the contact themselves through
 * GameFixture.Enter and step a frame before looking at the outcome.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Coins;

namespace Throttle.Game.Tests.Coins;

public class CollectableTests
{
    private static CollectableItem Coin(Vector3 at, int quantity = 1)
    {
        var coin = new GameObject("coin");
        coin.Transform.Position = at;
        var item = coin.AddComponent<CollectableItem>();
        item._quantity = quantity;
        return item;
    }

    [Fact]
    public void Touching_a_coin_pops_its_icons_where_it_is_on_screen_removes_it_and_adds_fifty_each_on_arrival()
    {
        using var f = new GameFixture();
        var scene = new CoinScene();
        new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        // Straight ahead of a camera at the origin, so the coin projects to the middle of the
        // screen, (640, 360).
        var coin = Coin(new Vector3(0, 0, 10));
        f.Frame();

        GameFixture.Enter(coin, GameFixture.Body("Vehicle"));
        f.Frame();

        Assert.False(coin.GameObject.IsAlive);
        var pop = scene.Controller._popPosition!.Position;
        Assert.Equal(new Vector2(640, 360), new Vector2(pop.X, pop.Y));
        Assert.Equal(1, scene.Flying);
        // The coin is gone but its icon is still in the air, so nothing has been credited yet.
        Assert.Equal(0, Prefs.GetInt("Total_Coin"));
        f.Seconds(1.2f);
        Assert.Equal(50, Prefs.GetInt("Total_Coin"));
    }

    [Fact]
    public void On_a_scaled_canvas_a_burst_pops_at_the_screen_pixel_asked_for()
    {
        using var f = new GameFixture();
        Runtime.Current.Get<RenderWorld>().SetScreenSize(2560, 1440);
        var canvas = new GameObject("canvas").AddComponent<Canvas>();
        var scene = new CoinScene();
        scene.Controller._popPosition!.SetParent(canvas.Transform, false);
        f.Frame();

        scene.Controller.CollectItemAtPosition(1, new Vector3(1000, 300, 0));

        // Here the canvas maps one unit to two pixels, so pixel (1000, 300) becomes (500, 150).
        // The next check converts back to prove the round trip.
        Assert.Equal(new Vector2(500, 150), ToVector2(scene.Controller._popPosition.Position));
        Assert.Equal(new Vector2(1000, 300), canvas.ToScreen(scene.Controller._popPosition.Position));
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void Without_a_camera_the_coin_stays()
    {
        using var f = new GameFixture();
        var scene = new CoinScene();
        var coin = Coin(Vector3.Zero);
        f.Frame();

        GameFixture.Enter(coin, GameFixture.Body("Untagged"));
        f.Frame();

        Assert.True(coin.GameObject.IsAlive);
        Assert.Empty(scene.Controller._itemList);
    }

    [Fact]
    public void A_delayed_request_launches_its_burst_one_second_later()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var scene = new CoinScene();
        // The delayed call takes no argument, so the number of icons has to be set here
        // beforehand.
        scene.Controller.DelayedQuantity = 2;
        f.Frame();

        scene.Controller.Call_collectItem();
        // The two waits, 0.96 s and then 1.02 s in total, fall on either side of the one-second
        // delay.
        f.Seconds(0.96f);
        Assert.Empty(scene.Controller._itemList);
        f.Seconds(0.06f);
        // Just one icon, because the second follows an emission interval of 0.1 s later.
        Assert.Single(scene.Controller._itemList);
        f.Seconds(2f);
        Assert.Equal(100, Prefs.GetInt("Total_Coin"));
    }
}
