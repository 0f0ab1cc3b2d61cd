/*
 * Checks how finish times become a stored best time and medal per course, and how they are shown
 * as text. Each test that submits or reads creates a GameFixture first, and the static BestTimes
 * calls then work on that fixture's store. Times are kept as whole milliseconds, so comparisons
 * and medal limits hold at that precision.
 */
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public class BestTimesTests
{
    private static readonly MedalTimes Medals = new(Gold: 60f, Silver: 70f, Bronze: 85f);

    /// <summary>
    /// The limits are inclusive: 70 s still earns silver, while 85.001 s just misses bronze. An
    /// equal time is no record, and 70.0004 and 70.0001 both become 70000 ms, so the second counts
    /// as equal. The best medal survives a worse ride: 59 then 90 leaves gold.
    /// </summary>
    [Theory]
    // times ridden one after another → best kept, new record on the last, medal of the last, best medal
    [InlineData(new[] { 75.5f }, 75.5f, true, Medal.Bronze, Medal.Bronze)]
    [InlineData(new[] { 75.5f, 80f }, 75.5f, false, Medal.Bronze, Medal.Bronze)]
    [InlineData(new[] { 75.5f, 61f }, 61f, true, Medal.Silver, Medal.Silver)]
    [InlineData(new[] { 59f, 90f }, 59f, false, Medal.None, Medal.Gold)]
    [InlineData(new[] { 70f, 70f }, 70f, false, Medal.Silver, Medal.Silver)]
    [InlineData(new[] { 70.0004f, 70.0001f }, 70f, false, Medal.Silver, Medal.Silver)]
    [InlineData(new[] { 60f }, 60f, true, Medal.Gold, Medal.Gold)]
    [InlineData(new[] { 85.001f }, 85.001f, true, Medal.None, Medal.None)]
    public void FinishesKeepTheBestTimeAndTheBestMedal(float[] times, float best, bool lastIsRecord, Medal lastMedal, Medal bestMedal)
    {
        using var f = new GameFixture();
        RaceResult result = default;
        foreach (float t in times) result = BestTimes.Submit("Level3", t, Medals);
        Assert.Equal(best, result.Best, 3);
        Assert.Equal(lastIsRecord, result.NewRecord);
        Assert.Equal(lastMedal, result.Medal);
        Assert.Equal(bestMedal, result.BestMedal);
        Assert.Equal(best, BestTimes.Get("Level3")!.Value, 3);
        Assert.Equal(bestMedal, BestTimes.GetMedal("Level3"));
        // The key names and the medal's integer value are the saved format; changing either, or
        // the order of the enum, would misread existing saves.
        Assert.Equal(BestTimes.ToMilliseconds(best), f.Runtime.Store.GetInt("Best.Time.Level3"));
        Assert.Equal((int)bestMedal, f.Runtime.Store.GetInt("Best.Medal.Level3"));
    }

    /// <summary>
    /// Zero and negative times would beat 50 s in a plain comparison, so they have to be refused
    /// before it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeThatIsNoTimeIsNotRecorded(float time)
    {
        using var f = new GameFixture();
        BestTimes.Submit("Road.Mine", 50f, Medals);
        var result = BestTimes.Submit("Road.Mine", time, Medals);
        Assert.False(result.NewRecord);
        Assert.Equal(50f, BestTimes.Get("Road.Mine"));
        Assert.Equal(Medal.Gold, BestTimes.GetMedal("Road.Mine"));
    }

    [Fact]
    public void CoursesAreKeptApartAndNoCourseReadsAsNoFinish()
    {
        using var f = new GameFixture();
        Assert.Null(BestTimes.Get("Level1"));
        Assert.Equal(Medal.None, BestTimes.GetMedal("Level1"));
        BestTimes.Submit(BestTimes.LevelCourse(1), 65f, Medals);
        // Submitted without medal times, so a time is stored but no medal key, as the key list
        // below shows. That list also proves that reading Level2 writes nothing.
        BestTimes.Submit(BestTimes.LevelCourse(12), 99f);
        Assert.Equal(65f, BestTimes.Get("Level1"));
        Assert.Equal(99f, BestTimes.Get("Level12"));
        Assert.Equal(Medal.None, BestTimes.GetMedal("Level12"));
        Assert.Null(BestTimes.Get("Level2"));
        Assert.Equal(new[] { "Best.Medal.Level1", "Best.Time.Level1", "Best.Time.Level12" },
            ((Throttle.Engine.Storage.MemoryStore)f.Runtime.Store).IntValues.Keys.Order());
        Assert.Throws<ArgumentException>(() => BestTimes.Get(" "));
    }

    /// <summary>
    /// Hundredths are cut off, not rounded: 65.999 s gives 1:05.99, not 1:06.00. Yet 5.27f, which
    /// is held slightly below 5.27, must not drop to 0:05.26. NaN reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0f, "0:00.00")]
    [InlineData(5.27f, "0:05.27")]
    [InlineData(65.999f, "1:05.99")]
    [InlineData(600f, "10:00.00")]
    [InlineData(float.NaN, "0:00.00")]
    public void TimesReadAsMinutesSecondsAndHundredths(float seconds, string text) =>
        Assert.Equal(text, BestTimes.Format(seconds));
}
