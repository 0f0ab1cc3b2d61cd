/*
 * Checks that FileStore keeps saved progress through reopening, damaged files, background saving
 * and killed writer processes. A test writes through a store, or through the static Prefs on a
 * live Runtime, then opens a second store on the same path, so the values compared come from disk
 * and not from memory. Runtime.Frame saves a changed store at its end; with SaveInBackground a
 * worker does the writing, so a test either waits for it or uses an event that writes before it
 * returns. xUnit builds a new instance for each test case, so the cases share no directory.
 */
using System.Diagnostics;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Tests.Storage;

public class StoreTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-store-" + Guid.NewGuid().ToString("N"));

    public StoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A file still held open makes the delete throw; that is swallowed so that cleanup can't
        // fail a test that passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void UnsetKeysReadZeroOrEmptyAndWritesAreVisibleAtOnceAndSurviveReopening()
    {
        var path = Path.Combine(dir, "progress.json");
        var s = new FileStore(path);
        Assert.Equal(0, s.GetInt("Total_Coin"));
        Assert.Equal("", s.GetString("AdsEnabled"));
        s.SetInt("Total_Coin", 150);
        s.SetInt("PrchasedVehicle10", 1);
        s.SetString("AdsEnabled", "Yes");
        Assert.Equal(150, s.GetInt("Total_Coin"));
        Assert.True(s.IsDirty);
        s.Flush();
        Assert.False(s.IsDirty);
        // Opened only after Flush: a store built earlier would not show that the values reached
        // the disk.
        var again = new FileStore(path);
        Assert.Equal(150, again.GetInt("Total_Coin"));
        Assert.Equal(1, again.GetInt("PrchasedVehicle10"));
        Assert.Equal("Yes", again.GetString("AdsEnabled"));
        // The lowest int catches a format that loses the sign or the range. It reuses the same
        // path, so it also writes over a file that already has content.
        Assert.Equal(int.MinValue, Roundtrip(path, int.MinValue));
    }

    private static int Roundtrip(string path, int v)
    {
        var s = new FileStore(path);
        s.SetInt("x", v);
        s.Flush();
        return new FileStore(path).GetInt("x");
    }

    /// <summary>
    /// Three kinds of damage: JSON cut off in the middle, bytes that are no JSON, and valid JSON
    /// whose top level is an array instead of an object.
    /// </summary>
    [Theory]
    [InlineData("{\"Ints\":{\"Total_Coin\":")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("[1,2,3]")]
    public void DamagedFileIsKeptAsideAndTheGameStartsEmpty(string content)
    {
        var path = Path.Combine(dir, "progress.json");
        File.WriteAllText(path, content);
        var log = new Logger(null, echoToConsole: false);
        var s = new FileStore(path, log);
        Assert.Equal(0, s.GetInt("Total_Coin"));
        Assert.NotNull(s.KeptAsidePath);
        Assert.Equal(content, File.ReadAllText(s.KeptAsidePath!));
        // The damaged file was moved, not copied, so the path is free and the later Flush creates
        // a new file there.
        Assert.False(File.Exists(path));
        Assert.Single(log.Recent);
        s.SetInt("Total_Coin", 5);
        s.Flush();
        Assert.Equal(5, new FileStore(path).GetInt("Total_Coin"));
    }

    [Fact]
    public void RuntimeFlushesAtTheEndOfAFrameInWhichSomethingChanged()
    {
        var path = Path.Combine(dir, "progress.json");
        using var rt = new Runtime(new RuntimeOptions { Store = new FileStore(path) });
        rt.Frame(0.016f);
        // The first frame changed nothing, so it must not even create the file.
        Assert.False(File.Exists(path));
        Prefs.SetInt("Current_Bike", 3);
        rt.Frame(0.016f);
        Assert.Equal(3, new FileStore(path).GetInt("Current_Bike"));
    }

    private static FileStore Saved(string path) => new(path, readOnly: true);

    [Fact]
    public void InTheBackgroundAPickupIsSavedAndTwoPickupsInARowAreBothSaved()
    {
        var path = Path.Combine(dir, "progress.json");
        var store = new FileStore(path);
        using var rt = new Runtime(new RuntimeOptions { Store = store, SaveInBackground = true });
        rt.Frame(0.016f);
        Prefs.SetInt("Total_Coin", 50);
        rt.Frame(0.016f);
        // Dirty is already false once the frame has handed the values over, though the write may
        // still be running. That is why the file is read only after WaitForBackgroundWrites.
        Assert.False(store.IsDirty);
        store.WaitForBackgroundWrites();
        Assert.Equal(50, Saved(path).GetInt("Total_Coin"));

        // The second pickup comes while the first may still be under way: the two writes merge, nothing is lost.
        Prefs.SetInt("Total_Coin", 100);
        rt.Frame(0.016f);
        Prefs.SetInt("Total_Coin", 150);
        Prefs.SetString("Best.Time.Level 1", "61000");
        rt.Frame(0.016f);
        store.WaitForBackgroundWrites();
        var saved = Saved(path);
        Assert.Equal(150, saved.GetInt("Total_Coin"));
        Assert.Equal("61000", saved.GetString("Best.Time.Level 1"));
        Assert.Equal(0, rt.SaveFailures);
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("scene change")]
    [InlineData("save now")]
    public void InTheBackgroundQuitSceneChangeAndSaveNowWriteEverythingBeforeTheyReturn(string moment)
    {
        var path = Path.Combine(dir, "progress.json");
        var store = new FileStore(path);
        using var rt = new Runtime(new RuntimeOptions { Store = store, SaveInBackground = true });
        rt.Scenes.SetBuildList(new[] { new SceneDefinition("A", () => { }), new SceneDefinition("B", () => { }) });
        SceneManager.LoadScene(0);
        rt.Frame(0.016f);
        Prefs.SetInt("Total_Coin", 50);
        rt.Frame(0.016f); // handed to the worker
        // Set after the last frame, so only the quit, scene change or save can bring the 3 to
        // disk, while the 50 may still be with the worker.
        Prefs.SetInt("Current_Bike", 3); // not yet
        switch (moment)
        {
            case "quit":
                rt.NotifyQuit();
                break;
            case "scene change":
                SceneManager.LoadScene(1);
                rt.Frame(0.016f);
                Assert.Equal("B", SceneManager.GetActiveScene().Name);
                break;
            default:
                Prefs.Save();
                break;
        }
        // There is no WaitForBackgroundWrites before this read on purpose: adding one would hide a
        // moment that returns before its write is done.
        var saved = Saved(path);
        Assert.Equal(50, saved.GetInt("Total_Coin"));
        Assert.Equal(3, saved.GetInt("Current_Bike"));
        Assert.False(store.IsDirty);
    }

    [Fact]
    public void WriterKilledAtRandomMomentsNeverLeavesADamagedOrEmptyStore()
    {
        var writer = FindWriter();
        var path = Path.Combine(dir, "progress.json");
        // The fixed seed repeats the same delays of 5 to 119 ms, but where in a write the kill
        // lands still varies from run to run.
        var rng = new Random(4);
        int lastSeen = -1;
        for (int round = 0; round < 8; round++)
        {
            // Every other round runs two instances on the same file at once.
            int count = round % 2 == 0 ? 1 : 2;
            var procs = new List<Process>();
            for (int k = 0; k < count; k++)
            {
                var psi = new ProcessStartInfo("dotnet", $"\"{writer}\" \"{path}\"")
                {
                    RedirectStandardOutput = true, UseShellExecute = false,
                };
                // ReadLine blocks until the helper reports, so each process has written at least
                // once before the kill. The check for n > 0 below rests on this.
                var p = Process.Start(psi)!;
                // Wait for its first completed write.
                Assert.Equal("started", p.StandardOutput.ReadLine());
                procs.Add(p);
            }
            Thread.Sleep(rng.Next(5, 120));
            foreach (var p in procs)
            {
                p.Kill();
                p.WaitForExit();
                p.Dispose();
            }
            var log = new Logger(null, echoToConsole: false);
            var s = new FileStore(path, log);
            Assert.Null(s.KeptAsidePath);
            int n = s.GetInt("counter");
            Assert.True(n > 0, "the store is never empty after a completed write");
            // The counter, its mirror and the text belong to one write, so a mismatch would mean
            // that parts of two writes were mixed.
            Assert.Equal(n, s.GetInt("mirror"));
            Assert.Equal($"value {n}", s.GetString("text"));
            // A lone writer must not fall behind the value the previous round left. With two
            // writers either may have written last, so the order is not checked.
            if (count == 1) Assert.True(n >= lastSeen);
            lastSeen = n;
        }
        // A kill can leave a temporary file behind; by the time the last store has been opened,
        // none may remain.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Empty(Directory.GetFiles(dir, "*.damaged-*"));
    }

    private static string FindWriter()
    {
        var here = AppContext.BaseDirectory;
        // The helper must be built into the test's output directory; the assertion names the path,
        // which tells more than a failed process start.
        var path = Path.Combine(here, "Throttle.StoreWriter.dll");
        Assert.True(File.Exists(path), $"writer helper missing at {path}");
        return path;
    }
}
