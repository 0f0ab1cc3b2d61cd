/*
 * Gives a test its own tmpfs of a chosen size, which it can fill up or turn read-only to provoke
 * disk errors. TryMount is the only way to get one and returns null where mounting is not
 * possible, so callers check for null and skip. Dispose unmounts it and removes the mount point.
 */
using System.Diagnostics;

namespace Throttle.Tests;

/// <summary>A small memory-backed file system mounted for one test (needs the superuser; tests skip without it).</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    public static SmallDisk? TryMount(int kilobytes)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "throttle-disk-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        // A refused mount leaves just an empty folder, which is removed before null is returned.
        if (Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path)) return new SmallDisk(path);
        Directory.Delete(path);
        return null;
    }

    /// <summary>From now on nothing on it can be changed.</summary>
    public void MakeReadOnly() => Assert.True(Run("mount", "-o", "remount,ro", Path), "the small file system could not be made read-only");

    /// <summary>Takes up what space is left.</summary>
    public void Fill()
    {
        // Writes blocks of 4096 bytes until the system reports an error; that IOException is the
        // normal way out of the endless loop.
        using var f = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) f.Write(block);
        }
        catch (IOException)
        {
        }
        // Closing may flush to the full disk and fail as well, so it is done here, where the error
        // can be caught.
        try { f.Dispose(); } catch (IOException) { }
    }

    public void Dispose()
    {
        // Unmounting comes first, because a folder cannot be removed while a file system is
        // mounted on it.
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    /// <summary>
    /// True only for exit code 0. A program that cannot be started counts as a failure too, so a
    /// system without mount leads to a skipped test.
    /// </summary>
    private static bool Run(string program, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEnd();
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
