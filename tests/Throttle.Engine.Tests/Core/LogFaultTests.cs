/*
 * Puts a logger in front of files that misbehave: an older log that cannot be replaced, a device
 * that refuses every write, and a pipe with no reader. In each case logging has to go on without
 * throwing, and the last two must report the trouble on the error console. Those tests swap
 * Console.Error for a string writer and restore it in a finally block. A fresh temporary folder
 * per test holds the files.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Tests.Storage;

namespace Throttle.Engine.Tests.Core;

/// <summary>
/// Console.Error is shared by the whole process, so tests that replace it must not run beside
/// others that might write to it or replace it too.
/// </summary>
[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection { }

/// <summary>A log file that cannot be written never stops the game: it goes on, on the console if it must.</summary>
[Collection("Console")]
public sealed class LogFaultTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-log-fault-" + Guid.NewGuid().ToString("N"));

    public LogFaultTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void When_the_older_log_cannot_be_kept_the_log_starts_over_and_stays_capped()
    {
        var path = Path.Combine(dir, "throttle.log");
        // The place of the older log is taken by a folder with something in it.
        Directory.CreateDirectory(path + ".1");
        File.WriteAllText(Path.Combine(path + ".1", "keep"), "kept");
        using (var log = new Logger(path, echoToConsole: false, maxFileBytes: 4096))
        {
            // Far more text than 4096 bytes, so the log has to roll over many times and meets the
            // blocked place each time.
            for (int i = 0; i < 2000; i++) log.Info($"line {i} with some padding to fill the file quickly");
            // Failing to keep the older log does not count as failure of the log file itself,
            // which must remain in use.
            Assert.False(log.FileFailed);
        }
        var text = File.ReadAllText(path);
        Assert.Contains("line 1999", text);
        Assert.Contains("could not be kept", text);
        Assert.True(new FileInfo(path).Length <= 4096 + 400);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(path + ".1", "keep")));
    }

    [SkippableFact]
    public void A_full_disk_turns_the_log_file_off_with_one_line_and_closing_it_does_not_throw()
    {
        // Every write to this device fails as on a full disk.
        Skip.IfNot(OperatingSystem.IsLinux() && File.Exists("/dev/full"), "no device that reports a full disk");
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            // Not a using declaration: Dispose is called below while the console is still
            // redirected, so closing is tested too and its output is captured.
            var log = new Logger("/dev/full", echoToConsole: false);
            for (int i = 0; i < 100; i++) log.Info($"line {i}");
            log.Warning("still logging");
            Assert.True(log.FileFailed);
            // Recent messages stay available in memory after the file has been given up.
            Assert.Equal("still logging", log.Recent[^1]);
            log.Dispose();
        }
        finally
        {
            Console.SetError(old);
        }
        // A hundred and one messages may produce just one complaint, closing included.
        var line = Assert.Single(err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Log file /dev/full cannot be written", line);
    }

    [SkippableFact]
    public void A_pipe_in_the_place_of_the_log_does_not_hold_up_the_start()
    {
        var path = Path.Combine(dir, "throttle.log");
        // Opening a pipe for writing normally blocks until someone reads it, so a plain open would
        // hang this test instead of failing it.
        Skip.IfNot(OddFiles.MakeFifo(path), "mkfifo is not available");
        var old = Console.Error;
        var err = new StringWriter();
        Console.SetError(err);
        try
        {
            using var log = new Logger(path, echoToConsole: false);
            log.Info("the game goes on");
            Assert.Equal("the game goes on", log.Recent[^1]);
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.StartsWith($"Log file {path} cannot be opened", err.ToString());
    }
}
