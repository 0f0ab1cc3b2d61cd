/*
 * Checks how the command line is read and how the program answers it, from parsed options to exit
 * codes and error text. CommandLine.Parse gathers its complaints in Errors, while Program.Main is
 * called inside the test process and judged by its return value: 0 for a finished run, 2 for a
 * refused one. RunProgram also captures the error stream by swapping Console.Error, which the
 * whole process shares. Tests that need a disk work in a temporary folder of their own and delete
 * it in a finally block.
 */
namespace Throttle.Tests;

public class CommandLineTests
{
    /// <summary>
    /// A window is the default, as the empty line shows; help and --headless rule it out, the
    /// latter even next to --benchmark.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--scene", "2", "--benchmark" }, true)]
    [InlineData(new[] { "--benchmark", "--headless" }, false)]
    [InlineData(new[] { "--help" }, false)]
    [InlineData(new[] { "-h" }, false)]
    public void Runs_that_open_a_window_are_told_before_parsing(string[] args, bool window)
    {
        Assert.Equal(window, Program.OpensWindow(args));
    }

    [Fact]
    public void ParsesHeadlessRunWithFramesSeedAndDataDirectory()
    {
        var c = CommandLine.Parse(new[] { "--headless", "--frames", "120", "--seed", "7", "--data-dir", "/tmp/x" });
        Assert.Empty(c.Errors);
        Assert.True(c.Headless);
        Assert.Equal(120, c.Frames);
        Assert.Equal(7, c.Seed);
        Assert.Equal("/tmp/x", c.DataDir);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--seed", "1.5")]
    [InlineData("--bogus", "1")]
    public void RefusesBadValuesAndUnknownOptions(string flag, string value) =>
        Assert.NotEmpty(CommandLine.Parse(new[] { flag, value }).Errors);

    [Fact]
    public void MissingValueIsAnError() => Assert.NotEmpty(CommandLine.Parse(new[] { "--data-dir" }).Errors);

    [Fact]
    public void HeadlessProgramRunsTheGivenFramesAndSavesIntoTheDataDirectory()
    {
        // The fresh Guid keeps runs at the same time, or leftovers of earlier ones, from sharing a
        // folder.
        var dir = Path.Combine(Path.GetTempPath(), "throttle-prog-" + Guid.NewGuid().ToString("N"));
        try
        {
            int rc = Program.Main(new[] { "--headless", "--frames", "5", "--data-dir", dir });
            Assert.Equal(0, rc);
            Assert.True(File.Exists(Path.Combine(dir, "throttle.log")));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test, so the
            // IOException is dropped.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel. That matters here because RunProgram
/// replaces the error stream of the whole process; a class that does the same belongs in this
/// collection.
/// </summary>
[Collection("Console")]
public sealed class CommandLineErrorTests
{
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value.")]
    [InlineData(new[] { "--frames", "--headless" }, "--frames needs a value.")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a positive whole number, not '0'.")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number, not '1.5'.")]
    [InlineData(new[] { "--demo-triangles", "1" }, "--demo-triangles needs a whole number from 2 to 2000000, not '1'.")]
    [InlineData(new[] { "--size", "100x100" }, "--size needs WIDTHxHEIGHT of at least 640x360, not '100x100'.")]
    [InlineData(new[] { "--headless", "--frames", "3", "extra" }, "Unknown option 'extra'. See --help.")]
    [InlineData(new[] { "@args.txt" }, "Unknown option '@args.txt'. See --help.")]
    [InlineData(new[] { "--benchmark" }, "--benchmark needs --scene N.")]
    [InlineData(new[] { "--data-dir", "" }, "--data-dir needs a folder, not an empty name.")]
    [InlineData(new[] { "--data-dir", "  " }, "--data-dir needs a folder, not an empty name.")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "--screenshot needs a window; it cannot be used with --headless.")]
    [InlineData(new[] { "--tour", "shots", "--headless" }, "--tour needs a window; it cannot be used with --headless.")]
    [InlineData(new[] { "--benchmark-startup", "--headless" }, "--benchmark-startup times the first frame of a window; it cannot be used with --headless, --benchmark or --tour.")]
    public void Each_bad_line_gives_one_clear_error_and_exit_code_2(string[] args, string error)
    {
        // Comparing the whole list proves there is exactly one error. For "--frames --headless"
        // this means that the second flag is neither taken as the value nor reported itself.
        Assert.Equal(new[] { error }, CommandLine.Parse(args).Errors);
        var (code, stderr) = RunProgram(args);
        Assert.Equal(2, code);
        Assert.Equal(error, stderr.Trim());
    }

    [Fact]
    public void A_flag_given_twice_takes_the_last_value()
    {
        // --windowed and --fullscreen set the same choice in opposite ways, so the later one wins,
        // as with a repeated --frames; the reversed pair below confirms it.
        var c = CommandLine.Parse(new[] { "--frames", "5", "--scene", "2", "--frames", "7", "--windowed", "--fullscreen" });
        Assert.Empty(c.Errors);
        Assert.Equal((7, "2", true), (c.Frames, c.Scene, c.Fullscreen));
        Assert.Equal((12345, 50_000), (c.Seed, c.DemoTriangles)); // the defaults of flags not given
        Assert.False(CommandLine.Parse(new[] { "--fullscreen", "--windowed" }).Fullscreen);
    }

    /// <summary>
    /// {file} stands for a path known only at run time. Messages are compared as prefixes, so the
    /// reason after a final colon is left open.
    /// </summary>
    [Theory]
    [InlineData("--data-dir", "{file}", "Cannot keep progress in '{file}': it is a file, not a folder.")]
    [InlineData("--data-dir", "{file}/sub", "Cannot keep progress in '{file}/sub': ")]
    [InlineData("--screenshot", "{file}/shots/a.png", "Cannot write the screenshot to '{file}/shots/a.png': ")]
    [InlineData("--tour", "{file}/tour", "Cannot write the tour's screenshots into '{file}/tour': ")]
    public void Folders_that_cannot_be_made_end_the_start_with_one_line(string flag, string value, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "throttle-cl-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // An ordinary file where a folder is needed makes creating the folder, or one below it,
        // fail.
        var file = Path.Combine(dir, "plain-file");
        File.WriteAllText(file, "not a folder");
        try
        {
            var args = new List<string> { flag, value.Replace("{file}", file) };
            // The other flags get a usable data folder, so that the path under test is the only
            // thing that can fail.
            if (flag != "--data-dir") args.AddRange(new[] { "--data-dir", Path.Combine(dir, "data") });
            var (code, stderr) = RunProgram(args.ToArray());
            Assert.Equal(2, code);
            var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.StartsWith(message.Replace("{file}", file), lines[0]);
            // The refused start must also leave the file in the way as it was.
            Assert.Equal("not a folder", File.ReadAllText(file));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Runs Main in this process and returns its exit code with what it wrote to the error stream.
    /// The old stream is put back even when Main throws.
    /// </summary>
    internal static (int code, string stderr) RunProgram(params string[] args)
    {
        var old = Console.Error;
        var w = new StringWriter();
        Console.SetError(w);
        try
        {
            // Tuple parts are evaluated from left to right, so the text is read after Main has
            // finished.
            return (Program.Main(args), w.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }
}

public class ReplayCommandTests
{
    /// <summary>
    /// Makes the bytes of a short recording with 100 equal inputs and 20 poses moving along z. The
    /// tests use level 0 for a run on a named road; level 0 with an empty name points to nothing
    /// playable.
    /// </summary>
    private static byte[] Run(int level, string road = "")
    {
        var run = new Throttle.Game.Replay.RunRecording { Level = level, RoadName = road };
        for (int i = 0; i < 100; i++) run.Inputs.Add(new Throttle.Game.Bike.RiderInput(1f, 0f, false, false));
        for (int i = 0; i < 20; i++) run.Poses.Add(new(new System.Numerics.Vector3(0, 1, i), System.Numerics.Quaternion.Identity));
        return Throttle.Game.Replay.ReplayFile.Write(run);
    }

    [Theory]
    [InlineData("a run of level 1", 0)]
    [InlineData("a run of a level the game does not have", 2)]
    [InlineData("a damaged file", 2)]
    [InlineData("no file", 2)]
    [InlineData("a run on a saved road", 0)]
    [InlineData("a run on a road that is not saved", 2)]
    [InlineData("a run on a road that names no road", 2)]
    public void A_replay_plays_headless_to_its_end_and_an_unusable_one_is_refused(string what, int expected)
    {
        var dir = Directory.CreateTempSubdirectory("throttle-replay-").FullName;
        try
        {
            var file = Path.Combine(dir, "run.replay");
            // The road it names, saved in the data folder.
            var road = new Throttle.Game.Roads.RoadDocument { Name = "Sprint" };
            for (int i = 0; i < 4; i++) road.Nodes.Add(new Throttle.Game.Roads.RoadNode { Position = new System.Numerics.Vector3(0, 0, 40 * i) });
            // Has to be the same folder that --data-dir names below, and saved before Main runs,
            // or the run on "Sprint" would be refused too.
            Throttle.Game.Roads.RoadLibrary.InDataFolder(Path.Combine(dir, "data")).Save(road);
            // The last arm serves the damaged file: it keeps only the first 30 bytes of a valid
            // recording. For "no file" nothing is written, so the path given to --replay does not
            // exist.
            if (what != "no file") File.WriteAllBytes(file, what switch
            {
                "a run of level 1" => Run(1),
                "a run of a level the game does not have" => Run(40),
                "a run on a saved road" => Run(0, "Sprint"),
                "a run on a road that is not saved" => Run(0, "Elsewhere"),
                "a run on a road that names no road" => Run(0),
                _ => Run(1)[..30],
            });
            int rc = Program.Main(new[] { "--headless", "--replay", file, "--data-dir", Path.Combine(dir, "data") });
            Assert.Equal(expected, rc);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The recording already states its level, so naming a scene as well is an error rather than an
    /// override.
    /// </summary>
    [Fact]
    public void The_replay_option_needs_a_file_and_brings_its_own_level() =>
        Assert.NotEmpty(CommandLine.Parse(new[] { "--replay", "x.replay", "--scene", "3" }).Errors);
}
