using Throttle.Engine.Core;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

/// <summary>Saves that fail: retried with a back-off, told once, and no pile of temporary files.</summary>
public sealed class SaveFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-save-fault-" + Guid.NewGuid().ToString("N"));

    public SaveFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Ten seconds of frames at 60 Hz, each one changing the coins. With a worker, each frame waits for its write,
    /// as a real frame lasts far longer than one.
    /// </summary>
    private static void PlayTenSecondsEarning(Runtime rt)
    {
        var host = new HeadlessHost(rt);
        for (int i = 0; i < 600; i++)
        {
            Prefs.SetInt("Total_Coin", i + 1);
            host.Run(1);
            if (rt.Options.SaveInBackground) ((FileStore)rt.Store).WaitForBackgroundWrites();
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_folder_that_cannot_be_written_is_retried_with_a_back_off_and_reported_once_until_it_works_again(bool inBackground)
    {
        // The data folder's place is taken by a plain file, so no save can make it.
        var blocker = Path.Combine(dir, "data");
        File.WriteAllText(blocker, "in the way");
        var log = new Logger(null, echoToConsole: false);
        using var rt = new Runtime(new RuntimeOptions
        {
            Store = new FileStore(Path.Combine(blocker, "progress.json"), log), Log = log, SaveInBackground = inBackground,
        });

        PlayTenSecondsEarning(rt);

        Assert.Single(log.Recent, l => l.StartsWith("Progress could not be saved", StringComparison.Ordinal));
        // Tries at 0, 0.5, 1.5, 3.5 and 7.5 s, not one per frame.
        Assert.Equal(5, rt.SaveFailures);
        var notice = Assert.Single(rt.Notices.All);
        Assert.True(notice.Lasting);
        Assert.StartsWith("Progress could not be saved", notice.Text);

        // The folder can be made again: the next try saves, and says so.
        File.Delete(blocker);
        new HeadlessHost(rt).Run(60 * 10);
        rt.SaveNow();
        Assert.Equal(0, rt.SaveFailures);
        Assert.Equal(600, new FileStore(Path.Combine(blocker, "progress.json")).GetInt("Total_Coin"));
        Assert.Single(log.Recent, l => l == "Progress is saved again.");
        Assert.Equal("Progress is saved again.", Assert.Single(rt.Notices.All).Text);
    }

    [SkippableFact]
    public void A_folder_where_files_can_be_made_but_not_removed_keeps_one_temporary_file_not_one_per_try()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "append-only folders are a Linux attribute");
        var data = Path.Combine(dir, "append-only");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "progress.json"), "{\"Ints\":{\"Total_Coin\":1},\"Texts\":{}}");
        Skip.IfNot(OddFiles.Chattr("+a", data), "the append-only attribute cannot be set here (needs the superuser and a file system that has it)");
        try
        {
            var log = new Logger(null, echoToConsole: false);
            using (var rt = new Runtime(new RuntimeOptions { Store = new FileStore(Path.Combine(data, "progress.json"), log), Log = log }))
                PlayTenSecondsEarning(rt);
            Assert.Single(Directory.GetFiles(data, "*.tmp"));
            Assert.Single(log.Recent, l => l.StartsWith("Progress could not be saved", StringComparison.Ordinal));
        }
        finally
        {
            OddFiles.Chattr("-a", data);
        }
        Assert.Equal(1, new FileStore(Path.Combine(data, "progress.json")).GetInt("Total_Coin"));
    }
}
