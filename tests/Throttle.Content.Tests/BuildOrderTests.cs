/*
 * Holds the scene indices of BuildOrder against the list from GameContent.BuildList: the theory
 * looks up each index and compares names, and the fact pins the list's length.
 */
using Throttle.Content;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>The table of build indices and the build list name the same scenes at the same places.</summary>
public sealed class BuildOrderTests
{
    public static TheoryData<int, string> Entries()
    {
        var data = new TheoryData<int, string>
        {
            { BuildOrder.Home, "Home" },
            { BuildOrder.LevelSelection, "LevelSelection" },
            { BuildOrder.Garage, "Garage" },
            { BuildOrder.ProceduralSplineDemo, "TrackLabProcedural" },
            { BuildOrder.RandomizerDemo, "TrackLabRandomizer" },
            { BuildOrder.PathCheckerDemo, "TrackLabPathQueries" },
            { BuildOrder.KartRaceDemo, "TrackLabKartRace" },
            { BuildOrder.RoadBuilder, "TrackLabBuildRoad" },
            { BuildOrder.FirstLevel, "Level1" },
            { BuildOrder.LastLevel, $"Level{BuildOrder.LevelCount}" },
            { BuildOrder.LastChainedRace, "Level10" },
        };
        // Levels count from 1, so n = 3 pairs LevelScene(3) with "Level3"; the level rows above
        // check the named constants apart from this formula.
        for (int n = 1; n <= BuildOrder.LevelCount; n++) data.Add(BuildOrder.LevelScene(n), $"Level{n}");
        return data;
    }

    [Theory]
    [MemberData(nameof(Entries))]
    public void Each_index_of_the_table_is_that_scene_in_the_build_list(int index, string scene)
    {
        var list = GameContent.BuildList();
        // Checked first, so an index outside the list fails with its range instead of an exception
        // from the lookup.
        Assert.InRange(index, 0, list.Count - 1);
        Assert.Equal(scene, list[index].Name);
    }

    [Fact]
    public void The_build_list_ends_with_the_last_scene_of_the_table()
    {
        // A scene added after RoadBuilder fails only here, since the theory's rows would all still
        // match.
        Assert.Equal(BuildOrder.RoadBuilder + 1, GameContent.BuildList().Count);
    }
}
