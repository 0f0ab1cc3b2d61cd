/*
 * Plays the race camera demo headless from its chase scene to the finish, then checks that the run
 * left no trace: no level number in the store, no best time for level 1 and no replay file. The
 * content is installed first, then the demo scenes are added to the build list, and only then is
 * the scene loaded by name.
 */
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;

namespace Throttle.Tests;

public sealed class RaceCameraDemoTests
{
    [Fact]
    public void The_race_demo_rides_to_the_finish_without_opening_levels_or_keeping_a_best_time()
    {
        var store = new MemoryStore();
        var data = Directory.CreateTempSubdirectory("throttle-demo-");
        using var rt = new Runtime(new RuntimeOptions { Input = new InjectedInput(), Store = store, DataDirectory = data.FullName, CatchCallbackExceptions = false });
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.SetBuildList(rt.Scenes.BuildList.Concat(RaceCameraDemo.Scenes()).ToArray());
        rt.Scenes.LoadScene(RaceCameraDemo.ChaseScene);
        host.Run(1);
        Assert.Equal(RaceCameraDemo.ChaseScene, rt.Scenes.Active.Name);
        // Gives up after 60 * 90 = 5400 frames. While no finishScript exists the comparison is
        // null == true, which is false, so the wait goes on.
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<finishScript>()?.Crossed == true, 60 * 90));
        host.Run(5);
        Assert.True(RaceClock.Active!.Stopped);
        Assert.Equal(0, store.GetInt(ProgressKeys.Current_Level_number));
        Assert.Null(BestTimes.Get(BestTimes.LevelCourse(1)));
        // Nor is its run kept as the level's best run.
        Assert.Null(rt.Get<Throttle.Game.Replay.ReplayStore>().Best(1));
        Assert.False(File.Exists(Path.Combine(data.FullName, "replays", "level-1.replay")));
        data.Delete(recursive: true);
    }
}
