/*
 * Runs the whole program twice on one data folder and opens its progress file after each run, to
 * show that the first start writes its defaults and the second does not overwrite what has changed
 * since.
 */
using Throttle.Engine.Storage;

namespace Throttle.Tests;

public sealed class ProgressRestartTests
{
    [Fact]
    public void A_headless_run_stores_the_first_start_and_the_next_run_keeps_it()
    {
        var dir = Path.Combine(Path.GetTempPath(), "throttle-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", dir }));
            var file = Path.Combine(dir, "progress.json");
            var afterFirst = new FileStore(file);
            Assert.Equal("Yes", afterFirst.GetString("AdsStatusIsSet"));
            Assert.Equal("Yes", afterFirst.GetString("AdsEnabled"));

            // Ads switched off between runs: the second run reads it and keeps it.
            afterFirst.SetString("AdsEnabled", "No");
            afterFirst.SetInt("Total_Coin", 150);
            // The second run reads the file, not this object, so the changes must be written
            // first.
            afterFirst.Flush();
            Assert.Equal(0, Program.Main(new[] { "--headless", "--frames", "10", "--data-dir", dir }));
            var afterSecond = new FileStore(file);
            // Null means the file was read as it stood and not put aside as unreadable, which
            // would have started empty progress.
            Assert.Null(afterSecond.KeptAsidePath);
            Assert.Equal("Yes", afterSecond.GetString("AdsStatusIsSet"));
            Assert.Equal("No", afterSecond.GetString("AdsEnabled"));
            Assert.Equal(150, afterSecond.GetInt("Total_Coin"));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
