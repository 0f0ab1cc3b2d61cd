using Throttle.Engine.Core;
using Throttle.Game.Flow;

namespace Throttle.Content;

/// <summary>The scenes of the game in build order, and the content-wide set-up of a runtime.</summary>
public static class GameContent
{
    /// <summary>The build list: home first.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList()
    {
        var list = new List<SceneDefinition>
        {
            new("Home", Scenes.MenuScenes.BuildHome),
            new("LevelSelection", Scenes.MenuScenes.BuildLevelSelection),
        };
        for (int n = 1; n <= BuildOrder.LevelCount; n++)
        {
            int level = n;
            list.Add(new SceneDefinition($"Level{level}", () => Scenes.RaceScene.BuildSteps(level)));
        }
        list.Add(new SceneDefinition("Garage", Scenes.GarageScene.Build));
        list.Add(new SceneDefinition("TrackLabProcedural", Scenes.TrackLabScenes.BuildProcedural));
        list.Add(new SceneDefinition("TrackLabRandomizer", Scenes.TrackLabScenes.BuildRandomizer));
        list.Add(new SceneDefinition("TrackLabPathQueries", Scenes.TrackLabScenes.BuildPathChecker));
        list.Add(new SceneDefinition("TrackLabKartRace", Scenes.TrackLabScenes.BuildKartRace));
        list.Add(new SceneDefinition("TrackLabBuildRoad", RoadBuilder.RoadBuilderScene.Build));
        return list;
    }

    /// <summary>Registers the build list with a runtime and gives it the player's options and replays (if it has none yet).</summary>
    public static void Install(Runtime runtime)
    {
        GameOptions.Install(runtime);
        Throttle.Game.Replay.ReplayStore.Install(runtime);
        Throttle.Game.Replay.ReplayPlayback.Install(runtime);
        runtime.Scenes.SetBuildList(BuildList());
        // Made while the player is still on the first screens, not when a race is built or its bike spawns: on a worker,
        // a second after the first scene is up. Made while the first scene is built and first drawn, the synthesis's
        // buffers would add to that busy moment's peak of memory (a sound asked for before is made when asked).
        void Prepare(Scene first)
        {
            runtime.Scenes.SceneLoaded -= Prepare;
            _ = Task.Delay(TimeSpan.FromSeconds(1)).ContinueWith(static _ => GameSounds.PrepareInBackground(), TaskScheduler.Default);
        }
        runtime.Scenes.SceneLoaded += Prepare;
        // The starter bike is the player's from the first start: the claim and the garage see it as owned.
        if (runtime.Store.GetInt(ProgressKeys.PrchasedVehicle(0)) != ProgressKeys.Owned)
            runtime.Store.SetInt(ProgressKeys.PrchasedVehicle(0), ProgressKeys.Owned);
    }
}
