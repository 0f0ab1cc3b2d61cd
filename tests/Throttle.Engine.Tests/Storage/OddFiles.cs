using System.Diagnostics;

namespace Throttle.Engine.Tests.Storage;

/// <summary>Makes the odd things a file system can hold, with the system's own tools; false when it cannot.</summary>
internal static class OddFiles
{
    public static bool MakeFifo(string path) => Run("mkfifo", path);

    /// <summary>Sets or clears a file attribute such as "+a" (append-only: files can be made but not removed).</summary>
    public static bool Chattr(string flag, string path) => Run("chattr", flag, path);

    public static bool IsRoot()
    {
        try
        {
            return File.ReadAllText("/proc/self/status").Split('\n')
                .Any(l => l.StartsWith("Uid:") && l.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == "0");
        }
        catch (IOException)
        {
            return false;
        }
    }

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
