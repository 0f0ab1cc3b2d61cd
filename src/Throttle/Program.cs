using System.Runtime.InteropServices;
using Throttle.Content;
using Throttle.Engine.Ads;
using Throttle.Engine.Audio;
using Throttle.Platform;
using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Content.Bikes;
using Throttle.Game.Flow;
using Throttle.Game.Replay;
using Throttle.Game.Roads;
using Throttle.Splines.Export;

namespace Throttle;

public static class Program
{
    /// <summary>
    /// Makes the data folder and the folders the run writes into, before anything starts; the one-line reason
    /// when one of them cannot be used.
    /// </summary>
    internal static string? PrepareFolders(CommandLine cl, out string dataDir)
    {
        dataDir = "";
        string given = cl.DataDir ?? Application.DefaultDataDirectory();
        try
        {
            dataDir = Path.GetFullPath(given);
            if (File.Exists(dataDir)) return $"Cannot keep progress in '{given}': it is a file, not a folder.";
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception e) when (IsPathFault(e))
        {
            return $"Cannot keep progress in '{given}': {e.Message}";
        }
        if (cl.Screenshot != null && MakeParent(cl.Screenshot) is { } shot)
            return $"Cannot write the screenshot to '{cl.Screenshot}': {shot}";
        if (cl.Tour != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetFullPath(cl.Tour));
            }
            catch (Exception e) when (IsPathFault(e))
            {
                return $"Cannot write the tour's screenshots into '{cl.Tour}': {e.Message}";
            }
        }
        return null;
    }

    /// <summary>Creates the folder a file goes into; the reason when it cannot.</summary>
    private static string? MakeParent(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (string.IsNullOrEmpty(dir)) return "no folder in the name";
            Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (IsPathFault(e))
        {
            return e.Message;
        }
    }

    /// <summary>Reads a replay file named on the command line; the reason it cannot be played, or null.</summary>
    private static string? OpenReplay(string file, string? dataFolder, out RunRecording? run)
    {
        run = null;
        try
        {
            run = ReplayStore.ReadFile(file);
        }
        catch (ReplayFormatException e)
        {
            return $"Cannot play '{file}': {e.Message}";
        }
        catch (Exception e) when (IsPathFault(e))
        {
            return $"Cannot read '{file}': {e.Message}";
        }
        if (run.Level == RunRecording.RoadLevel) return RoadOfReplay(file, run, dataFolder);
        if (run.Level > BuildOrder.LevelCount) return $"Cannot play '{file}': it is a run of level {run.Level}, which this game does not have.";
        if (run.Bike >= BikeCatalog.All.Count) return $"Cannot play '{file}': it is ridden on bike {run.Bike}, which this game does not have.";
        return null;
    }

    /// <summary>
    /// A run on a player's road plays on that road as saved in the data folder's roads/ (the road editor opens it):
    /// the reason it cannot, or null. The name comes from the file, so it is looked up only as a plain road name.
    /// </summary>
    private static string? RoadOfReplay(string file, RunRecording run, string? dataFolder)
    {
        if (run.RoadName.Length == 0) return $"Cannot play '{file}': it is a run on a road of the road editor that does not name its road.";
        if (!RoadLibrary.IsValidName(run.RoadName)) return $"Cannot play '{file}': its road name is not a plain road name.";
        if (dataFolder == null) return $"Cannot play '{file}': it is a run on the road '{run.RoadName}', and there is no data folder to find it in.";
        var road = RoadLibrary.InDataFolder(dataFolder).Load(run.RoadName, keepAside: false);
        if (!road.Ok) return $"Cannot play '{file}': it is a run on the road '{run.RoadName}', which is not saved in {RoadLibrary.FolderName}/ of the data folder ({road.Error}).";
        if (run.Bike >= BikeCatalog.All.Count) return $"Cannot play '{file}': it is ridden on bike {run.Bike}, which this game does not have.";
        return null;
    }

    /// <summary>"level 3" or "road 'Sprint'".</summary>
    private static string Course(RunRecording run) => run.Level == RunRecording.RoadLevel ? $"road '{run.RoadName}'" : $"level {run.Level}";

    /// <summary>Plays a replay without a window and prints its race time and the bike's final position.</summary>
    private static int PlayHeadless(Runtime runtime, RunRecording run, int maxFrames)
    {
        var host = new HeadlessHost(runtime);
        var playback = runtime.Get<ReplayPlayback>();
        runtime.Frame(0f);
        int limit = maxFrames > 0 ? maxFrames : (int)((run.Duration + 30f) / host.FrameTime);
        host.RunUntil(() => playback.Done, limit);
        if (!playback.Done)
        {
            Console.WriteLine($"Replay of {Course(run)} stopped after {limit} frames before its end.");
            return 1;
        }
        Console.WriteLine(ReplayOutcome(playback, run));
        return 0;
    }

    /// <summary>"Replay of level 1: finished in 23.88 s; final position (x, y, z)." (and whether it drifted).</summary>
    private static string ReplayOutcome(ReplayPlayback playback, RunRecording run)
    {
        var p = playback.FinalPose.Position;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string where = string.Create(inv, $"final position ({p.X:0.000}, {p.Y:0.000}, {p.Z:0.000})");
        string time = playback.FinishTime > 0f
            ? string.Create(inv, $"finished in {playback.FinishTime:0.00} s")
            : "did not reach the finish";
        string drift = playback.FollowedPoseTrack ? "; it drifted from its recorded path and followed that instead" : "";
        return $"Replay of {Course(run)}: {time}; {where}{drift}.";
    }

    private static bool IsPathFault(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    // The keys the player has chosen, read without taking the data folder (another instance may be playing);
    // the defaults when there is no readable store.
    private static Throttle.Engine.Input.InputBindings HelpKeys(CommandLine cl)
    {
        try
        {
            var file = Path.Combine(cl.DataDir ?? Application.DefaultDataDirectory(), DataFolder.StoreFileName);
            if (File.Exists(file)) return GameOptions.Load(new FileStore(file, null, readOnly: true)).Controls;
        }
        catch (Exception e) when (IsPathFault(e))
        {
        }
        return GameControls.Define(new Throttle.Engine.Input.InputBindings());
    }

    /// <summary>
    /// The progress a run plays with: the data folder's, except in a tour, which visits every level (a race
    /// started opens the levels up to it) on a fresh progress of its own and leaves the player's as it was.
    /// </summary>
    internal static IKeyValueStore ProgressFor(CommandLine cl, FileStore folderStore) => cl.Tour != null ? new MemoryStore() : folderStore;

    public static int Main(string[] args)
    {
        // Road export is a tool of its own: no window, no progress, just the scene's lofted meshes.
        if (args.Length > 0 && args[0] == CommandLine.ExportRoadCommand)
            return Throttle.Content.RoadBuilder.RoadExport.Wants(args[1..])
                ? Throttle.Content.RoadBuilder.RoadExport.Run(args[1..], Console.Out, Console.Error)
                : RoadExporter.RunCommand(args[1..], GameContent.Install, Console.Out, Console.Error);
        // The GL driver loads on a worker from the start of a run that opens a window, with the software
        // rasteriser's settings in place.
        if (OpensWindow(args))
        {
            SoftwareRasteriser.Tune();
            DriverWarmUp.Begin();
        }
        var startup = args.Contains("--benchmark-startup") ? new StartupClock() : null;
        var cl = CommandLine.Parse(args);
        if (cl.Help)
        {
            Console.WriteLine(CommandLine.HelpFor(HelpKeys(cl)));
            return 0;
        }
        if (cl.Errors.Count > 0)
        {
            foreach (var e in cl.Errors) Console.Error.WriteLine(e);
            return 2;
        }
        // The window's font is rasterised on a worker while the game gets ready.
        if (!cl.Headless) RaylibRenderDevice.PrepareFont();
        if (PrepareFolders(cl, out string dataDir) is { } problem)
        {
            Console.Error.WriteLine(problem);
            return 2;
        }
        var log = new Logger(Path.Combine(dataDir, "throttle.log"));
        // One instance writes a data folder; a second one plays with its progress read-only.
        var store = DataFolder.OpenStore(dataDir, log, out var folderLock);
        using var heldLock = folderLock;
        using var runtime = new Runtime(new RuntimeOptions
        {
            Seed = cl.Seed, Store = ProgressFor(cl, store), Log = log, DataDirectory = dataDir, SaveInBackground = true,
        });
        foreach (var m in store.Messages) runtime.Notices.Post(m.Text, m.Lasting);
        _ = new NoticeBar(runtime);
        var bench = cl.Benchmark ? new Benchmark(runtime, cl.Frames) : null;
        _ = new ScreenshotKey(runtime, dataDir);
        var options = GameOptions.Install(runtime);
        options.SessionMute = cl.Mute;
        options.Apply(runtime, includeWindow: false);
        GameContent.Install(runtime);
        // Demonstration scenes of the program come after the game's own.
        runtime.Scenes.SetBuildList(runtime.Scenes.BuildList.Append(AdsDemo.Scene()).Append(AdsDemo.RewardedScene()).Append(RenderDemo.Definition(cl.DemoTriangles)).Concat(RaceCameraDemo.Scenes()).Append(BikeFxDemo.SkidScene()).Append(BikeFxDemo.BrakeScene()).ToArray());
        // Without a player nobody closes a full-screen ad, and the game would wait under it for ever.
        if (cl.Headless) runtime.Get<AdsNetwork>().Settings.AutoCloseSeconds = 5f;
        if (cl.Overlay) runtime.Get<Throttle.Engine.Rendering.RenderWorld>().OverlayToggled = true;
        WavRecorder? recorder = null;
        if (cl.RecordAudio != null)
        {
            try
            {
                recorder = new WavRecorder(cl.RecordAudio);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"Cannot write the sound to '{cl.RecordAudio}': {e.Message}");
                return 2;
            }
            runtime.Get<AudioMixer>().AddOutput(recorder);
        }
        using var recording = recorder;

        // Ctrl+C and SIGTERM end the loop cleanly so progress is saved.
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; runtime.RequestQuit(); });
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, ctx => { ctx.Cancel = true; runtime.RequestQuit(); });

        int start = 0;
        if (cl.Scene != null)
        {
            start = int.TryParse(cl.Scene, out int n) ? n : runtime.Scenes.IndexOf(cl.Scene);
            if (start < 0 || start >= runtime.Scenes.BuildList.Count)
            {
                Console.Error.WriteLine($"No scene '{cl.Scene}' in the build list.");
                return 2;
            }
        }
        RunRecording? replay = null;
        if (cl.Replay != null)
        {
            if (OpenReplay(cl.Replay, runtime.DataDirectory, out replay) is { } why)
            {
                Console.Error.WriteLine(why);
                return 2;
            }
            start = replay!.Level == RunRecording.RoadLevel ? BuildOrder.RoadBuilder : BuildOrder.LevelScene(replay.Level);
            runtime.Get<ReplayPlayback>().Request(replay, BuildOrder.Home);
        }
        runtime.Scenes.LoadScene(start);
        startup?.Mark("game ready, window not yet open");

        if (cl.Headless && replay != null) return PlayHeadless(runtime, replay, cl.Frames);
        if (cl.Headless)
        {
            var host = new HeadlessHost(runtime);
            runtime.Frame(0f); // swaps in the first scene
            int ran = host.Run(bench?.TotalFrames ?? (cl.Frames > 0 ? cl.Frames : int.MaxValue));
            Console.WriteLine($"Ran {ran + 1} frames headless; scene '{runtime.Scenes.Active.Name}'.");
            bench?.Report(Console.Out, headless: true);
            return Finish(0, runtime, recorder);
        }
        SceneTour? tour = cl.Tour != null ? new SceneTour(runtime, cl.Tour, GameContent.BuildList().Count) : null;
        // The first scene is built while the window opens (that takes the window library a good part of the start),
        // so the first frame drawn is the scene itself. Nothing of the window touches the runtime until it is open.
        var firstScene = Task.Run(() =>
        {
            runtime.MakeCurrent();
            runtime.Frame(0f);
        });
        // A replay in the window says how it ended, as the headless one does, and plays on until Esc.
        bool told = false;
        Func<int, bool>? afterFrame = tour != null ? tour.AfterFrame
            : replay != null ? _ =>
            {
                if (!told && runtime.Get<ReplayPlayback>().Done)
                {
                    told = true;
                    Console.WriteLine(ReplayOutcome(runtime.Get<ReplayPlayback>(), replay));
                }
                return true;
            }
            : null;
        var window = new WindowHost(runtime, new WindowOptions
        {
            AfterFrame = afterFrame,
            Frames = bench?.TotalFrames ?? cl.Frames, ScreenshotPath = cl.Screenshot, Msaa = cl.Msaa,
            ReportFps = cl.MeasureFps, TargetFps = cl.MeasureFps || bench != null ? 0 : 60,
            // A run that opens on the home screen; one that opens in a level is built at its peak of memory.
            BuildShadersAhead = cl.Scene == null && cl.Replay == null,
            VSync = !cl.MeasureFps && bench == null && options.VSync,
            Width = cl.Width > 0 ? cl.Width : options.WindowWidth, Height = cl.Height > 0 ? cl.Height : options.WindowHeight,
            Fullscreen = cl.Fullscreen ?? options.Fullscreen, Audio = !cl.Mute,
            WindowOpened = () =>
            {
                startup?.Mark("window open");
                firstScene.Wait();
                runtime.MakeCurrent();
                startup?.Mark("first scene built");
            },
            StartStep = startup == null ? null : startup.Mark,
            FirstFrameShown = startup == null ? null : () =>
            {
                startup.Shown();
                runtime.RequestQuit();
            },
        });
        int code = window.Run();
        firstScene.Wait();
        runtime.MakeCurrent();
        bench?.Report(Console.Out, headless: false);
        if (DriverWarmUp.LoadedAt != 0) startup?.MarkAt("GL driver loaded (on a worker)", DriverWarmUp.LoadedAt);
        startup?.Report(Console.Out);
        if (tour != null)
        {
            foreach (var f in tour.Failures) Console.Error.WriteLine("tour: " + f);
            if (tour.Failures.Count > 0) code = 1;
        }
        return Finish(code, runtime, recorder);
    }

    /// <summary>Whether a run with these arguments opens a window (read before the command line is parsed).</summary>
    internal static bool OpensWindow(string[] args)
    {
        foreach (var a in args)
            if (a is "--headless" or "--help" or "-h") return false;
        return true;
    }

    /// <summary>The last save and the end of the recording; a run whose output could not be written does not end as a success.</summary>
    private static int Finish(int code, Runtime runtime, WavRecorder? recorder)
    {
        runtime.NotifyQuit();
        recorder?.Dispose();
        if (recorder?.Failure is { } lost)
        {
            Console.Error.WriteLine($"Cannot write the sound to '{recorder.FilePath}': {lost}; the recording stopped there.");
            code = Math.Max(code, 1);
        }
        if (runtime.SaveFailures > 0)
        {
            Console.Error.WriteLine("Progress could not be saved before the end; what was won since the last save is lost.");
            code = Math.Max(code, 1);
        }
        return code;
    }
}
