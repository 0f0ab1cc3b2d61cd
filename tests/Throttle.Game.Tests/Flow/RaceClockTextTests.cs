using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public class RaceClockTextTests
{
    [Theory]
    [InlineData(1f / 144f)] // most frames take no step
    [InlineData(1f / 60f)]
    [InlineData(0.05f)]     // two or three steps a frame
    public void The_clock_shows_the_time_counted_so_far_at_any_frame_rate_and_takes_back_its_text(float frameTime)
    {
        using var f = new GameFixture(frameTime);
        var text = new GameObject("Time", new GameObject("Canvas").AddComponent<Canvas>().Transform).AddComponent<Text>();
        var bike = new GameObject("Bike").AddComponent<BikeControl>();
        // Only its throttle is read: the bike itself does not ride.
        bike.Enabled = false;
        var race = new GameObject("Race").AddComponent<BikeCamera>();
        race.bikeScript = bike;
        var clock = new GameObject("Clock").AddComponent<RaceClock>();
        clock.clockText = text;
        clock.race = race;
        f.Frames(3);
        Assert.Equal("0:00.00", text.Content);
        bike.accel = 1f;
        for (int i = 0; i < 120; i++)
        {
            f.Frame();
            Assert.Equal(BestTimes.Format(clock.Elapsed), text.Content);
            // Something else writing on the clock's text is overwritten by the next frame.
            if (i % 7 == 0) text.Content = "";
        }
        Assert.True(clock.Elapsed > 0.3f);
    }
}
