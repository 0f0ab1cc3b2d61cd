using System.Globalization;

namespace Throttle;

/// <summary>The program's command line.</summary>
public sealed class CommandLine
{
    public bool Headless { get; private set; }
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
    public int Height { get; private set; }
    public bool Mute { get; private set; }
    public bool Benchmark { get; private set; }
    public List<string> Errors { get; } = new();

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
          --tour DIR            visit every scene of the game (120 frames each), write a
                                screenshot of each into DIR; fails on logged errors or blank screens
          --help                show this text

        Controls:
          Up/W, Down/S          throttle, brake and reverse (gamepad: stick or triggers)
          Left/A, Right/D       steer (gamepad: left stick)
          Space                 hand brake (gamepad: A)
          Left/Right Shift      nitro
          Page Up, Page Down    shift gear (manual gearbox)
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
        """;

    /// <summary>The first argument that selects the road export tool instead of the game.</summary>
    public const string ExportRoadCommand = "export-road";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var c = new CommandLine();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Next()
            {
                if (i + 1 < args.Count) return args[++i];
                c.Errors.Add($"{a} needs a value.");
                return null;
            }
            switch (a)
            {
                case "--headless": c.Headless = true; break;
                case "--frames":
                    if (Next() is { } f)
                    {
                        if (int.TryParse(f, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) c.Frames = n;
                        else c.Errors.Add($"--frames needs a positive whole number, not '{f}'.");
                    }
                    break;
                case "--seed":
                    if (Next() is { } s)
                    {
                        if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) c.Seed = n;
                        else c.Errors.Add($"--seed needs a whole number, not '{s}'.");
                    }
                    break;
                case "--data-dir": c.DataDir = Next(); break;
                case "--screenshot": c.Screenshot = Next(); break;
                case "--scene": c.Scene = Next(); break;
                case "--tour": c.Tour = Next(); break;
                case "--record-audio": c.RecordAudio = Next(); break;
                case "--msaa": c.Msaa = true; break;
                case "--measure-fps": c.MeasureFps = true; break;
                case "--overlay": c.Overlay = true; break;
                case "--demo-triangles":
                    if (Next() is { } t)
                    {
                        if (int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 2 && n <= 2_000_000) c.DemoTriangles = n;
                        else c.Errors.Add($"--demo-triangles needs a whole number from 2 to 2000000, not '{t}'.");
                    }
                    break;
                case "--fullscreen": c.Fullscreen = true; break;
                case "--windowed": c.Fullscreen = false; break;
                case "--size":
                    if (Next() is { } size)
                    {
                        var parts = size.Split('x', 'X');
                        if (parts.Length == 2
                            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                            && w >= 640 && h >= 360 && w <= 16384 && h <= 16384)
                        {
                            c.Width = w;
                            c.Height = h;
                        }
                        else c.Errors.Add($"--size needs WIDTHxHEIGHT of at least 640x360, not '{size}'.");
                    }
                    break;
                case "--mute": c.Mute = true; break;
                case "--benchmark": c.Benchmark = true; break;
                case "--help":
                case "-h": c.Help = true; break;
                default: c.Errors.Add($"Unknown option '{a}'. See --help."); break;
            }
        }
        if (c.Screenshot != null && c.Frames == 0) c.Frames = 60;
        if (c.Benchmark && c.Scene == null) c.Errors.Add("--benchmark needs --scene N.");
        return c;
    }
}
