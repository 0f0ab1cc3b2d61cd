/*
 * Runs the program as a child process against disks and stores that fail it, and judges it by exit
 * code, error output and the files left behind. SmallDisk supplies the full and read-only disks,
 * DataFolderLock plays the first instance, and the remaining tests use a temporary folder made and
 * removed around each test. Cases that need Linux, the superuser or an unprivileged user are
 * skipped where these are not to be had.
 */
using Throttle.Engine.Storage;

namespace Throttle.Tests;

/// <summary>The program against a full disk, a second instance and a store it cannot use: a clear end, never a crash.</summary>
public sealed class StoreAndDiskFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-faults-" + Guid.NewGuid().ToString("N"));

    public StoreAndDiskFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Looks for the runtime's own crash banner and for stack trace lines, which begin with three
    /// spaces and "at", so a printed exception is caught even without the banner.
    /// </summary>
    private static void NoCrash(string stderr)
    {
        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.DoesNotContain("   at ", stderr);
    }

    [SkippableTheory]
    [InlineData("full-at-start", "Progress could not be saved before the end; what was won since the last save is lost.")]
    [InlineData("fills-while-recording", "Cannot write the sound to '")]
    public void A_disk_that_fills_ends_the_run_with_one_clear_line_and_exit_code_1(string when, string last)
    {
        using var disk = SmallDisk.TryMount(kilobytes: 512);
        Skip.If(disk == null, "a small file system cannot be mounted here (needs the superuser)");
        var data = Path.Combine(disk!.Path, "data");
        Directory.CreateDirectory(data);
        var args = new List<string> { "--headless", "--frames", "600", "--data-dir", data };
        // Either the disk is full before the program starts, or the recording has to fill its 512
        // kB: at 44100 samples of 2 bytes a second that takes about 6 s, and 600 frames of 1/60 s
        // give 10 s.
        if (when == "full-at-start") disk.Fill();
        else args.AddRange(new[] { "--record-audio", Path.Combine(disk.Path, "mix.wav") });

        var (code, _, stderr) = ChildProgram.Run(null, args.ToArray());
        NoCrash(stderr);
        Assert.Equal(1, code);
        // Empty entries are dropped because the output ends in a line break, which would otherwise
        // make the last entry blank.
        Assert.StartsWith(last, stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_data_folder_runs_the_game_and_only_a_change_makes_the_run_end_with_exit_code_1(bool firstStart)
    {
        using var disk = SmallDisk.TryMount(kilobytes: 512);
        Skip.If(disk == null, "a small file system cannot be mounted here (needs the superuser)");
        var file = Path.Combine(disk!.Path, "progress.json");
        // The ads state is already in this store, so a later start has nothing new to save. That
        // is why the run can end with 0 on a disk it cannot write to.
        const string json = "{\"Ints\":{\"Total_Coin\":1250,\"PrchasedVehicle0\":1},\"Texts\":{\"AdsStatusIsSet\":\"Yes\",\"AdsEnabled\":\"Yes\"}}";
        if (!firstStart)
        {
            File.WriteAllText(file, json);
            // The lock file has to be there beforehand, as no file can be created once the disk is
            // read-only.
            File.WriteAllText(Path.Combine(disk.Path, DataFolderLock.FileName), "");
        }
        disk.MakeReadOnly();

        var (code, _, stderr) = ChildProgram.Run(null, "--headless", "--frames", "60", "--data-dir", disk.Path);
        NoCrash(stderr);
        // Failing to write to the folder must not be taken for a folder held by someone else.
        Assert.DoesNotContain("Another instance", stderr);
        if (firstStart)
        {
            // The first start stores the ads state: that save cannot be made, and the run says so.
            Assert.Equal(1, code);
            Assert.Single(stderr.Split('\n'), l => l.Contains("Progress could not be saved:"));
            Assert.Equal("Progress could not be saved before the end; what was won since the last save is lost.",
                stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
        }
        else
        {
            Assert.Equal(0, code);
            Assert.Equal(json, File.ReadAllText(file));
        }
    }

    [Fact]
    public void A_second_instance_plays_read_only_and_leaves_the_first_ones_progress_alone()
    {
        var file = Path.Combine(dir, "progress.json");
        const string json = "{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{\"AdsStatusIsSet\":\"Yes\",\"AdsEnabled\":\"Yes\"}}";
        File.WriteAllText(file, json);
        // The first instance: holds the folder for the whole run of the second.
        Assert.Equal(DataFolderLock.Outcome.Taken, DataFolderLock.TryTake(dir, out var first));
        // The lock is released only when this block ends, after the child has exited.
        using (first)
        {
            var (code, _, stderr) = ChildProgram.Run(null, "--headless", "--frames", "60", "--data-dir", dir);
            NoCrash(stderr);
            Assert.Equal(0, code);
            Assert.Contains("progress is not saved in this run", stderr);
        }
        Assert.Equal(json, File.ReadAllText(file));
    }

    /// <summary>
    /// All four are valid JSON, but Ints or Texts is null or missing at the top level. In the last
    /// one both exist, only one level down under "Data", so its 1250 coins must not be lost when
    /// the game starts afresh.
    /// </summary>
    [Theory]
    [InlineData("{\"Ints\":null,\"Texts\":{}}")]
    [InlineData("{\"Ints\":{},\"Texts\":null}")]
    [InlineData("{}")]
    [InlineData("{\"Version\":2,\"Data\":{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{}}}")]
    public void A_store_of_another_layout_starts_the_game_afresh_and_is_kept(string content)
    {
        File.WriteAllText(Path.Combine(dir, "progress.json"), content);
        var (code, _, stderr) = ChildProgram.Run(null, "--headless", "--frames", "30", "--data-dir", dir);
        NoCrash(stderr);
        Assert.Equal(0, code);
        // Exactly one copy set aside, holding the old text unchanged. The ads state read back
        // below shows that a new, usable store has taken the old one's place.
        var kept = Assert.Single(Directory.GetFiles(dir, "progress.json.damaged-*"));
        Assert.Equal(content, File.ReadAllText(kept));
        Assert.Equal("Yes", new FileStore(Path.Combine(dir, "progress.json")).GetString("AdsStatusIsSet"));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_store_is_left_where_it_is_and_the_run_writes_nothing()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "file modes and users as on Linux");
        // The superuser reads any file, so the program then runs as the unprivileged user "nobody".
        bool root = File.ReadAllText("/proc/self/status").Split('\n').Any(l => l.StartsWith("Uid:") && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");
        string[]? asNobody = root ? new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" } : null;
        // Both home variables point at the test folder, so the child does not depend on the home
        // of the user who runs the tests.
        var env = new Dictionary<string, string?> { ["HOME"] = dir, ["DOTNET_CLI_HOME"] = dir };
        // A trial run: if setpriv is missing or the other user cannot start the program, the test
        // is skipped instead of failing for the wrong reason.
        if (root)
            Skip.IfNot(ChildProgram.RunAs(asNobody, env, "--help").code == 0, "the program cannot be run as an unprivileged user here");
        var file = Path.Combine(dir, "progress.json");
        const string json = "{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{}}";
        File.WriteAllText(file, json);
        // 0x1FF is octal 777. With the folder open to all, a missing new file shows that the
        // program chose not to write, not that it was unable to.
        File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); // everyone may make files here
        // Done after the text is written, since from here on even the owner cannot open the file
        // unless it is the superuser.
        File.SetUnixFileMode(file, UnixFileMode.None);

        var (code, _, stderr) = ChildProgram.RunAs(asNobody, env, "--headless", "--frames", "30", "--data-dir", dir);
        NoCrash(stderr);
        Assert.Equal(0, code);
        Assert.Contains("could not be read (permission denied); it stays as it is", stderr);
        // Without this an ordinary user running the tests could not read the file back either.
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal(json, File.ReadAllText(file));
        // The pattern would also match a copy set aside as damaged, so a single name proves that
        // none was made.
        Assert.Equal(new[] { "progress.json" }, Directory.GetFiles(dir, "progress*").Select(Path.GetFileName));
    }
}
