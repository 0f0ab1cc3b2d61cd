/*
 * Covers the level menu and the markers that race scenes carry. Progress passes through Prefs: the
 * menu reads one number to hide its locks and writes another when a level is chosen, while a
 * marker writes the "Level" entry once its scene has started.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public class LevelSelectionTests
{
    /// <summary>
    /// The number hidden is the stored value plus one, kept within the 12 locks: 3 hides four, 40
    /// hides all, and -1 hides none. A null row leaves the key unset and behaves like 0.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(3, 4)]
    [InlineData(40, 12)]
    [InlineData(0, 1)]
    [InlineData(-1, 0)]
    public void Locks_up_to_the_last_race_started_are_hidden(int? stored, int hidden)
    {
        using var f = new GameFixture();
        if (stored.HasValue) Prefs.SetInt("Current_Level_number", stored.Value);
        var selection = new GameObject("levels").AddComponent<level_selection>();
        var locks = Enumerable.Range(0, 12).Select(i => GameFixture.Obj("lock " + i)).ToArray();
        selection.Lock_imgs = locks;

        f.Frame();

        for (int i = 0; i < locks.Length; i++) Assert.Equal(i >= hidden, locks[i].ActiveSelf);
    }

    [Fact]
    public void Select_Level_stores_the_choice_and_starts_loading_that_scene_in_the_same_frame()
    {
        using var f = new GameFixture();
        f.BuildList(13);
        var selection = new GameObject("levels").AddComponent<level_selection>();
        var overlay = GameFixture.Obj("loading", active: false);
        selection.loadingScreen = overlay;
        f.Frame();

        // Overlay, stored choice and load are checked before another frame runs, so none of them
        // may be put off to a coroutine or Update.
        selection.Select_Level(6);

        Assert.True(overlay.ActiveSelf);
        Assert.Equal(6, Prefs.GetInt("Level_index_number"));
        Assert.Equal(6, selection.async!.BuildIndex);
        Assert.True(f.Host.RunUntil(() => selection.async.IsDone, 10));
        Assert.Equal(6, SceneManager.GetActiveScene().BuildIndex);
    }

    /// <summary>
    /// The value is not simply the level number: level_1 to level_6 store one less, level_7 to
    /// level_12 one more, so 6 and 7 do not occur.
    /// </summary>
    [Theory]
    [InlineData(typeof(level_1), 0)]
    [InlineData(typeof(level_2), 1)]
    [InlineData(typeof(level_3), 2)]
    [InlineData(typeof(level_4), 3)]
    [InlineData(typeof(level_5), 4)]
    [InlineData(typeof(level_6), 5)]
    [InlineData(typeof(level_7), 8)]
    [InlineData(typeof(level_8), 9)]
    [InlineData(typeof(level_9), 10)]
    [InlineData(typeof(level_10), 11)]
    [InlineData(typeof(level_11), 12)]
    [InlineData(typeof(level_12), 13)]
    public void A_race_scene_stores_its_marker_number_when_it_starts(Type marker, int value)
    {
        using var f = new GameFixture();
        // A value that no row expects, so even a marker that stores 0 is seen to write.
        Prefs.SetInt("Level", -7);
        f.Runtime.Scenes.SetBuildList([new SceneDefinition("race", () => new GameObject("marker").AddComponent(marker))]);

        SceneManager.LoadScene(0);
        f.Frame();
        // After one frame the entry is still untouched; the marker writes in the second.
        Assert.Equal(-7, Prefs.GetInt("Level"));
        f.Frame();

        Assert.Equal(value, Prefs.GetInt("Level"));
    }
}
