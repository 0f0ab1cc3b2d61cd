using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>A race built in steps behind the loading bar is the race built in one go.</summary>
public class LevelLoadTests
{
    // Loads the race behind the bar, as the level selection does; returns the land's collider heights and the bike's
    // place after riding a while, bit for bit.
    private static List<int> RaceAfterLoad(int level, bool inSteps, List<float> progress)
    {
        using var game = new PlayFixture(BuildOrder.LevelSelection);
        int scene = BuildOrder.LevelScene(level);
        if (!inSteps)
        {
            var list = GameContent.BuildList().ToList();
            list[scene] = new SceneDefinition(list[scene].Name, () => Scenes.RaceScene.Build(level));
            game.Runtime.Scenes.SetBuildList(list);
        }
        var op = game.Runtime.Scenes.LoadSceneAsync(scene);
        while (!op.IsDone)
        {
            // The scene the bar is drawn in stays until the new one is whole.
            Assert.Equal(BuildOrder.LevelSelection, game.Scene.BuildIndex);
            progress.Add(op.Progress);
            game.Frames(1);
        }
        Assert.Equal(scene, game.Scene.BuildIndex);
        var bits = new List<int>();
        var land = EngineObject.FindObjectsOfType<MeshCollider>().Single(c => c.GameObject.Name == "Land");
        foreach (var v in land.SharedMesh!.Vertices) bits.Add(BitConverter.SingleToInt32Bits(v.Y));
        var start = EngineObject.FindObjectOfType<BikeControl>()?.Transform.Position;
        for (int i = 0; i < 480; i++)
        {
            if (i % 15 == 0) RoadAutopilot.Ride();
            game.Frames(1);
        }
        var p = EngineObject.FindObjectOfType<BikeControl>()!.Transform.Position;
        // The bike really rode, so the comparison means something.
        Assert.True(start == null || System.Numerics.Vector3.Distance(start.Value, p) > 30f, $"the bike stayed at {p}");
        bits.AddRange([BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)]);
        return bits;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_race_loaded_behind_the_bar_fills_it_step_by_step_and_rides_as_one_built_at_once(int level)
    {
        var progress = new List<float>();
        var stepped = RaceAfterLoad(level, inSteps: true, progress);
        // The bar moves through the build's own steps (objects, land and its collider, props, tiles) before the swap.
        var shown = progress.Distinct().ToList();
        Assert.True(shown.Count >= 5, $"the bar showed only {string.Join(", ", shown)}");
        Assert.Equal(shown.Order(), shown);
        Assert.All(shown, f => Assert.InRange(f, 0f, 0.9f));
        var once = RaceAfterLoad(level, inSteps: false, new List<float>());
        Assert.Equal(once, stepped);
    }
}
