using System.Globalization;
using Throttle.Engine.Storage;

namespace Throttle.Game.Flow;

/// <summary>A medal a finish earns against a course's medal times; ordered, so a better medal compares greater.</summary>
public enum Medal
{
    None = 0,
    Bronze = 1,
    Silver = 2,
    Gold = 3,
}

/// <summary>
/// The three medal times of a course, in seconds: a finish at or under a time earns that medal.
/// Gold is the fastest (smallest) time.
/// </summary>
public readonly record struct MedalTimes(float Gold, float Silver, float Bronze)
{
    /// <summary>The medal a race time earns.</summary>
    public Medal For(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return Medal.None;
        if (seconds <= Gold) return Medal.Gold;
        if (seconds <= Silver) return Medal.Silver;
        if (seconds <= Bronze) return Medal.Bronze;
        return Medal.None;
    }

    /// <summary>The time a medal asks for (0 for none).</summary>
    public float TimeFor(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => 0f,
    };
}

/// <summary>What one finish did to a course's record.</summary>
public readonly record struct RaceResult(float Time, float? PreviousBest, float Best, bool NewRecord, Medal Medal, Medal BestMedal);

/// <summary>
/// Best race times and medals, kept with the progress under keys of their own that start with "Best." (no other
/// key of the game does). A course is named by a text: the race levels use <see cref="LevelCourse"/>, roads of
/// other kinds any name of their own (a prefix such as "Road." keeps them apart from the levels). Times are stored
/// as whole milliseconds (integer keys); a key never written means no finish yet. Medals only ever improve.
/// </summary>
public static class BestTimes
{
    public const string KeyPrefix = "Best.";
    public const string TimePrefix = KeyPrefix + "Time.";
    public const string MedalPrefix = KeyPrefix + "Medal.";

    /// <summary>The course name of race level n (1..12): "Level" and the number in decimal.</summary>
    public static string LevelCourse(int levelNumber) => "Level" + levelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of a course's best time (milliseconds).</summary>
    public static string TimeKey(string course) => TimePrefix + CheckName(course);

    /// <summary>The key of a course's best medal (<see cref="Medal"/> as an integer).</summary>
    public static string MedalKey(string course) => MedalPrefix + CheckName(course);

    /// <summary>The best time of a course in seconds, or null before its first finish.</summary>
    public static float? Get(string course)
    {
        int ms = Prefs.GetInt(TimeKey(course));
        return ms > 0 ? ms / 1000f : null;
    }

    /// <summary>The best medal won on a course.</summary>
    public static Medal GetMedal(string course)
    {
        int m = Prefs.GetInt(MedalKey(course));
        return m is >= (int)Medal.None and <= (int)Medal.Gold ? (Medal)m : Medal.None;
    }

    /// <summary>
    /// Records a finish: keeps the time when it beats the stored best (or there is none) and the medal when it
    /// is better than the one won before. Times that are not a positive finite number are not recorded.
    /// </summary>
    public static RaceResult Submit(string course, float seconds, MedalTimes? medals = null)
    {
        var previous = Get(course);
        var previousMedal = GetMedal(course);
        int ms = ToMilliseconds(seconds);
        if (ms <= 0) return new RaceResult(seconds, previous, previous ?? 0f, false, Medal.None, previousMedal);

        // Compare what is stored, so a time that rounds to the stored best is no new record.
        int storedMs = Prefs.GetInt(TimeKey(course));
        bool record = storedMs <= 0 || ms < storedMs;
        if (record) Prefs.SetInt(TimeKey(course), ms);
        var medal = medals?.For(ms / 1000f) ?? Medal.None;
        var bestMedal = medal > previousMedal ? medal : previousMedal;
        if (medal > previousMedal) Prefs.SetInt(MedalKey(course), (int)medal);
        return new RaceResult(seconds, previous, record ? ms / 1000f : previous!.Value, record, medal, bestMedal);
    }

    /// <summary>Seconds to whole milliseconds, rounded; 0 for a time that cannot be stored.</summary>
    public static int ToMilliseconds(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f) return 0;
        double ms = Math.Round(seconds * 1000.0);
        return ms >= int.MaxValue ? int.MaxValue : Math.Max(1, (int)ms);
    }

    /// <summary>A race time as minutes, seconds and hundredths: "1:05.27".</summary>
    public static string Format(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        // Whole milliseconds first, so a float just under a hundredth reads as that hundredth.
        long cs = (long)Math.Round(seconds * 1000.0) / 10;
        long minutes = cs / 6000;
        long rest = cs % 6000;
        return string.Create(CultureInfo.InvariantCulture, $"{minutes}:{rest / 100:00}.{rest % 100:00}");
    }

    private static string CheckName(string course)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(course);
        return course;
    }
}
