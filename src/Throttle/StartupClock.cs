using System.Diagnostics;
using System.Globalization;

namespace Throttle;

/// <summary>
/// The start-up benchmark: marks taken on the way from the process's start to the first frame shown, printed
/// as one line each. The process's start comes from the system (its start time), the marks from a clock started
/// as the program's code begins.
/// </summary>
public sealed class StartupClock
{
    private readonly long started = Stopwatch.GetTimestamp();
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly double beforeMain;
    private readonly List<(string what, double at)> marks = new();

    public StartupClock()
    {
        using var self = Process.GetCurrentProcess();
        // What the runtime took before the program's first line: loading, and the work of the type's start.
        beforeMain = Math.Max(0, (DateTime.Now - self.StartTime).TotalSeconds);
    }

    public void Mark(string what) => marks.Add((what, clock.Elapsed.TotalSeconds));

    /// <summary>A mark of a step done on another thread, at the time it took (a <see cref="Stopwatch"/> timestamp).</summary>
    public void MarkAt(string what, long timestamp) => marks.Add((what, Stopwatch.GetElapsedTime(started, timestamp).TotalSeconds));

    private double? shown;

    /// <summary>The mark of the first frame shown, the end of the start (steps done after it are listed too).</summary>
    public void Shown()
    {
        Mark("first frame shown");
        shown = marks[^1].at;
    }

    /// <summary>Seconds from the process's start to the first frame shown (or the last mark before it is).</summary>
    public double Total => beforeMain + (shown ?? (marks.Count > 0 ? marks.Max(m => m.at) : clock.Elapsed.TotalSeconds));

    public void Report(TextWriter o)
    {
        var ic = CultureInfo.InvariantCulture;
        o.WriteLine(string.Format(ic, "Start-up: first frame shown {0:0.000} s after the process started", Total));
        o.WriteLine(string.Format(ic, "  {0,-40} {1:0.000} s", "runtime start, before the program", beforeMain));
        double last = 0;
        foreach (var (what, at) in marks.OrderBy(m => m.at))
        {
            o.WriteLine(string.Format(ic, "  {0,-40} {1:0.000} s (+{2:0.000} s)", what, beforeMain + at, at - last));
            last = at;
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        o.WriteLine(string.Format(ic, "  peak memory so far {0:0.0} MB (peak working set)", self.PeakWorkingSet64 / 1048576.0));
    }
}
