/*
 * Starts the program as a child process with a display that cannot be opened, and checks its exit
 * code and error text.
 */
using System.Runtime.InteropServices;

namespace Throttle.Tests;

public sealed class DisplayFaultTests
{
    [SkippableFact]
    public void A_display_that_cannot_be_opened_ends_the_start_with_one_line_and_exit_code_2()
    {
        // Only Linux with the X library present gets as far as opening a display; elsewhere the
        // test is skipped, not failed.
        Skip.IfNot(OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libX11.so.6", out _), "no X library to open a display with");
        var dir = Path.Combine(Path.GetTempPath(), "throttle-display-" + Guid.NewGuid().ToString("N"));
        try
        {
            // A display number no X server listens on.
            var env = new Dictionary<string, string?> { ["DISPLAY"] = ":9173", ["WAYLAND_DISPLAY"] = null };
            var (code, _, stderr) = ChildProgram.Run(env, "--data-dir", dir, "--frames", "5");
            Assert.Equal(2, code);
            Assert.Equal("Cannot open the display ':9173'. Run with --headless, or under xvfb-run.", stderr.Trim());
        }
        finally
        {
            // The start may fail before the folder is made.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
