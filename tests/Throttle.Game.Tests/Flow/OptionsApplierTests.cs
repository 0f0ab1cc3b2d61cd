using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Throttle.Game.Tests.Bike;

namespace Throttle.Game.Tests.Flow;

public class OptionsApplierTests
{
    [Fact]
    public void Bikes_that_appear_later_take_the_control_scheme_within_a_few_seconds_and_a_still_scene_is_not_walked_again()
    {
        using var bed = new BikeTestBed(withRoad: false);
        bed.Runtime.Get<GameOptions>().ControlScheme = ControlScheme.OnScreen;
        var touch = new GameObject("Touch controls");
        touch.SetActive(false);
        new GameObject("Options").AddComponent<OptionsApplier>().touchControls = touch;
        var first = new GameObject("First").AddComponent<BikeControl>();
        bed.Host.RunSeconds(1f);
        Assert.Equal(ControlMode.touch, first.controlMode);
        Assert.True(touch.ActiveSelf);

        // Nothing is made or switched since the last look: the bike's mode, set by hand, is left as it is.
        first.controlMode = ControlMode.simple;
        bed.Host.RunSeconds(7f);
        Assert.Equal(ControlMode.simple, first.controlMode);

        // A bike spawned later (the race start's, a swapped one) is found at the next look.
        var second = new GameObject("Second").AddComponent<BikeControl>();
        bed.Host.RunSeconds(3.6f);
        Assert.Equal(ControlMode.touch, second.controlMode);
    }
}
