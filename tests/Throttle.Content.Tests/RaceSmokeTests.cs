using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

public class RaceSmokeTests
{
    [Fact]
    public void BikeSpawnsOnTheRoadAndFullThrottleTakesItAlongTheRoad()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(30);
        var bike = EngineObject.FindObjectOfType<BikeControl>();
        Assert.NotNull(bike);
        var start = bike!.Transform.Position;
        g.Runtime.Input.OverrideAxis("Vertical", 1f);
        // The run-up is straight for 70 m: long enough to see the bike pull away on the asphalt.
        g.Seconds(5f);
        var p = bike.Transform.Position;
        Assert.True(bike.speed > 50f, $"speed {bike.speed}");
        Assert.True(p.Z - start.Z > 40f, $"moved to {p}");
        Assert.True(p.Y > 0.2f, $"below the road at {p}");
        Assert.False(bike.crash);
    }
}
