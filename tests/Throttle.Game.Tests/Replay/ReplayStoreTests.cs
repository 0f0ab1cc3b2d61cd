/*
 * Checks how ReplayStore keeps the fastest finished run for each level and each named road, in
 * files or, without a folder, in memory. xUnit builds a new instance of the class for each test
 * case, so every case gets its own temporary folder and log, and Dispose removes the folder
 * afterwards. A second store built on the same folder plays the part of a restart, because it
 * shares nothing with the first but the files. Runs come from ReplayFileTests.Run, whose default
 * level is the 3 that the tests ask for.
 */
using Throttle.Engine.Core;
using Throttle.Game.Replay;

namespace Throttle.Game.Tests.Replay;

public sealed class ReplayStoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("replays-").FullName;
    private readonly Logger log = new(null, echoToConsole: false);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private ReplayStore Store() => new(dir, log);

    [Fact]
    public void The_best_run_is_replaced_only_by_a_faster_finished_run_and_survives_a_restart()
    {
        var store = Store();
        Assert.Null(store.Best(3));
        Assert.True(store.Offer(ReplayFileTests.Run(finishTime: 50f)));
        Assert.False(store.Offer(ReplayFileTests.Run(finishTime: 55f)));
        // An equal time is refused too: 50 against 50 leaves the stored run in place.
        Assert.False(store.Offer(ReplayFileTests.Run(finishTime: 50f)));
        // At 10 s this run would beat the stored 50 s on time alone, so only the Finished flag can
        // make the store refuse it.
        var unfinished = ReplayFileTests.Run(finishTime: 10f);
        unfinished.Finished = false;
        Assert.False(store.Offer(unfinished));
        Assert.Equal(50f, store.Best(3)!.FinishTime);
        Assert.True(store.Offer(ReplayFileTests.Run(finishTime: 45.5f)));

        var again = Store();
        Assert.Equal(45.5f, again.Best(3)!.FinishTime);
        Assert.Null(again.Best(4));
        // Only the level's file is there: no temporary file is left behind.
        Assert.Equal(new[] { "level-3.replay" }, Directory.GetFiles(dir).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("damaged")]
    [InlineData("another level's run")]
    [InlineData("empty")]
    public void An_unusable_file_is_kept_aside_with_one_log_line_and_counts_as_no_best(string kind)
    {
        // This store only supplies the path; the store under test is created after the bad file
        // has been written.
        var path = Store().PathOf(3)!;
        Directory.CreateDirectory(dir);
        // The cases are a valid file cut to its first 40 bytes, a readable run of level 5 under
        // level 3's name, and a file of zero length.
        byte[] bytes = kind switch
        {
            "damaged" => ReplayFile.Write(ReplayFileTests.Run())[..40],
            "another level's run" => ReplayFile.Write(ReplayFileTests.Run(level: 5)),
            _ => [],
        };
        File.WriteAllBytes(path, bytes);
        var store = Store();
        Assert.Null(store.Best(3));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir, "level-3.replay.damaged-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Single(log.Recent);
        Assert.Contains(aside, log.Recent[0]);
        // The next best run is stored as usual, beside the kept file.
        Assert.True(store.Offer(ReplayFileTests.Run(finishTime: 60f)));
        // Read through a fresh store, so the 60 s run must have reached the disk.
        Assert.Equal(60f, Store().Best(3)!.FinishTime);
    }

    [Fact]
    public void Without_a_data_folder_the_best_runs_live_in_memory()
    {
        var store = new ReplayStore(null, log);
        Assert.Null(store.PathOf(1));
        Assert.True(store.Offer(ReplayFileTests.Run(level: 1, finishTime: 30f)));
        Assert.Equal(30f, store.Best(1)!.FinishTime);
    }

    [Fact]
    public void A_road_keeps_its_best_run_by_its_name_apart_from_the_levels_and_forgets_it_when_told()
    {
        var store = Store();
        var road = ReplayFileTests.Run(level: RunRecording.RoadLevel, finishTime: 40f);
        // Offer takes level runs only: a run marked RoadLevel needs a road name, and OfferRoad in
        // turn refuses a run that belongs to a level.
        Assert.False(store.Offer(road));
        Assert.False(store.OfferRoad(ReplayFileTests.Run(level: 3, finishTime: 30f), "Coast"));
        Assert.True(store.OfferRoad(road, "Coast"));
        Assert.False(store.OfferRoad(ReplayFileTests.Run(level: RunRecording.RoadLevel, finishTime: 41f), "Coast"));
        Assert.Equal(40f, Store().BestOfRoad("Coast")!.FinishTime);
        Assert.Null(Store().BestOfRoad("Other"));
        Assert.Null(Store().Best(3));
        Assert.Equal(["road-Coast.replay"], Directory.GetFiles(dir).Select(Path.GetFileName));
        Assert.Throws<ArgumentException>(() => store.PathOfRoad("../Coast"));
        // Forgetting must clear both the remembered run and its file, as the two assertions below
        // check.
        store.ForgetRoad("Coast");
        Assert.Null(store.BestOfRoad("Coast"));
        Assert.Empty(Directory.GetFiles(dir));
    }
}
