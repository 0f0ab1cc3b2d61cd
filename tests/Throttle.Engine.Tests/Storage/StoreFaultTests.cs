/*
 * Checks how FileStore and DataFolder treat a store they cannot take as it stands. A file of the
 * wrong layout or kind is moved aside and a fresh store begins, whereas one that cannot be read,
 * or whose folder another instance holds, is opened read-only. Other tests cover a good file, an
 * unchanged one and a symbolic link. Most write the file first, open a FileStore on it, change a
 * value and flush, then open a second FileStore to see what really reached the disk.
 */
using System.Text;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

/// <summary>Stores the game cannot use, and files in odd places: the player's bytes are never lost or overwritten.</summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-store-fault-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit creates a new instance for every test case, so each theory row gets an empty folder of
    /// its own.
    /// </summary>
    public StoreFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Cleaning up is best effort: a file still held or protected must not turn a passing test
        // into a failure.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string StorePath => Path.Combine(dir, "progress.json");

    /// <summary>
    /// The rows differ from the expected layout in one way or another: lower-case names, a missing
    /// or extra member, null, a wrong type, a repeated key. 99999999999 is there because an int
    /// ends at 2147483647. Several rows hold a readable 1250, yet the store must not load part of
    /// such a file.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"ints\":{\"Total_Coin\":1250},\"texts\":{}}")]
    [InlineData("{\"Ints\":{\"Total_Coin\":1250}}")]
    [InlineData("{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{},\"Version\":2}")]
    [InlineData("{\"Version\":3,\"Progress\":{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{}}}")]
    [InlineData("{\"Ints\":null,\"Texts\":{}}")]
    [InlineData("{\"Ints\":{},\"Texts\":null}")]
    [InlineData("{\"Ints\":[1250],\"Texts\":{}}")]
    [InlineData("{\"Ints\":{\"Total_Coin\":1250.5},\"Texts\":{}}")]
    [InlineData("{\"Ints\":{\"Total_Coin\":99999999999},\"Texts\":{}}")]
    [InlineData("{\"Ints\":{\"Total_Coin\":\"1250\"},\"Texts\":{}}")]
    [InlineData("{\"Ints\":{},\"Texts\":{\"AdsEnabled\":null}}")]
    [InlineData("{\"Ints\":{\"Total_Coin\":1000,\"Total_Coin\":1250},\"Texts\":{}}")]
    [InlineData("{\"Ints\":{},\"Texts\":{},\"Ints\":{}}")]
    [InlineData("null")]
    [InlineData("\"progress\"")]
    [InlineData("")]
    public void A_store_of_another_layout_is_kept_aside_byte_for_byte_and_never_overwritten(string content)
    {
        var original = Encoding.UTF8.GetBytes(content);
        File.WriteAllBytes(StorePath, original);
        var log = new Logger(null, echoToConsole: false);
        var s = new FileStore(StorePath, log);

        // Zero even where the file says 1250: a rejected file contributes no values. The store is
        // still writable, since the old bytes now live under another name.
        Assert.Equal(0, s.GetInt("Total_Coin"));
        Assert.False(s.ReadOnly);
        Assert.NotNull(s.KeptAsidePath);
        Assert.Equal(original, File.ReadAllBytes(s.KeptAsidePath!));
        // The player's message and the log must both name the path, so the kept file can be found.
        Assert.Contains(s.KeptAsidePath!, Assert.Single(s.Messages).Text);
        Assert.Contains(log.Recent, l => l.Contains(s.KeptAsidePath!));

        s.SetInt("Total_Coin", 5);
        s.Flush();
        // Saving creates a new file at the usual path and must leave the kept copy alone. A new
        // FileStore then proves the 5 was written and not merely held in memory.
        Assert.Equal(original, File.ReadAllBytes(s.KeptAsidePath!));
        Assert.Equal(5, new FileStore(StorePath).GetInt("Total_Coin"));
    }

    [Fact]
    public void The_expected_layout_loads_whole_with_or_without_a_byte_order_mark()
    {
        // Texts comes before Ints here, so member order must not matter. The negative number and
        // the accented letters check that values survive unchanged.
        const string json = "{\"Texts\":{\"AdsEnabled\":\"No\",\"Name\":\"\u00e9t\u00e9\"},\"Ints\":{\"Total_Coin\":-7,\"PrchasedVehicle3\":1}}";
        foreach (var bytes in new[] { Encoding.UTF8.GetBytes(json), Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes(json)).ToArray() })
        {
            File.WriteAllBytes(StorePath, bytes);
            var s = new FileStore(StorePath);
            Assert.Null(s.KeptAsidePath);
            Assert.Empty(s.Messages);
            Assert.Equal((-7, 1, "No", "\u00e9t\u00e9"),
                (s.GetInt("Total_Coin"), s.GetInt("PrchasedVehicle3"), s.GetString("AdsEnabled"), s.GetString("Name")));
        }
    }

    [Fact]
    public void An_unchanged_store_is_not_rewritten_when_the_game_quits()
    {
        // Not as the store would write it (no indentation), so any rewrite would show.
        const string json = "{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{}}";
        File.WriteAllText(StorePath, json);
        // Disposing the runtime stands for quitting, so the file is compared only after this block
        // has closed and any last save has happened.
        using (var rt = new Runtime(new RuntimeOptions { Store = new FileStore(StorePath) }))
        {
            for (int i = 0; i < 10; i++) rt.Frame(1f / 60f);
            Assert.Equal(1250, Prefs.GetInt("Total_Coin"));
            Prefs.SetInt("Total_Coin", 1250); // the same value: no change
        }
        Assert.Equal(json, File.ReadAllText(StorePath));
    }

    [Fact]
    public void Two_instances_on_one_folder_never_lower_the_coins_the_other_saved()
    {
        File.WriteAllText(StorePath, "{\"Ints\":{\"Total_Coin\":1000},\"Texts\":{}}");
        // The first caller gets the folder's lock. The second gets null for its lock and a store
        // that reads but does not write.
        var first = DataFolder.OpenStore(dir, null, out var firstLock);
        var second = DataFolder.OpenStore(dir, null, out var secondLock);
        using (firstLock)
        {
            Assert.NotNull(firstLock);
            Assert.Null(secondLock);
            Assert.False(first.ReadOnly);
            Assert.True(second.ReadOnly);
            Assert.True(Assert.Single(second.Messages).Lasting);
            Assert.Equal(1000, second.GetInt("Total_Coin"));

            // Both runtimes are disposed inside the outer using, so the first store still owns the
            // folder while they shut down. The idle one, declared last, is disposed first.
            using (var earning = new Runtime(new RuntimeOptions { Store = first }))
            using (var idle = new Runtime(new RuntimeOptions { Store = second }))
            {
                // Prefs works on whichever runtime is current, so each one is made current before
                // its coins are set.
                earning.MakeCurrent();
                Prefs.SetInt("Total_Coin", 1250);
                earning.Frame(1f / 60f);
                // Read through a separate FileStore, which shows that a single frame was enough to
                // put the 1250 on disk.
                Assert.Equal(1250, new FileStore(StorePath).GetInt("Total_Coin"));
                // The second one plays on with what it read and quits.
                idle.MakeCurrent();
                Prefs.SetInt("Total_Coin", 1100);
                idle.Frame(1f / 60f);
            }
            // Neither the idle runtime's frame nor its shutdown may have written its 1100 over the
            // 1250.
            Assert.Equal(1250, new FileStore(StorePath).GetInt("Total_Coin"));
        }
        // Once the first has ended, the next instance owns the folder.
        DataFolder.OpenStore(dir, null, out var next);
        using (next) Assert.NotNull(next);
    }

    [Fact]
    public void A_symbolic_link_is_read_and_written_through_to_its_target()
    {
        var elsewhere = Path.Combine(dir, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        var target = Path.Combine(elsewhere, "real.json");
        File.WriteAllText(target, "{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{}}");
        // The target is relative, so it resolves against the link's own folder and not the working
        // directory.
        File.CreateSymbolicLink(StorePath, Path.Combine("elsewhere", "real.json"));

        var s = new FileStore(StorePath);
        Assert.Equal(1250, s.GetInt("Total_Coin"));
        s.SetInt("Total_Coin", 1300);
        s.Flush();

        // LinkTarget returns the link's stored text, so this shows that the link was neither
        // replaced by a regular file nor rewritten with another path.
        Assert.Equal(Path.Combine("elsewhere", "real.json"), new FileInfo(StorePath).LinkTarget);
        Assert.Equal(1300, new FileStore(target).GetInt("Total_Coin"));
        // No temporary file may stay behind next to the target after the save.
        Assert.Empty(Directory.GetFiles(elsewhere, "*.tmp"));
    }

    /// <summary>
    /// Each name selects a case of the switch below. A name without a case would leave no file at
    /// all, and the test would then fail for want of a kept-aside path.
    /// </summary>
    public static TheoryData<string> OddKinds => new() { "fifo", "link-to-fifo", "link-to-zero", "folder", "too-large" };

    [SkippableTheory]
    [MemberData(nameof(OddKinds))]
    public void A_pipe_a_device_a_folder_or_a_huge_file_as_the_store_is_kept_aside_without_hanging(string kind)
    {
        switch (kind)
        {
            case "fifo":
                // MakeFifo returns false if the tool is missing or fails, and the case is then
                // skipped. Opening a pipe that has no writer blocks, so a store that simply read
                // it would hang here.
                Skip.IfNot(OddFiles.MakeFifo(StorePath), "mkfifo is not available");
                break;
            case "link-to-fifo":
                Skip.IfNot(OddFiles.MakeFifo(Path.Combine(dir, "pipe")), "mkfifo is not available");
                File.CreateSymbolicLink(StorePath, Path.Combine(dir, "pipe"));
                break;
            case "link-to-zero":
                Skip.IfNot(File.Exists("/dev/zero"), "no /dev/zero");
                // This device yields bytes without end, so reading until the end of the file would
                // not finish.
                File.CreateSymbolicLink(StorePath, "/dev/zero");
                break;
            case "folder":
                Directory.CreateDirectory(StorePath);
                File.WriteAllText(Path.Combine(StorePath, "inside"), "kept");
                break;
            case "too-large":
                // SetLength gives the file its size without writing the content: one byte over the
                // limit is the smallest size that must be refused. The using closes it before the
                // store opens it.
                using (var f = File.Create(StorePath)) f.SetLength(FileStore.MaxFileBytes + 1);
                break;
        }
        var s = new FileStore(StorePath, new Logger(null, echoToConsole: false));
        Assert.NotNull(s.KeptAsidePath);
        Assert.False(s.ReadOnly);
        Assert.Single(s.Messages);
        // The folder is moved with its contents, so the file inside is found under the new name.
        if (kind == "folder") Assert.Equal("kept", File.ReadAllText(Path.Combine(s.KeptAsidePath!, "inside")));
        if (kind == "link-to-zero")
        {
            // Not written: a fault here would write over a device of the system.
            Assert.Equal("/dev/zero", new FileInfo(s.KeptAsidePath!).LinkTarget);
            return;
        }
        s.SetInt("Total_Coin", 5);
        s.Flush();
        Assert.Equal(5, new FileStore(StorePath).GetInt("Total_Coin"));
        // The store is now a regular file. Had the save gone through the old link, the 5 would
        // have been sent to the pipe.
        Assert.Null(new FileInfo(StorePath).LinkTarget);
        // The link's target is still the pipe it was.
        if (kind == "link-to-fifo") Assert.Equal(0, new FileInfo(Path.Combine(dir, "pipe")).Length);
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_unreadable_store_stays_where_it_is_and_nothing_is_written()
    {
        Skip.If(OddFiles.IsRoot(), "the superuser reads any file, so permission cannot be denied");
        const string json = "{\"Ints\":{\"Total_Coin\":1250},\"Texts\":{}}";
        File.WriteAllText(StorePath, json);
        // Takes every permission away, the owner's included, so opening the file fails although it
        // exists.
        File.SetUnixFileMode(StorePath, UnixFileMode.None);
        try
        {
            var s = new FileStore(StorePath, new Logger(null, echoToConsole: false));
            Assert.True(s.ReadOnly);
            Assert.Null(s.KeptAsidePath);
            Assert.Contains("permission denied", Assert.Single(s.Messages).Text);
            // A read-only store accepts the change in memory, and Flush clears the dirty mark
            // without writing.
            s.SetInt("Total_Coin", 5);
            s.Flush();
            Assert.False(s.IsDirty);
        }
        finally
        {
            // Restored even if an assertion fails, and needed before the content can be read back
            // below.
            File.SetUnixFileMode(StorePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(json, File.ReadAllText(StorePath));
        // The store is the folder's single entry, so neither a kept-aside copy nor a temporary
        // file was made.
        Assert.Single(Directory.GetFileSystemEntries(dir));
    }
}
