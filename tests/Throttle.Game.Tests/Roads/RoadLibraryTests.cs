/*
 * Checks that RoadLibrary saves roads as JSON files in one folder, reads them back unchanged and
 * refuses names or contents outside its rules. Load reports failure through its result, with Error
 * giving the reason and KeptAs the path a bad file was moved to, while Save and PathOf throw
 * ArgumentException. Each test case works in its own temporary folder, so the counts of files
 * found there are exact.
 */
using System.Numerics;
using System.Text;
using Throttle.Game.Roads;

namespace Throttle.Game.Tests.Roads;

public sealed class RoadLibraryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("throttle-roadlib-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Gives a road with values away from the plain ones, so that a field lost in saving shows up.
    /// The first node relies on the constructor's defaults, the second sets every argument and the
    /// third only the roll. Each call returns a new document, which lets a test change its copy
    /// freely.
    /// </summary>
    private static RoadDocument Sample(string name = "Coast") => new()
    {
        Name = name,
        Width = 9.5f,
        Closed = true,
        Seed = 77,
        Nodes =
        {
            new RoadNode(new Vector3(0, 0, 0)),
            new RoadNode(new Vector3(10.25f, 2.5f, 40f), 12.5f, true, 0.1f, 1.2f),
            new RoadNode(new Vector3(-30f, 0.125f, 60f), -7f),
        },
    };

    [Fact]
    public void A_saved_road_loads_back_field_for_field_and_leaves_no_temporary_file()
    {
        var lib = new RoadLibrary(Path.Combine(folder, "roads"));
        lib.Save(Sample());
        // The second save goes over the first under the same name. With four nodes instead of
        // three, the loaded road can match only if the later save won.
        var changed = Sample();
        changed.Nodes.Add(new RoadNode(new Vector3(5, 5, 5)));
        lib.Save(changed);
        Assert.Equal(["Coast.json"], Directory.GetFiles(lib.Folder).Select(Path.GetFileName));
        var back = lib.Load("Coast");
        Assert.True(back.Ok, back.Error);
        Assert.True(back.Road!.SameShape(changed));
        Assert.Equal(77, back.Road.Seed);
        Assert.Equal(["Coast"], lib.List());
    }

    /// <summary>
    /// IsValidName and PathOf must agree on every row. Besides separators and dots, the refused
    /// names include Windows device names in either case (con, LPT1), a letter outside ASCII, an
    /// embedded NUL and a name of 41 characters.
    /// </summary>
    [Theory]
    [InlineData("My road", true)]
    [InlineData("a", true)]
    [InlineData("Hill_road-2", true)]
    [InlineData("", false)]
    [InlineData(" lead", false)]
    [InlineData("trail ", false)]
    [InlineData("..", false)]
    [InlineData("../escape", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("road.json", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("con", false)]
    [InlineData("LPT1", false)]
    [InlineData("naïve", false)]
    [InlineData("a\0b", false)]
    [InlineData("0123456789012345678901234567890123456789x", false)]
    public void Only_plain_file_names_name_a_road(string name, bool valid)
    {
        Assert.Equal(valid, RoadLibrary.IsValidName(name));
        var lib = new RoadLibrary(folder);
        // The parent of the path must be the library's folder itself, which proves that the name
        // added no directory level.
        if (valid) Assert.Equal(folder, Path.GetDirectoryName(lib.PathOf(name)));
        else Assert.Throws<ArgumentException>(() => lib.PathOf(name));
    }

    /// <summary>
    /// Pairs a file's content with a fragment its error must contain. Most rows spoil one thing in
    /// an otherwise acceptable header or node, so the message has to name that very field. The
    /// width 1e39 is legal JSON but lies beyond the largest float, about 3.4e38. The long row
    /// repeats a good node MaxNodes + 1 times, that is 201 against the limit of 200, and the last
    /// row is refused for its nested arrays with the same message as text that does not parse.
    /// </summary>
    public static TheoryData<string, string> Damaged() => new()
    {
        { "not json at all", "not valid JSON" },
        { "[1,2]", "not a JSON object" },
        { """{"format":"other","version":1}""", "not a road file" },
        { """{"format":"throttle-road","version":2,"name":"x","width":10,"closed":false,"nodes":[]}""", "version 2" },
        { """{"format":"throttle-road","version":1,"name":"../x","width":10,"closed":false,"nodes":[]}""", "plain file name" },
        { """{"format":"throttle-road","version":1,"name":"x","width":1e39,"closed":false,"nodes":[]}""", "width" },
        { """{"format":"throttle-road","version":1,"name":"x","width":"wide","closed":false,"nodes":[]}""", "width" },
        { """{"format":"throttle-road","version":1,"name":"x","width":2,"closed":false,"nodes":[]}""", "width 2" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":"no","nodes":[]}""", "closed" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"seed":-4,"nodes":[]}""", "seed" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":{}}""", "list of nodes" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":[{"x":0,"y":0}]}""", "node 0 lacks a position" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":[{"x":9e9,"y":0,"z":0,"roll":0,"manual":false,"left":0.25,"right":0.25}]}""", "node 0: x" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":[{"x":0,"y":0,"z":0,"roll":400,"manual":false,"left":0.25,"right":0.25}]}""", "roll" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":[{"x":0,"y":0,"z":0,"roll":0,"manual":1,"left":0.25,"right":0.25}]}""", "manual" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":[{"x":0,"y":0,"z":0,"roll":0,"manual":true,"left":-1,"right":0.25}]}""", "left" },
        { "{\"format\":\"throttle-road\",\"version\":1,\"name\":\"x\",\"width\":10,\"closed\":false,\"nodes\":[" + string.Join(",", Enumerable.Repeat("""{"x":0,"y":0,"z":0,"roll":0,"manual":false,"left":0.25,"right":0.25}""", RoadLimits.MaxNodes + 1)) + "]}", "more than 200 nodes" },
        { """{"format":"throttle-road","version":1,"name":"x","width":10,"closed":false,"nodes":[[[[[[[[[[]]]]]]]]]]}""", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_bad_file_is_refused_with_its_reason_and_kept_aside(string content, string reason)
    {
        var lib = new RoadLibrary(folder);
        var path = Path.Combine(folder, "Bad.json");
        File.WriteAllText(path, content);
        var result = lib.Load("Bad");
        Assert.False(result.Ok);
        Assert.Contains(reason, result.Error);
        Assert.False(File.Exists(path));
        Assert.NotNull(result.KeptAs);
        // The file is moved, not rewritten: its text must be intact under the new name so that a
        // player's work can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(result.KeptAs!));
        // The kept file stays beside the old path, and the part after the prefix must differ
        // between calls, as the second load checks.
        Assert.StartsWith(path + ".damaged-", result.KeptAs);
        // A second bad file of the same name does not overwrite the first one kept aside.
        File.WriteAllText(path, content);
        var again = lib.Load("Bad");
        Assert.NotEqual(result.KeptAs, again.KeptAs);
        Assert.Equal(2, Directory.GetFiles(folder, "Bad.json.damaged-*").Length);
    }

    [Fact]
    public void Binary_and_oversized_files_are_refused_and_a_missing_road_touches_nothing()
    {
        var lib = new RoadLibrary(folder);
        // The byte 0xff cannot occur in UTF-8 text, so this file fails before its content matters.
        File.WriteAllBytes(Path.Combine(folder, "Bin.json"), [0xff, 0xfe, 0x00, 0x7b]);
        Assert.False(lib.Load("Bin").Ok);
        // One byte over the limit. Spaces alone would fail as JSON too, so the word "bytes" in the
        // error shows that the size was what stopped it.
        File.WriteAllBytes(Path.Combine(folder, "Huge.json"), Encoding.ASCII.GetBytes(new string(' ', (int)RoadLibrary.MaxFileBytes + 1)));
        Assert.Contains("bytes", lib.Load("Huge").Error);
        Assert.Single(Directory.GetFiles(folder, "Huge.json.damaged-*"));
        // A pipe in a road file's place is refused rather than waited on.
        var fifo = Path.Combine(folder, "Pipe.json");
        // Opening a pipe for reading normally blocks until something writes to it, so a Load that
        // simply opened the file would hang the test here. Windows has no mkfifo, and the step is
        // skipped there.
        if (!OperatingSystem.IsWindows() && System.Diagnostics.Process.Start("mkfifo", fifo) is { } mk)
        {
            // The pipe exists for certain only once mkfifo has ended; loading earlier could merely
            // report a missing road.
            mk.WaitForExit();
            Assert.False(lib.Load("Pipe").Ok);
        }
        // A missing road is a failure like the others, but with nothing to set aside KeptAs stays
        // null and no file appears.
        var missing = lib.Load("Nowhere");
        Assert.False(missing.Ok);
        Assert.Null(missing.KeptAs);
        Assert.Empty(Directory.GetFiles(folder, "Nowhere*"));
    }

    [Fact]
    public void A_road_outside_its_bounds_is_not_saved()
    {
        var lib = new RoadLibrary(folder);
        var road = Sample();
        // The node is replaced by a changed copy, leaving the other fields as they were, so the
        // NaN is the only thing Save can object to.
        road.Nodes[1] = road.Nodes[1] with { Position = new Vector3(float.NaN, 0, 0) };
        Assert.Throws<ArgumentException>(() => lib.Save(road));
        // Save must check before it writes: a refused road leaves neither a road file nor a
        // temporary one.
        Assert.Empty(Directory.GetFiles(folder));
        // Clamped turns the NaN into 0; y and z were 0 already.
        Assert.Equal(new Vector3(0, 0, 0), road.Nodes[1].Clamped().Position);
    }
}
