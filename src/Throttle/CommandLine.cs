/*
 * Turns the words typed after the program's name into checked settings for one run, and fits the
 * help text to the keys the player has bound. Parse builds a fresh Grammar, lets
 * System.CommandLine match the words against it, copies the results into a new CommandLine and
 * then checks the options against each other. Refused values, leftover words and contradicting
 * options become messages in Errors instead of exceptions, so a caller reads that list before
 * relying on anything but Help. HelpFor works apart from this, on the constant HelpText alone.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Throttle;

/// <summary>The program's command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
    /// <summary>
    /// 0 when --frames was not given; the grammar refuses 0 and below, so 0 cannot come from the
    /// user. Together with --screenshot, Parse turns that 0 into 60.
    /// </summary>
    public int Frames { get; private set; }
    public int Seed { get; private set; } = 12345;
    public string? DataDir { get; private set; }
    public string? Screenshot { get; private set; }
    public string? Scene { get; private set; }
    public string? RecordAudio { get; private set; }
    public bool Msaa { get; private set; }
    public bool MeasureFps { get; private set; }
    public bool Overlay { get; private set; }
    public int DemoTriangles { get; private set; } = 50_000;
    public string? Tour { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Full screen (true), a window (false), or as the options say (null); for this run only.</summary>
    public bool? Fullscreen { get; private set; }
    /// <summary>Window size for this run (0: as the options say).</summary>
    public int Width { get; private set; }
    /// <summary>
    /// Comes from the same --size value as Width, so either both are 0 or both lie within the
    /// limits of ParseSize.
    /// </summary>
    public int Height { get; private set; }
    public bool Mute { get; private set; }
    public bool Benchmark { get; private set; }
    /// <summary>Print how long the start took, to the first frame shown, and exit.</summary>
    public bool BenchmarkStartup { get; private set; }
    /// <summary>A replay file to play (windowed, or headless to print its time and final position).</summary>
    public string? Replay { get; private set; }
    /// <summary>
    /// Messages ready to print. Those about combinations of options appear only when each option
    /// was accepted by itself, because Parse returns before those checks otherwise. While the list
    /// is not empty, the settings may still be defaults or may contradict each other.
    /// </summary>
    public List<string> Errors { get; } = new();

    /// <summary>
    /// The help with the riding and race keys as the player has bound them (the text below lists the defaults);
    /// the fixed keys (Esc, F1, F12) stay as they are.
    /// </summary>
    public static string HelpFor(Throttle.Engine.Input.InputBindings keys)
    {
        var lines = HelpText.Split('\n').ToList();
        // TrimEnd removes the carriage return that splitting at the line feed would leave behind
        // if the text had CRLF line ends.
        int from = lines.FindIndex(l => l.TrimEnd() == "Controls:");
        // The space after "Esc" ties the match to that key's row. If the heading was not found,
        // from is -1 and the search starts at index 0, which is still valid.
        int to = lines.FindIndex(from + 1, l => l.TrimStart().StartsWith("Esc ", StringComparison.Ordinal));
        // Without both markers there is no telling which rows to replace, so the text goes out
        // with the default keys.
        if (from < 0 || to < 0) return HelpText;
        // Both marker rows stay in place. With the heading at index 50 and Esc at 60, 60 - 50 - 1
        // = 9 rows go, from 51 to 59, and the bound keys are put in at 51.
        lines.RemoveRange(from + 1, to - from - 1);
        lines.InsertRange(from + 1, Throttle.Game.Flow.GameControls.HelpLines(keys));
        return string.Join('\n', lines);
    }

    /// <summary>
    /// HelpFor looks for the row "Controls:" and the first row after it that starts with "Esc ".
    /// Rename either and the help falls back to the default keys; a key row moved below Esc no
    /// longer follows the player's bindings. The defaults named here are plain text, so a changed
    /// default has to be changed here too.
    /// </summary>
    public const string HelpText = """
        Throttle — a motorbike racing game.

        Usage: Throttle [options]

          --headless            run without a window or sound (with --frames)
          --frames N            stop after N frames
          --seed S              seed of the random numbers (default 12345)
          --data-dir DIR        keep progress and the log in DIR
                                (default $XDG_DATA_HOME/throttle or ~/.local/share/throttle)
          --screenshot PATH     write a PNG of the last frame (with --frames) and exit
          --scene N|NAME        start in this scene of the build list
                                (or "render-demo": a showcase of the drawing, interface and sound;
                                "ads-demo", "ads-demo-rewarded": the simulated ads;
                                "bike-fx-skid", "bike-fx-brake": skid marks, brake lights
                                and the engine sound)
          --record-audio PATH   write the sound mix to a WAV file (also headless)
          --msaa                smooth edges with multisampling (slower on software OpenGL)
          --measure-fps         run unthrottled and print frame-rate figures at the end
          --overlay             start with the editing overlay shown (F1 switches it)
          --demo-triangles N    lit triangles of the render-demo ground (default 50000)
          --fullscreen          full screen for this run
          --windowed            a window for this run
          --size WxH            window size for this run, e.g. 1600x900
          --mute                no sound for this run
          --benchmark           with --scene N [--frames F]: ride the scene with the autopilot,
                                vsync off, print frame and memory figures, exit (also --headless)
          --benchmark-startup   print the time from the start of the process to the first
                                frame shown (the home screen, or --scene N), then exit
          --replay FILE         play a replay file (a best run is kept in replays/ of the data
                                folder; a road's run needs its road saved in roads/);
                                headless, print its race time and final position
          --tour DIR            visit every scene of the game (120 frames each), write a
                                screenshot of each into DIR; fails on logged errors or blank screens
          --help                show this text

        Controls:
          Up/W, Down/S          throttle, brake and reverse (gamepad: stick or triggers)
          Left/A, Right/D       steer (gamepad: left stick)
          Space                 hand brake (gamepad: A)
          Left/Right Shift      nitro
          Page Up, Page Down    shift gear (with the manual gearbox chosen in the options)
          C                     change camera view
          G                     put the bike back on its wheels
          R                     restart the race
          E                     police lights (where the bike has them)
          Esc                   pause menu (gamepad: Start)
          F1                    editing overlay
          F12                   screenshot (to your pictures folder)

        Usage: Throttle export-road --scene N|NAME [--group N] --out DIR [--force]

          writes lofting group N (default 0) of every spline former of the scene as
          a Wavefront OBJ file into DIR, named by the former's export options;
          an existing file is kept unless --force is given

        Usage: Throttle export-road --road NAME [--data-dir DIR] --out DIR [--force]

          writes the road saved as NAME in the road editor (DIR/roads/NAME.json,
          DIR as for the game) as a Wavefront OBJ file into the --out folder
        """;

    /// <summary>The first argument that selects the road export tool instead of the game.</summary>
    public const string ExportRoadCommand = "export-road";

    /// <summary>
    /// Works in three steps: match the words, copy the values, check the combinations. The grammar
    /// has no export-road command, so a line that starts with that word comes back with an error.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        var g = new Grammar();
        // No response files, directives, bundling or built-in help: every token means what it says.
        var result = g.Root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null, EnablePosixBundling = false });
        // Only errors tied to an option or its value are taken here. Those of the command as a
        // whole are passed over, since leftover words get their own message in the next loop and
        // would otherwise be listed twice.
        foreach (var e in result.Errors)
            if (e.SymbolResult is OptionResult or ArgumentResult) c.Errors.Add(e.Message);
        foreach (var t in result.UnmatchedTokens) c.Errors.Add($"Unknown option '{t}'. See --help.");
        // Read before the early return, so --help is still seen on a line that also holds a
        // mistake.
        c.Help = result.GetValue(g.Help);
        // Values are read only from a line without errors (the library throws for a refused value).
        if (c.Errors.Count > 0) return c;

        c.Headless = result.GetValue(g.Headless);
        c.Frames = result.GetValue(g.Frames);
        // An absent option reads as 0, which would overwrite the default of 12345. Testing for
        // presence rather than for 0 also lets the user ask for seed 0.
        if (Given(result, g.Seed) != null) c.Seed = result.GetValue(g.Seed);
        c.DataDir = result.GetValue(g.DataDir);
        c.Screenshot = result.GetValue(g.Screenshot);
        c.Scene = result.GetValue(g.Scene);
        c.Tour = result.GetValue(g.Tour);
        c.RecordAudio = result.GetValue(g.RecordAudio);
        c.Msaa = result.GetValue(g.Msaa);
        c.MeasureFps = result.GetValue(g.MeasureFps);
        c.Overlay = result.GetValue(g.Overlay);
        // Copied only when given, for the same reason as the seed: the default of 50000 must
        // survive.
        if (Given(result, g.DemoTriangles) != null) c.DemoTriangles = result.GetValue(g.DemoTriangles);
        // The later of --fullscreen and --windowed holds.
        var full = Given(result, g.Fullscreen);
        var windowed = Given(result, g.Windowed);
        // Fullscreen stays null when neither was given. For "--fullscreen --mute --windowed" the
        // positions are 0 and 2, and 0 > 2 is false, so the run gets a window.
        if (full != null || windowed != null)
            c.Fullscreen = windowed == null || (full != null && LastPosition(result, full) > LastPosition(result, windowed));
        // The value is null without --size, which leaves Width and Height at 0.
        if (result.GetValue(g.Size) is { } size) (c.Width, c.Height) = size;
        c.Mute = result.GetValue(g.Mute);
        c.Benchmark = result.GetValue(g.Benchmark);
        c.BenchmarkStartup = result.GetValue(g.BenchmarkStartup);
        c.Replay = result.GetValue(g.Replay);

        // The grammar takes any text, even an empty word, so blank names are caught here; Trim
        // makes a name of spaces count as empty.
        if (c.DataDir != null && c.DataDir.Trim().Length == 0) c.Errors.Add("--data-dir needs a folder, not an empty name.");
        if (c.Screenshot != null && c.Frames == 0) c.Frames = 60;
        if (c.Benchmark && c.Scene == null) c.Errors.Add("--benchmark needs --scene N.");
        if (c.BenchmarkStartup && (c.Headless || c.Benchmark || c.Tour != null))
            c.Errors.Add("--benchmark-startup times the first frame of a window; it cannot be used with --headless, --benchmark or --tour.");
        if (c.Replay != null && c.Replay.Trim().Length == 0) c.Errors.Add("--replay needs a file, not an empty name.");
        if (c.Replay != null && (c.Scene != null || c.Benchmark || c.Tour != null)) c.Errors.Add("--replay plays its own level; it cannot be used with --scene, --benchmark or --tour.");
        // Headless there is no picture to write, and the run would end as if it had written one.
        if (c.Headless && c.Screenshot != null) c.Errors.Add("--screenshot needs a window; it cannot be used with --headless.");
        if (c.Headless && c.Tour != null) c.Errors.Add("--tour needs a window; it cannot be used with --headless.");
        return c;
    }

    /// <summary>
    /// Returns the option's result only if its name stands on the line. A result without a name
    /// token would be one the library filled in itself, and counts as not given.
    /// </summary>
    private static OptionResult? Given(ParseResult result, Option option) =>
        result.GetResult(option) is { IdentifierTokenCount: > 0 } r ? r : null;

    /// <summary>
    /// Index of the option's last appearance among all tokens, values included, or -1. It compares
    /// with the main name only, so an option typed by an alias would not be found; the two options
    /// compared in Parse have none.
    /// </summary>
    private static int LastPosition(ParseResult result, OptionResult option)
    {
        int last = -1;
        for (int i = 0; i < result.Tokens.Count; i++)
            if (result.Tokens[i].Type == TokenType.Option && option.Option.Name == result.Tokens[i].Value) last = i;
        return last;
    }

    /// <summary>The options the game takes, with their checks and the messages they give.</summary>
    private sealed class Grammar
    {
        public readonly Command Root = new("Throttle") { TreatUnmatchedTokensAsErrors = true };
        public readonly Option<bool> Headless = Flag("--headless");
        public readonly Option<int> Frames = Number("--frames", n => n > 0, "a positive whole number");
        public readonly Option<int> Seed = Number("--seed", _ => true, "a whole number");
        public readonly Option<string?> DataDir = Text("--data-dir");
        public readonly Option<string?> Screenshot = Text("--screenshot");
        public readonly Option<string?> Scene = Text("--scene");
        public readonly Option<string?> Tour = Text("--tour");
        public readonly Option<string?> RecordAudio = Text("--record-audio");
        public readonly Option<bool> Msaa = Flag("--msaa");
        public readonly Option<bool> MeasureFps = Flag("--measure-fps");
        public readonly Option<bool> Overlay = Flag("--overlay");
        public readonly Option<int> DemoTriangles = Number("--demo-triangles", n => n >= 2 && n <= 2_000_000, "a whole number from 2 to 2000000");
        public readonly Option<bool> Fullscreen = Flag("--fullscreen");
        public readonly Option<bool> Windowed = Flag("--windowed");
        public readonly Option<(int, int)?> Size = new("--size")
        {
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = r => Value<(int, int)?>(r, "--size", (string s, out (int, int)? v) => (v = ParseSize(s)) != null,
                "WIDTHxHEIGHT of at least 640x360"),
        };
        public readonly Option<bool> Mute = Flag("--mute");
        public readonly Option<bool> Benchmark = Flag("--benchmark");
        public readonly Option<bool> BenchmarkStartup = Flag("--benchmark-startup");
        public readonly Option<string?> Replay = Text("--replay");
        public readonly Option<bool> Help = Flag("--help", "-h");

        /// <summary>
        /// The field initialisers have run by now, so the options exist. A new option must also
        /// join this list, or its name is treated as an unknown word.
        /// </summary>
        public Grammar()
        {
            foreach (var o in new Option[] { Headless, Frames, Seed, DataDir, Screenshot, Scene, Tour, RecordAudio, Msaa,
                         MeasureFps, Overlay, DemoTriangles, Fullscreen, Windowed, Size, Mute, Benchmark, BenchmarkStartup, Replay, Help })
                Root.Options.Add(o);
        }

        /// <summary>
        /// With zero arity a flag takes no word after it: in "--mute false" the word "false" is
        /// left over and reported as unknown.
        /// </summary>
        private static Option<bool> Flag(string name, params string[] aliases) => new(name, aliases) { Arity = ArgumentArity.Zero };

        /// <summary>
        /// The reader accepts any word, so a missing value is the only thing refused here and the
        /// last argument never reaches a message.
        /// </summary>
        private static Option<string?> Text(string name) => new(name)
        {
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = r => Value<string?>(r, name, (string s, out string? v) => (v = s) != null, ""),
        };

        /// <summary>
        /// TryParse also fails on numbers too large for an int, so overflow gives the same message
        /// as a word; allowed sees only numbers that were parsed.
        /// </summary>
        private static Option<int> Number(string name, Func<int, bool> allowed, string what) => new(name)
        {
            Arity = ArgumentArity.ZeroOrMore,
            CustomParser = r => Value(r, name,
                (string s, out int n) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out n) && allowed(n), what),
        };

        /// <summary>
        /// A delegate of its own because Func cannot have an out parameter.
        /// </summary>
        private delegate bool Reader<T>(string text, out T value);

        /// <summary>The option's value as <paramref name="read"/> takes it; refused with "NAME needs WHAT" when it does not.</summary>
        private static T? Value<T>(ArgumentResult r, string name, Reader<T> read, string what)
        {
            if (r.Tokens.Count == 0)
            {
                r.AddError($"{name} needs a value.");
                return default;
            }
            // Given more than once, the last one holds; a second word after the value is not the option's.
            int given = (r.Parent as OptionResult)?.IdentifierTokenCount ?? 1;
            // "--frames 10 20" has one name and two words, so only 10 is kept and 20 is handed
            // back.
            if (r.Tokens.Count > given) r.OnlyTake(given);
            // "--frames 10 --frames 20" has two names and two words, so index 1 gives 20. Min
            // covers a repeat without a value: "--frames 10 --frames" has two names but one word,
            // and index 0 gives 10.
            string s = r.Tokens[Math.Min(given, r.Tokens.Count) - 1].Value;
            if (read(s, out var v)) return v;
            // The error hangs on the argument result, which is one of the two kinds Parse
            // collects.
            r.AddError($"{name} needs {what}, not '{s}'.");
            return default;
        }

        private static (int, int)? ParseSize(string size)
        {
            // "1600x900" gives (1600, 900). "1600x900x2" has three parts and is refused, as are
            // signs and spaces, because NumberStyles.None allows digits only. Neither side may
            // exceed 16384.
            var parts = size.Split('x', 'X');
            if (parts.Length == 2
                && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                && w >= 640 && h >= 360 && w <= 16384 && h <= 16384)
                return (w, h);
            return null;
        }
    }
}
