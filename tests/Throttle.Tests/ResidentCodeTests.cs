/*
 * Checks how ResidentCode picks mappings from a listing in the format of /proc/self/smaps, and
 * what happens when it hands them back. The first test feeds it made-up text, so the choice is
 * checked on any system. The second works on the running process itself and needs Linux.
 */
using Throttle.Platform;

namespace Throttle.Tests;

/// <summary>Which mappings of the process may be handed back to the system: only untouched pages of named files.</summary>
public class ResidentCodeTests
{
    /// <summary>
    /// Builds one smaps entry. The Size line says 8192 kB whatever the range is, so a length read
    /// from it instead of from the addresses would show up in the second expected mapping.
    /// </summary>
    private static string Mapping(string range, string perms, string path, int rss, int privateDirty = 0, int anonymous = 0, int swap = 0) =>
        $"{range} {perms} 00000000 fe:00 1234      {path}\n" +
        $"Size:               8192 kB\nRss:                {rss} kB\nShared_Clean:       {rss} kB\n" +
        $"Private_Dirty:      {privateDirty} kB\nAnonymous:          {anonymous} kB\nSwap:               {swap} kB\n" +
        "VmFlags: rd ex mr mw me\n";

    [Fact]
    public void Only_clean_read_only_pages_of_named_files_are_chosen()
    {
        // The first and fourth entries qualify, which shows that a mapping may be private or
        // shared and need not be executable. The others each have a reason to stay: privately
        // dirty pages, write permission, anonymous pages, a memfd, a deleted file, swapped pages,
        // nothing resident, no path, or a bracketed kernel name.
        var smaps =
            Mapping("7f0000000000-7f0000800000", "r-xp", "/usr/lib/libcompiler.so.1", 4096) +
            Mapping("7f0000800000-7f0000900000", "r--p", "/usr/lib/libcompiler.so.1", 900, privateDirty: 900) + // relocated tables
            Mapping("7f0000900000-7f0000910000", "rw-p", "/usr/lib/libcompiler.so.1", 64) +
            Mapping("7f0001000000-7f0001100000", "r--s", "/opt/game/Framework.dll", 512) +
            Mapping("7f0002000000-7f0002100000", "r-xp", "/opt/game/Patched.dll", 512, anonymous: 4) +
            Mapping("7f0003000000-7f0003100000", "r-xs", "/memfd:doublemapper (deleted)", 256) +
            Mapping("7f0004000000-7f0004100000", "r-xp", "/tmp/gone.so (deleted)", 256) +
            Mapping("7f0005000000-7f0005100000", "r-xp", "/usr/lib/libswapped.so", 16, swap: 8) +
            Mapping("7f0006000000-7f0006100000", "r-xp", "/usr/lib/libcold.so", 0) +
            Mapping("7f0007000000-7f0007100000", "r--p", "", 128) +
            Mapping("7ffd00000000-7ffd00002000", "r-xp", "[vdso]", 8);

        var chosen = ResidentCode.CleanFileMappings(new StringReader(smaps));

        // Start, length and resident bytes, in listing order: 7f0000800000 - 7f0000000000 =
        // 0x800000, and 4096 kB becomes 4096 * 1024 bytes.
        Assert.Equal(
            [
                new ResidentCode.Mapping(0x7f0000000000, 0x800000, 4096L * 1024),
                new ResidentCode.Mapping(0x7f0001000000, 0x100000, 512L * 1024),
            ],
            chosen);
    }

    [SkippableFact]
    public void Handing_back_lowers_the_resident_code_and_the_process_runs_on()
    {
        Skip.IfNot(OperatingSystem.IsLinux());
        static long Resident()
        {
            // A new reader each time, because the listing has to be produced afresh to show the
            // state after the release.
            using var smaps = new StreamReader("/proc/self/smaps");
            return ResidentCode.CleanFileMappings(smaps).Sum(m => m.ResidentBytes);
        }
        long before = Resident();
        long released = ResidentCode.Release();
        // Reading the listing again runs code that was just handed back: it comes back from its files.
        long after = Resident();
        Assert.True(released > 0, "nothing was handed back");
        Assert.True(after < before, $"resident clean pages {before} before, {after} after");
    }
}
