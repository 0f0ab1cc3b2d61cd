/*
 * Loads the last level with and without the tour option and compares the level number that reaches
 * the disk. The store handed to the runtime comes from Program.ProgressFor, which is where the two
 * cases part.
 */
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;

namespace Throttle.Tests;

public sealed class TourProgressTests
{
    /// <summary>
    /// Ordinary play stores the last level's number; a tour must leave the empty store at 0.
    /// </summary>
    [Theory]
    [InlineData(false, BuildOrder.LastLevel)]
    [InlineData(true, 0)]
    public void A_tour_through_the_last_level_leaves_the_players_levels_as_they_were(bool tour, int stored)
    {
        var dir = Directory.CreateTempSubdirectory("throttle-tour-").FullName;
        try
        {
            var cl = CommandLine.Parse(tour ? ["--tour", dir, "--data-dir", dir] : ["--data-dir", dir]);
            var file = new FileStore(Path.Combine(dir, DataFolder.StoreFileName));
            using (var rt = new Runtime(new RuntimeOptions { Input = new InjectedInput(), Store = Program.ProgressFor(cl, file), CatchCallbackExceptions = false }))
            {
                GameContent.Install(rt);
                rt.Scenes.LoadScene(BuildOrder.LastLevel);
                new HeadlessHost(rt).Run(30);
            }
            // Read through a new FileStore after the runtime is disposed, so the value comes from
            // the file and not from memory.
            Assert.Equal(stored, new FileStore(Path.Combine(dir, DataFolder.StoreFileName)).GetInt(ProgressKeys.Current_Level_number));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
