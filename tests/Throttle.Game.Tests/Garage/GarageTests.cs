/*
 * Exercises the bike showroom: browsing, buying, choosing a bike to ride, and the camera that
 * circles the stand. Each test creates a GameFixture first, then writes the saved coins and
 * ownership into Prefs, then builds the nested Garage and runs a frame so that Bike_Select opens
 * with those values. After that the tests call the button methods directly or inject mouse input,
 * and read the result from the active objects, the texts and Prefs. Writing the saved values after
 * the first frame would leave the opening state built on other data.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Garage;

namespace Throttle.Game.Tests.Garage;

public class GarageTests
{
    private sealed class Garage
    {
        /// <summary>
        /// The buy panel starts active and the bikes start hidden, so a closed panel or a visible
        /// bike must be the work of Bike_Select.
        /// </summary>
        public Garage(int bikes = 11, int price = 500)
        {
            var rig = new GameObject("showroom camera");
            rig.Transform.Position = new Vector3(0, 2, -6);
            Camera = rig.AddComponent<Camera>();
            Camera.Tag = Camera.MainCameraTag;
            Select = rig.AddComponent<Bike_Select>();
            Select.Total_Coin = new GameObject("coins").AddComponent<Text>();
            Select.vehicle_cost = new GameObject("cost").AddComponent<Text>();
            Select.Buy_Panel = GameFixture.Obj("buy panel");
            Select.loadingScreen = GameFixture.Obj("loading", active: false);
            Select.vehicleRoot = new GameObject("stand").Transform;
            Select.Bike_prefabs = Enumerable.Range(0, bikes)
                .Select(i => new Bike_Select.BikePrefab { vehicle = GameFixture.Obj("bike " + i, active: false), price = price })
                .ToArray();
        }

        public Camera Camera { get; }
        public Bike_Select Select { get; }

        public bool Shown(int i) => Select.Bike_prefabs[i]!.vehicle!.ActiveSelf;

        /// <summary>
        /// Lists all active bikes and not just the current one, so comparing it with a single index
        /// also proves that the others are hidden.
        /// </summary>
        public int[] ShownBikes => Enumerable.Range(0, Select.Bike_prefabs.Length).Where(Shown).ToArray();

        public bool BuyPanel => Select.Buy_Panel!.ActiveSelf;

        public string Cost => Select.vehicle_cost!.Content;
    }

    /// <summary>
    /// Spells the stored key out instead of asking ProgressKeys for it, so these tests also fail if
    /// the text of the key changes.
    /// </summary>
    private static void Own(params int[] bikes)
    {
        foreach (var b in bikes) Prefs.SetInt("PrchasedVehicle" + b, 1);
    }

    [Fact]
    public void Opening_shows_the_balance_and_the_bike_ridden_with_no_buy_panel()
    {
        using var f = new GameFixture();
        Prefs.SetInt("Total_Coin", 1234);
        Prefs.SetInt("Current_Bike", 4);
        var g = new Garage();

        f.Frame();

        Assert.Equal("1234", g.Select.Total_Coin!.Content);
        // Bike 4 is the current bike but has no ownership key in this test, and the panel is still
        // expected to be closed on opening.
        Assert.Equal([4], g.ShownBikes);
        Assert.Equal(4, g.Select.BikeIndex);
        Assert.False(g.BuyPanel);
    }

    [Fact]
    public void Browsing_wraps_both_ways_and_shows_one_bike_at_a_time()
    {
        using var f = new GameFixture();
        Prefs.SetInt("Current_Bike", 10);
        Own(10);
        var g = new Garage();
        f.Frame();

        // With 11 bikes the indexes run from 0 to 10, so one step forward from 10 has to land on
        // 0, and the step back below has to return to 10.
        g.Select.Next_Vehicle();
        Assert.Equal([0], g.ShownBikes);
        Assert.False(g.BuyPanel);

        g.Select.Pre_Vehicle();
        Assert.Equal([10], g.ShownBikes);
        Assert.Equal(10, g.Select.BikeIndex);
        Assert.False(g.BuyPanel);

        // Bike 9 was never marked as owned, so the same browsing step that shows it must also open
        // the panel.
        g.Select.Pre_Vehicle();
        Assert.Equal([9], g.ShownBikes);
        Assert.True(g.BuyPanel);
    }

    [Fact]
    public void The_buy_panel_shows_the_price_of_a_bike_not_owned_and_never_for_the_starter_bike()
    {
        using var f = new GameFixture();
        Own(2);
        // An explicit 0 is stored for the starter bike, so the closed panel at index 0 cannot come
        // from an ownership flag.
        Prefs.SetInt("PrchasedVehicle0", 0);
        var g = new Garage(price: 500);
        f.Frame();

        g.Select.Next_Vehicle();
        Assert.True(g.BuyPanel);
        Assert.Equal("500", g.Cost);

        // The walk is 0, 1, 2 and back to 1 and 0. The owned bike 2 closes the panel that bike 1
        // opened, bike 1 lies between on the way back, and index 0 is then checked again.
        g.Select.Next_Vehicle();
        Assert.False(g.BuyPanel);

        g.Select.Pre_Vehicle();
        g.Select.Pre_Vehicle();
        Assert.Equal(0, g.Select.BikeIndex);
        Assert.False(g.BuyPanel);
    }

    /// <summary>
    /// The limit is strict: 500 coins do not buy a bike for 500, 501 do and leave 1, and a free
    /// bike cannot be bought with an empty purse.
    /// </summary>
    [Theory]
    [InlineData(500, 500, false)]
    [InlineData(501, 500, true)]
    [InlineData(0, 0, false)]
    public void Buying_needs_strictly_more_coins_than_the_price(int balance, int price, bool bought)
    {
        using var f = new GameFixture();
        Prefs.SetInt("Total_Coin", balance);
        var g = new Garage(price: price);
        f.Frame();
        // Two steps forward from bike 0 put bike 2 on display, which is not owned, so the purchase
        // concerns "PrchasedVehicle2".
        g.Select.Next_Vehicle();
        g.Select.Next_Vehicle();

        g.Select.Buy_Vehicle();

        Assert.Equal(bought ? balance - price : balance, Prefs.GetInt("Total_Coin"));
        Assert.Equal(bought ? 2 : 0, Prefs.GetInt("Current_Bike"));
        Assert.Equal(bought ? 1 : 0, Prefs.GetInt("PrchasedVehicle2"));
        // A purchase closes the panel and a refusal leaves it open, while the same bike stays on
        // display in both cases.
        Assert.Equal(!bought, g.BuyPanel);
        Assert.Equal([2], g.ShownBikes);
        f.Frame();
        Assert.Equal(Prefs.GetInt("Total_Coin").ToString(System.Globalization.CultureInfo.InvariantCulture), g.Select.Total_Coin!.Content);
    }

    [Theory]
    // bike browsed to, keys Select writes, bike ridden afterwards (bike 1 is ridden and owned, bike 3 is not owned)
    [InlineData(0, new[] { "Current_Bike", "PrchasedVehicle0" }, 0)]
    [InlineData(1, new string[0], 1)]
    [InlineData(3, new string[0], 1)]
    public void Select_Bike_loads_the_scene_after_the_garage_and_rides_the_bike_on_display_when_owned(int browseTo, string[] written, int ridden)
    {
        using var f = new GameFixture();
        f.BuildList(3);
        Prefs.SetInt("Current_Bike", 1);
        Own(1);
        var g = new Garage();
        // This frame opens the garage on bike 1. The loop then only steps backwards, so reaching
        // bike 3 goes through 0 and 10 and takes nine steps.
        f.Frame();
        while (g.Select.BikeIndex != browseTo) g.Select.Pre_Vehicle();
        // ToDictionary takes a copy, because the store goes on changing and the comparison needs
        // the values from before the call. Only int keys are covered.
        var before = f.Runtime.Store is MemoryStore m ? m.IntValues.ToDictionary() : throw new InvalidOperationException();

        g.Select.Select_Bike();

        Assert.True(g.Select.loadingScreen!.ActiveSelf);
        Assert.Equal(1, g.Select.async!.BuildIndex);
        Assert.Equal(ridden, Prefs.GetInt("Current_Bike"));
        var after = ((MemoryStore)f.Runtime.Store).IntValues;
        // Keeps keys that are new or hold another value, sorted to match the expected arrays.
        // Writing a value that was already there does not show up, so the empty list for bike 1
        // means that nothing changed, not that nothing was written.
        var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key).Order().ToArray();
        Assert.Equal(written, changed);
        // The load runs over frames, so the active scene is checked only once the operation
        // reports that it is done.
        Assert.True(f.Host.RunUntil(() => g.Select.async.IsDone, 10));
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
    }

    [Fact]
    public void An_empty_garage_browses_without_failing()
    {
        using var f = new GameFixture();
        // With no bikes there is no valid index at all, so each button must cope with an empty
        // array and leave coins and current bike at 0.
        var g = new Garage(bikes: 0);
        f.Frame();

        g.Select.Pre_Vehicle();
        g.Select.Next_Vehicle();
        g.Select.Buy_Vehicle();
        f.Frame();

        Assert.Equal(0, Prefs.GetInt("Total_Coin"));
        Assert.Equal(0, Prefs.GetInt("Current_Bike"));
    }

    [Fact]
    public void A_one_finger_drag_spins_the_orbit_toward_the_clamped_drag_and_zooms_in()
    {
        using var f = new GameFixture();
        var g = new Garage();
        g.Camera.FieldOfView = 58f;
        f.InputSource.SetMouse(new Vector2(300, 300));
        f.Frame();
        float dt = f.Host.FrameTime;
        // With a frame of 1/60 second the blend is 3/60 = 0.05, so the first idle step is 0.05 of
        // the way from 0 to 0.1, which is 0.005.
        float idle = Mathf.Lerp(0f, 5f * 0.02f, dt * 3f);
        Assert.Equal(idle, g.Select.OrbitStep, 5);
        Assert.Equal(Mathf.Lerp(58f, 60f, dt), g.Camera.FieldOfView, 4);

        f.InputSource.SetMouseButton(0, true);
        f.Frame();
        // A touch that does not move keeps the orbit step and the view as they are.
        Assert.Equal(idle, g.Select.OrbitStep, 5);
        float fov = g.Camera.FieldOfView;

        // A move of 7 to the right is expected to aim at a step of 10. From 0.005 with a blend of
        // 0.05 that gives about 0.505, while the view narrows toward 50.
        f.InputSource.SetMouse(new Vector2(307, 300));
        f.Frame();

        Assert.Equal(Mathf.Lerp(idle, 10f, dt * 3f), g.Select.OrbitStep, 5);
        Assert.Equal(Mathf.Lerp(fov, 50f, dt), g.Camera.FieldOfView, 4);
    }

    [Fact]
    public void The_camera_orbits_the_stand_by_the_orbit_step_every_frame()
    {
        using var f = new GameFixture();
        var g = new Garage();
        // The stand is put at the origin because the heading and radius below are measured from
        // there.
        g.Select.vehicleRoot!.Position = new Vector3(0, 0, 0);
        var start = g.Select.Transform.Position;
        float turned = 0f;
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
            turned += g.Select.OrbitStep;
        }
        var end = g.Select.Transform.Position;

        // The heading seen from above grows by the sum of the orbit steps.
        float heading(Vector3 p) => MathF.Atan2(p.X, p.Z) * 180f / MathF.PI;
        // The camera starts at x = 0, z = -6, a heading of 180 degrees where Atan2 jumps to -180.
        // DeltaAngle gives the turn across that jump, which a plain subtraction would not.
        Assert.Equal(turned, Mathf.DeltaAngle(heading(start), heading(end)), 2);
        // Height and distance from the stand must stay the same, so the movement is a pure turn
        // about the vertical axis.
        Assert.Equal(start.Y, g.Select.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(start.X, start.Z).Length(), new Vector2(g.Select.Transform.Position.X, g.Select.Transform.Position.Z).Length(), 3);
    }
}
