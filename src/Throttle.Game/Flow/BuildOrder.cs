namespace Throttle.Game.Flow;

/// <summary>
/// Build indices of the game's scenes: the one table of them, which the content's build list follows (a test
/// ties the two together). Home is 0 and level selection 1 (the garage's select button and the finish of the
/// race at index 11 both lead there); the twelve races follow at 2..13, so "next" from every race is a real
/// scene: from 11 it wraps to the level selection, from the last race (13) it is the garage. The track lab's
/// five scenes come last.
/// </summary>
public static class BuildOrder
{
    public const int Home = 0;
    public const int LevelSelection = 1;
    public const int FirstLevel = 2;
    public const int LevelCount = 12;
    public const int LastLevel = FirstLevel + LevelCount - 1;
    public const int Garage = LastLevel + 1;
    public const int ProceduralSplineDemo = Garage + 1;
    public const int RandomizerDemo = Garage + 2;
    public const int PathCheckerDemo = Garage + 3;
    public const int KartRaceDemo = Garage + 4;
    /// <summary>The track lab's "Build a road" screen, after the demonstrations.</summary>
    public const int RoadBuilder = Garage + 5;

    /// <summary>The race whose finish leads back to the level selection: the next-level chain starts over there.</summary>
    public const int LastChainedRace = 11;

    /// <summary>Build index of the race of level number n (1..12).</summary>
    public static int LevelScene(int levelNumber) => FirstLevel + levelNumber - 1;
}
