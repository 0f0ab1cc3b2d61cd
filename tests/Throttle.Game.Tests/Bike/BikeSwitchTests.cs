/*
 * Checks how BikeSwitch moves input control between bikes and repoints a BikeCamera at the chosen
 * one. Make builds the switch, a row of bikes and an inactive camera with a known view number;
 * each test then calls CurrentBikeActive once and reads the bikes' activeControl flags, two of
 * them the camera's fields as well. Each test opens its GameFixture before Make creates game
 * objects.
 */
using Throttle.Engine.Core;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

public class BikeSwitchTests
{
    private static (BikeSwitch Switch, BikeControl[] Bikes, BikeCamera Cam) Make(int count)
    {
        var bikes = new BikeControl[count];
        for (int i = 0; i < count; i++)
        {
            var root = new GameObject("bike " + i);
            bikes[i] = root.AddComponent<BikeControl>();
            // Each bike starts with control, so a false afterwards proves that the switch took it
            // away, and a true on an unchosen bike proves that the switch never reached it.
            bikes[i].activeControl = true;
            bikes[i].bikeSetting = new BikeControl.BikeSetting
            {
                bikerMan = new GameObject("rider " + i, root.Transform).Transform,
                cameraSwitchView = new List<Transform> { new GameObject("view " + i, root.Transform).Transform },
            };
        }
        // The camera stays asleep: only its fields matter here.
        var camGo = new GameObject("Main Camera");
        camGo.SetActive(false);
        var cam = camGo.AddComponent<BikeCamera>();
        // Starts away from 0, so a completed switch shows as 0 and one that stopped early still
        // shows 2.
        cam.Switch = 2;
        var sw = new GameObject("switch").AddComponent<BikeSwitch>();
        sw.Bikes = bikes.Select(b => (Transform?)b.Transform).ToArray();
        sw.MyCamera = camGo.Transform;
        return (sw, bikes, cam);
    }

    [Fact]
    public void Only_the_chosen_bike_takes_input_and_the_camera_shows_its_views_in_the_chase_view()
    {
        using var f = new GameFixture();
        var (sw, bikes, cam) = Make(3);
        var followed = cam.target = bikes[0].Transform;
        sw.CurrentBikeActive(1);
        Assert.Equal(new[] { false, true, false }, bikes.Select(b => b.activeControl));
        Assert.Equal(0, cam.Switch);
        Assert.Same(bikes[1].bikeSetting!.cameraSwitchView, cam.cameraSwitchView);
        Assert.Same(bikes[1].bikeSetting!.bikerMan, cam.BikerMan);
        Assert.Same(followed, cam.target);
    }

    [Fact]
    public void An_entry_without_a_bike_stops_the_switch_there()
    {
        using var f = new GameFixture();
        var (sw, bikes, cam) = Make(3);
        // The entry has a transform but no BikeControl. The walk clears bike 0 and ends at index
        // 1, so bike 2 keeps the control it started with and the camera keeps view 2.
        sw.Bikes[1] = new GameObject("not a bike").Transform;
        sw.CurrentBikeActive(2);
        Assert.Equal(new[] { false, true, true }, bikes.Select(b => b.activeControl)); // bike 0 let go, then stopped
        Assert.Equal(2, cam.Switch);
    }

    [Fact]
    public void Without_a_race_camera_the_chosen_bike_is_not_switched()
    {
        using var f = new GameFixture();
        var (sw, bikes, _) = Make(2);
        sw.MyCamera = new GameObject("plain camera").Transform;
        // Cleared by hand because Make gives every bike control; otherwise a true here would not
        // tell whether the switch had granted it.
        bikes[1].activeControl = false;
        sw.CurrentBikeActive(1);
        Assert.Equal(new[] { false, false }, bikes.Select(b => b.activeControl)); // bike 0 let go; bike 1 not given control
    }
}
