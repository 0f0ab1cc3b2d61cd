/*
 * Checks the two ways a log file is kept small: runs of the same line are folded into a count, and
 * a full file is set aside as a single older one. Each test disposes its logger before reading the
 * file back.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public class LogTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "throttle-log-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void RepeatedLineIsWrittenOnceWithACount()
    {
        var path = Path.Combine(dir, "t.log");
        using (var log = new Logger(path, echoToConsole: false))
        {
            for (int i = 0; i < 500; i++) log.Info("banner_hide--------1");
            // A different line ends the run. The 500 equal calls become the line itself plus a
            // count of 499, so the file has three lines.
            log.Info("other");
        }
        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("banner_hide--------1", lines[0]);
        Assert.Contains("repeated 499 more times", lines[1]);
        Assert.EndsWith("other", lines[2]);
    }

    [Fact]
    public void FileIsCappedAndOneOldFileIsKept()
    {
        var path = Path.Combine(dir, "t.log");
        using (var log = new Logger(path, echoToConsole: false, maxFileBytes: 4096))
            for (int i = 0; i < 5000; i++) log.Info($"line {i} with some padding to fill the file quickly");
        // The cap may be overshot slightly; 200 bytes are allowed for that.
        Assert.True(new FileInfo(path).Length <= 4096 + 200);
        Assert.True(File.Exists(path + ".1"));
        // The current file and ".1" are all that may remain, although 5000 lines fill the cap many
        // times over.
        Assert.Equal(2, Directory.GetFiles(dir).Length);
        Assert.Contains("line 4999", File.ReadAllText(path));
    }
}
