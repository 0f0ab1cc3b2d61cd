using Throttle.Content.Bikes;
using Throttle.Engine.Core;
using Throttle.Game.Bike;
using Throttle.Game.Flow;
using Xunit.Abstractions;

namespace Throttle.Content.Tests;

/// <summary>
/// The keyboard rider (arrow keys only, ten decisions a second, 150 ms late) rides the levels with every bike.
/// Times and excursions off the road go to the test output.
/// </summary>
public class KeyboardRiderTests(ITestOutputHelper output)
{
    public record struct Ride(bool Won, float Seconds, int Excursions, float OffRoadSeconds, int Resets, string Where);

    /// <summary>One try at the level from its start; the rider's keys are the fixture's injected keyboard.</summary>
    public static Ride Try(int level, int bikeIndex, float maxSeconds = 400f)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level), configure: s => s.SetInt("Current_Bike", bikeIndex));
        g.Frames(5);
        var rider = KeyboardRider.Ride(keys: g.InputSource);
        Assert.NotNull(rider);
        double start = g.Runtime.TimeState.Time;
        g.WaitFor(() => g.IsShown("Victory_Img") || g.IsShown("GameOver_panel"), maxSeconds);
        bool won = g.IsShown("Victory_Img");
        var bike = EngineObject.FindObjectOfType<BikeControl>();
        return new Ride(won, (float)(g.Runtime.TimeState.Time - start), rider!.OffRoadExcursions, rider.OffRoadSeconds, rider.Resets,
            $"{rider.Progress:0}/{rider.PathLength:0} m, bike at {bike?.Transform.Position}");
    }

    public static IEnumerable<object[]> FirstLevelsWithEveryBike() =>
        from level in new[] { 1, 2, 3 } from b in Enumerable.Range(0, BikeCatalog.Count) select new object[] { level, b };

    public static IEnumerable<object[]> EveryBike() => Enumerable.Range(0, BikeCatalog.Count).Select(b => new object[] { b });

    [Theory]
    [MemberData(nameof(EveryBike))]
    public void Finishes_the_last_level_within_three_tries_with_every_bike(int bikeIndex)
    {
        // Each try starts the race afresh, as the restart key does.
        for (int attempt = 1; attempt <= 3; attempt++)
        {
            var r = Try(BuildOrder.LevelCount, bikeIndex);
            output.WriteLine($"level {BuildOrder.LevelCount}, {BikeCatalog.Get(bikeIndex).Name}, try {attempt}: won {r.Won} in {r.Seconds:0.0} s, " +
                             $"{r.Excursions} off the road ({r.OffRoadSeconds:0.0} s), {r.Resets} resets; {r.Where}");
            if (r.Won) return;
        }
        Assert.Fail("three tries without reaching the finish");
    }

    [Theory]
    [MemberData(nameof(FirstLevelsWithEveryBike))]
    public void Finishes_the_first_three_levels_at_the_first_try_with_every_bike(int level, int bikeIndex)
    {
        var r = Try(level, bikeIndex);
        output.WriteLine($"level {level}, {BikeCatalog.Get(bikeIndex).Name}: won {r.Won} in {r.Seconds:0.0} s, {r.Excursions} off the road ({r.OffRoadSeconds:0.0} s), {r.Resets} resets; {r.Where}");
        Assert.True(r.Won, r.Where);
    }
}
