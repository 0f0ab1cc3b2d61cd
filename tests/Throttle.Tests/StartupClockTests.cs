/*
 * Checks that StartupClock sorts its steps by time rather than by the order they were reported in,
 * and that the total stands still once the first frame has been shown.
 */
using System.Diagnostics;

namespace Throttle.Tests;

public class StartupClockTests
{
    [Fact]
    public void Steps_are_listed_in_time_order_and_the_start_ends_at_the_first_frame_shown()
    {
        var clock = new StartupClock();
        // Taken before "window open" but handed in last, as a worker thread might do; the report
        // must still list it second.
        long onWorker = Stopwatch.GetTimestamp();
        clock.Mark("window open");
        clock.Shown();
        double total = clock.Total;
        clock.Mark("sound device open");
        clock.MarkAt("GL driver loaded (on a worker)", onWorker);

        Assert.Equal(total, clock.Total);
        var o = new StringWriter();
        clock.Report(o);
        var lines = o.ToString().Split('\n');
        int At(string step) => Array.FindIndex(lines, l => l.TrimStart().StartsWith(step, StringComparison.Ordinal));
        Assert.Equal([1, 2, 3, 4, 5], new[] { At("runtime start"), At("GL driver loaded"), At("window open"), At("first frame shown"), At("sound device open") });
    }
}
