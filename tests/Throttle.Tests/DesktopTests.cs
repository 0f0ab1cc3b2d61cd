/*
 * Exercises the game as a desktop player meets it: command line, options that outlive a restart,
 * pause menu, key binding, benchmark and a race to the finish. The command-line tests go through
 * Run, which calls Program.Main in this process and captures its console text. The scene tests
 * build a Runtime, attach a HeadlessHost, install the content and load a scene, then advance
 * frames by hand. InjectedInput stands for the keyboard and gamepad, so a press has to be followed
 * by a frame before its effect is checked. Tests that write to disk use a folder of their own and
 * delete it in a finally block.
 */
using System.Text.RegularExpressions;
using Throttle.Content;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Tests;

/// <summary>
/// Console.Out belongs to the whole process and Run replaces it, so tests in this collection must
/// not run beside others, whose output would otherwise land in the captured text.
/// </summary>
[CollectionDefinition("Console", DisableParallelization = true)]
public sealed class ConsoleCollection { }

[Collection("Console")]
public sealed class DesktopTests
{
    /// <summary>
    /// Only builds a unique path; the folder is not created. A test that writes a store before the
    /// program starts has to create it first.
    /// </summary>
    private static string TempDir() => Path.Combine(Path.GetTempPath(), "throttle-desktop-" + Guid.NewGuid().ToString("N"));

    private static void Delete(string dir)
    {
        // Cleaning up is best effort: a locked file, or a folder that was never made
        // (DirectoryNotFoundException is an IOException), must not replace the test's own result.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Captures standard output only, not standard error, and returns it with the exit code.
    /// </summary>
    private static (int code, string output) Run(params string[] args)
    {
        var old = Console.Out;
        var w = new StringWriter();
        Console.SetOut(w);
        try
        {
            // Tuple elements are evaluated left to right, so Main has finished writing before the
            // text is read. Swapping them would give an empty string.
            return (Program.Main(args), w.ToString());
        }
        finally
        {
            // Runs even when Main throws, so later tests do not write into this test's buffer.
            Console.SetOut(old);
        }
    }

    [Fact]
    public void Help_lists_every_flag_the_parser_takes_and_the_controls()
    {
        string help = CommandLine.HelpText;
        // Takes only a flag that comes first on an indented line. A flag named in the middle of a
        // description is not counted as listed.
        var listed = Regex.Matches(help, @"^\s+(--[a-z-]+)", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToHashSet();
        // The check goes both ways: these flags must be in the help, and each flag in the help
        // must be known to the parser. The second loop adds a value and a scene, and looks only
        // for errors that quote the flag, so a complaint about the value 1 does not fail it.
        foreach (var flag in new[] { "--fullscreen", "--windowed", "--size", "--data-dir", "--scene", "--seed", "--mute", "--help", "--benchmark", "--frames", "--headless" })
            Assert.Contains(flag, listed);
        // Every listed flag is one the parser knows (an unknown one would be reported).
        foreach (var flag in listed)
            Assert.DoesNotContain(CommandLine.Parse(new[] { flag, "1", "--scene", "2" }).Errors, e => e.Contains($"'{flag}'", StringComparison.Ordinal));
        // Misspelt flags are refused rather than ignored.
        foreach (var flag in new[] { "--fulscreen", "--window", "--sizes" })
            Assert.Contains(CommandLine.Parse(new[] { flag }).Errors, e => e.StartsWith("Unknown option", StringComparison.Ordinal));
        foreach (var key in new[] { "Esc", "F12", "Page Up", "Shift", "Space" }) Assert.Contains(key, help);

        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        Assert.Contains("--benchmark", output);
        Assert.Contains("Controls:", output);

        // The help lists the keys the player has chosen.
        var dir = TempDir();
        Directory.CreateDirectory(dir);
        try
        {
            var store = new FileStore(Path.Combine(dir, DataFolder.StoreFileName));
            var o = GameOptions.Load(store);
            // Both key slots are set: N goes in the first and the second is cleared. Changing only
            // the first would leave the default second key bound, and the help would have two keys
            // to list.
            o.Controls.SetKey(GameControls.Nitro, 0, KeyCode.N);
            o.Controls.SetKey(GameControls.Nitro, 1, KeyCode.None);
            o.Save(store);
            // The run below opens its own store on this file, so the change has to be on disk by
            // then.
            store.Flush();
            var (_, mine) = Run("--help", "--data-dir", dir);
            Assert.Matches(@"(?m)^\s+N\s+nitro", mine);
            Assert.DoesNotMatch(@"(?m)^\s+Left Shift.*nitro", mine);
            // An action that was not changed still shows its default key.
            Assert.Matches(@"(?m)^\s+Page Up\s+gear up", mine);
        }
        finally
        {
            Delete(dir);
        }
    }

    /// <summary>
    /// A width and height of 0 mean that no size was given, and a null fullscreen means that
    /// neither window flag was. So "--size 1600x900" leaves fullscreen null, while "--windowed"
    /// makes it false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--size", "1600x900" }, 1600, 900, null, false)]
    [InlineData(new[] { "--fullscreen", "--mute" }, 0, 0, true, true)]
    [InlineData(new[] { "--windowed" }, 0, 0, false, false)]
    public void Window_and_sound_flags_parse(string[] args, int w, int h, bool? fullscreen, bool mute)
    {
        var c = CommandLine.Parse(args);
        Assert.Empty(c.Errors);
        Assert.Equal(w, c.Width);
        Assert.Equal(h, c.Height);
        Assert.Equal(fullscreen, c.Fullscreen);
        Assert.Equal(mute, c.Mute);
    }

    /// <summary>
    /// The sizes fail for a missing height, for being too small and for a negative width. The last
    /// row is a benchmark with no scene named. Only the presence of an error is checked, not its
    /// wording.
    /// </summary>
    [Theory]
    [InlineData("--size", "1600")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "-1600x900")]
    [InlineData("--benchmark", "--headless")]
    public void Bad_window_sizes_and_a_benchmark_without_a_scene_are_refused(string a, string b) =>
        Assert.NotEmpty(CommandLine.Parse(new[] { a, b }).Errors);

    [Fact]
    public void First_start_goes_straight_to_the_home_scene()
    {
        var dir = TempDir();
        try
        {
            // The data folder does not exist yet and no scene is named, as on a first start.
            var (code, output) = Run("--headless", "--frames", "30", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Contains("scene 'Home'", output);
        }
        finally
        {
            Delete(dir);
        }
    }

    [Fact]
    public void Options_set_on_the_home_screen_persist_across_a_restart_of_the_program_and_reach_the_race()
    {
        var dir = TempDir();
        // Has to be the name the program itself uses inside its data folder; otherwise the run in
        // the middle would work on another file and prove nothing about keeping the options.
        var file = Path.Combine(dir, "progress.json");
        Directory.CreateDirectory(dir);
        try
        {
            // First run: the player opens the options from home and changes them.
            using (var rt = new Runtime(new RuntimeOptions { Store = new FileStore(file), Input = new InjectedInput(), CatchCallbackExceptions = false }))
            {
                var host = new HeadlessHost(rt);
                GameContent.Install(rt);
                rt.Scenes.LoadScene(BuildOrder.Home);
                host.Run(3);
                // Click calls the button directly, with no pointer involved, so these steps do not
                // depend on the layout.
                GameObject.Find("Options")!.GetComponent<Button>()!.Click();
                var screen = EngineObject.FindObjectOfType<OptionsPanel>()!;
                Assert.True(screen.IsOpen);
                var box = screen.panel!.Transform.Find("Box")!;
                // Each click moves its option on by one: the controls become on-screen, the curved
                // world goes off and the window size steps from 1280 x 720 to 1366 x 768, the
                // values checked after the restart.
                box.Find("Controls")!.GetComponent<Button>()!.Click();
                box.Find("CurvedWorld")!.GetComponent<Button>()!.Click();
                box.Find("WindowSize")!.GetComponent<Button>()!.Click();
                screen.masterSlider!.Value = 0.35f;
                screen.musicSlider!.Value = 0.2f;
                // No frame has run since the slider moved, so the mixer must follow the slider at
                // once.
                Assert.Equal(0.35f, rt.Get<AudioMixer>().MasterVolume, 3);
                Assert.Equal("ON-SCREEN", screen.controlsText!.Content);
                // The test never flushes the store itself. What the next run finds must have been
                // written by the options, these frames or the disposal of the runtime.
                host.Run(2);
            }

            // The program itself starts and ends (muted for this run only) and keeps them.
            Assert.Equal(0, Run("--headless", "--frames", "10", "--mute", "--data-dir", dir).code);

            using (var rt = new Runtime(new RuntimeOptions { Store = new FileStore(file), Input = new InjectedInput(), CatchCallbackExceptions = false }))
            {
                // Installs the options alone, before any content, so the values below come from
                // the file and not from a scene.
                var o = GameOptions.Install(rt);
                Assert.Equal(ControlScheme.OnScreen, o.ControlScheme);
                Assert.False(o.CurvedWorld);
                Assert.Equal((1366, 768), (o.WindowWidth, o.WindowHeight));
                Assert.Equal(0.35f, o.MasterVolume, 3);
                Assert.Equal(0.2f, o.MusicVolume, 3);
                // Also shows that --mute in the run between was not stored: the mixer gets 0.35
                // again, not silence.
                Assert.Equal(0.35f, rt.Get<AudioMixer>().MasterVolume, 3);
                // No option shares a key with the game's progress.
                Assert.All(GameOptions.Keys, k => Assert.StartsWith(GameOptions.KeyPrefix, k));

                // In a race the bike rides with the on-screen controls, which show.
                var host = new HeadlessHost(rt);
                GameContent.Install(rt);
                rt.Scenes.LoadScene(BuildOrder.FirstLevel);
                Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<BikeControl>() != null, 300));
                // Gives the new bike some frames to take up the control scheme before its mode is
                // read.
                host.Run(40);
                Assert.Equal(ControlMode.touch, EngineObject.FindObjectOfType<BikeControl>()!.controlMode);
                Assert.True(GameObject.Find("TouchControls")!.ActiveInHierarchy);
            }
        }
        finally
        {
            Delete(dir);
        }
    }

    [Fact]
    public void Esc_in_a_race_pauses_it_and_the_pause_menu_resumes_it()
    {
        var input = new InjectedInput();
        using var rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.FirstLevel);
        host.Run(90);
        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        // The override stays in force for the rest of the test. It gets the bike moving before the
        // pause and sets it off again after it.
        rt.Input.OverrideAxis("Vertical", 1f);
        host.Run(60);
        input.Press(KeyCode.Escape);
        host.Run(1);
        input.Release(KeyCode.Escape);
        var pause = EngineObject.FindObjectOfType<PauseMenu>()!;
        Assert.True(pause.IsPaused);
        Assert.True(pause.pausePanel!.ActiveInHierarchy);
        var at = bike.Transform.Position;
        double t = rt.TimeState.Time;
        host.Run(120);
        // Compared exactly, without a tolerance: frames go on running during the pause, but game
        // time and the bike must not move at all.
        Assert.Equal(t, rt.TimeState.Time);
        Assert.Equal(at, bike.Transform.Position);
        pause.pausePanel.Transform.Find("Box/Resume")!.GetComponent<Button>()!.Click();
        host.Run(30);
        Assert.False(rt.IsSuspended);
        // The speed shows that the bike is riding and the changed position that it has left the
        // spot where it was paused.
        Assert.True(bike.speed > 5f && bike.Transform.Position != at);
    }

    [Fact]
    public void Benchmark_headless_rides_the_first_race_with_the_autopilot_and_reports_cpu_and_memory()
    {
        using var rt = new Runtime(new RuntimeOptions { Input = new InjectedInput(), CatchCallbackExceptions = false });
        var bench = new Benchmark(rt, 240);
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.FirstLevel);
        // The length comes from the benchmark, not from the 240 above, so any frames it needs
        // outside the measurement are run too.
        host.Run(bench.TotalFrames);
        var w = new StringWriter();
        bench.Report(w, headless: true);
        string report = w.ToString();
        Assert.Contains("240 frames measured", report);
        Assert.Matches(@"CPU time per frame without drawing: median \d+\.\d+ ms, 99th percentile \d+\.\d+ ms", report);
        Assert.Matches(@"Peak memory: \d+\.\d MB", report);
        Assert.Matches(@"While measured: \d+ bytes allocated per frame; \d+ / \d+ / \d+ collections of generation 0 / 1 / 2", report);
        // Nothing is drawn without a window, so a frame rate would mean nothing and must be left
        // out.
        Assert.DoesNotContain("Frames per second", report);
        var m = Regex.Match(report, @"Autopilot: (\d+) m of (\d+) m");
        Assert.True(m.Success, report);
        // More than 30 m shows that the autopilot really rode; a bike left standing would give
        // figures for an idle scene.
        Assert.True(int.Parse(m.Groups[1].Value) > 30, report);
    }

    [Fact]
    public void Benchmark_breakdown_adds_up_the_tiles_of_a_mesh_and_lists_the_heaviest_first()
    {
        // Names that differ only in a trailing pair of tile numbers are added together. The two
        // Scenery entries make 300 + 500 = 800 primitives and 2 + 3 = 5 draw calls, which puts
        // them ahead of Road with 700, though neither tile would be alone. Bars, with 50, falls
        // outside the top three.
        var tally = new Dictionary<string, Throttle.Engine.Rendering.DrawTally>
        {
            ["Scenery -1,4"] = new() { Primitives = 300, DrawCalls = 2 },
            ["Scenery 0,12"] = new() { Primitives = 500, DrawCalls = 3 },
            ["Road"] = new() { Primitives = 700, DrawCalls = 1 },
            ["Sky"] = new() { Primitives = 100, DrawCalls = 1 },
            ["Bars Rookie 125"] = new() { Primitives = 50, DrawCalls = 1 },
        };
        var top = Benchmark.Heaviest(tally, 3);
        Assert.Equal(new[] { "Scenery (tiles)", "Road", "Sky" }, top.Select(t => t.Name));
        Assert.Equal(800, top[0].Tally.Primitives);
        Assert.Equal(5, top[0].Tally.DrawCalls);
    }

    [Fact]
    public void A_key_chosen_on_the_keys_page_is_stored_shown_in_the_hints_and_drives_the_bike()
    {
        var input = new InjectedInput();
        using var rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.FirstLevel);
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<BikeControl>() != null, 300));
        host.Run(70);
        // Holds the key for one frame and leaves it up for one, so that a second tap of the same
        // key counts as a new press.
        void Tap(KeyCode k)
        {
            input.Press(k);
            host.Run(1);
            input.Release(k);
            host.Run(1);
        }
        var pause = EngineObject.FindObjectOfType<PauseMenu>()!;
        var options = pause.options!;
        Tap(KeyCode.Escape);
        pause.Options();
        host.Run(1);
        options.panel!.Transform.Find("Box/KeysAndButtons")!.GetComponent<Button>()!.Click();
        Assert.True(options.ControlsOpen);
        // The buttons are named by action and slot, and slot 0 is the first key.
        var nitro = options.controlsBox!.Transform.Find($"{GameControls.Nitro}.0")!.GetComponent<Button>()!;
        nitro.Click();
        // Capturing holds the action and slot waiting for a key, and is null when none is waiting.
        // The row shows "..." meanwhile.
        Assert.Equal((GameControls.Nitro, 0), options.Capturing);
        Assert.Equal("...", options.bindingTexts[(GameControls.Nitro, 0)].Content);
        Tap(KeyCode.N);
        Assert.Null(options.Capturing);
        Assert.Equal("N", options.bindingTexts[(GameControls.Nitro, 0)].Content);
        // Keys are stored in slot order, in lower case and separated by commas. Only the first
        // slot changed, so the default right shift is still second.
        Assert.Equal("n,right shift", rt.Store.GetString(GameOptions.ActionKeysKey(GameControls.Nitro)));
        // The race is still paused here, so the hint has to change with the binding and not at the
        // next start.
        var hint = GameObject.Find("Race_info_Panel")?.Transform.Find("Keys")?.GetComponent<Text>();
        Assert.NotNull(hint);
        Assert.Contains("N nitro", hint!.Content);

        // A gamepad button is bound the same way, in the gamepad column; a key there is not taken.
        options.controlsBox!.Transform.Find($"{GameControls.Reset}.{OptionsPanel.PadSlot}")!.GetComponent<Button>()!.Click();
        Tap(KeyCode.K);
        // The K was ignored and did not end the wait, so the gamepad button below still answers
        // the same request.
        Assert.Equal((GameControls.Reset, OptionsPanel.PadSlot), options.Capturing);
        input.SetGamepadButton(GamepadButton.East, true);
        host.Run(1);
        input.SetGamepadButton(GamepadButton.East, false);
        host.Run(1);
        Assert.Null(options.Capturing);
        Assert.Equal("East", rt.Store.GetString(GameOptions.ActionPadKey(GameControls.Reset)));
        // The live binding is checked as well as the stored text, since the game reads the first
        // and a restart the second.
        Assert.Equal(GamepadButton.East, rt.Input.Bindings.Pad(GameControls.Reset));

        // Esc gives up a wait, then steps back to the options, then to the menu; the binding stays.
        nitro.Click();
        Tap(KeyCode.Escape);
        Assert.Null(options.Capturing);
        Assert.True(options.ControlsOpen);
        Tap(KeyCode.Escape);
        Assert.False(options.ControlsOpen);
        Assert.True(options.IsOpen);
        Tap(KeyCode.Escape);
        Assert.False(options.IsOpen);
        // With only the pause menu left, Esc resumes the race, so the keys below reach the bike.
        Tap(KeyCode.Escape);
        Assert.False(pause.IsPaused);

        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        input.Press(KeyCode.N);
        host.Run(3);
        Assert.True(bike.shift);
        // N has to be up before Left Shift is tried, or it would keep the boost on and hide
        // whether the old key still works.
        input.Release(KeyCode.N);
        input.Press(KeyCode.LeftShift);
        host.Run(3);
        Assert.False(bike.shift);
    }

    [Fact]
    public void The_pause_menu_and_its_options_work_with_keys_alone()
    {
        var input = new InjectedInput();
        using var rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.FirstLevel);
        host.Run(30);
        void Tap(KeyCode k)
        {
            input.Press(k);
            host.Run(1);
            input.Release(k);
            host.Run(1);
        }
        var pause = EngineObject.FindObjectOfType<PauseMenu>()!;
        var options = pause.options!;
        Tap(KeyCode.Escape);
        Assert.True(pause.IsPaused);
        Assert.Equal(0, pause.focus.Index);
        // Down three times to OPTIONS (wrapping up from the top gets there too), Enter opens them.
        Tap(KeyCode.Up);
        // The menu has four entries, so going up from index 0 wraps to 3, which is OPTIONS.
        Assert.Equal(3, pause.focus.Index);
        Tap(KeyCode.Enter);
        Assert.True(options.IsOpen);
        Assert.True(rt.IsSuspended);
        // The same Enter did not also press the first row of the options.
        Assert.Equal("1280 x 720", options.windowSizeText!.Content);
        // Down to the master volume slider, left twice; down to the controls, Enter switches them.
        for (int i = 0; i < 3; i++) Tap(KeyCode.Down);
        Tap(KeyCode.Left);
        Tap(KeyCode.Left);
        Assert.Equal(0.9f, rt.Get<GameOptions>().MasterVolume, 3);
        // The controls row is six below the window size row, where the focus began. These counts
        // depend on the order of the rows, so adding or moving one changes them.
        for (int i = 0; i < 3; i++) Tap(KeyCode.Down);
        Tap(KeyCode.Enter);
        Assert.Equal(ControlScheme.OnScreen, rt.Get<GameOptions>().ControlScheme);
        // The bike takes the new scheme while the race is still paused.
        Assert.Equal(ControlMode.touch, EngineObject.FindObjectOfType<BikeControl>()!.controlMode);
        // Down to BACK: Enter returns to the menu without pressing its highlighted button.
        for (int i = 0; i < options.focus.Items.Count && options.focus.Items[options.focus.Index].GameObject.Name != "Back"; i++) Tap(KeyCode.Down);
        // The loop above stops after one round of the rows, so a missing Back row fails the checks
        // below instead of hanging the test.
        Tap(KeyCode.Enter);
        Assert.False(options.IsOpen);
        Assert.True(pause.IsPaused);
        Tap(KeyCode.Down); // from OPTIONS round to RESUME
        Tap(KeyCode.Enter);
        Assert.False(pause.IsPaused);
        Assert.False(rt.IsSuspended);
    }

    [Fact]
    public void The_autopilot_rides_the_first_race_over_the_finish_line()
    {
        using var rt = new Runtime(new RuntimeOptions { Input = new InjectedInput(), CatchCallbackExceptions = false });
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.FirstLevel);
        // Assigned inside the condition below, which calls Ride again until it returns a pilot.
        // The failure message of the race then uses it to tell how far the bike came.
        RoadAutopilot? pilot = null;
        Assert.True(host.RunUntil(() => (pilot = RoadAutopilot.Ride()) != null, 300));
        // The road runs on past the line (room to halt): the race ends at the line.
        Assert.True(host.RunUntil(() => EngineObject.FindObjectOfType<Throttle.Game.Flow.finishScript>()!.Crossed, 60 * 90),
            $"at {pilot!.Progress:F0} of {pilot.PathLength:F0} m");
        Assert.False(pilot.bike!.crash);
        // The panel may appear some time after the line is crossed. A panel not found yet counts
        // as not shown, so the wait goes on.
        Assert.True(host.RunUntil(() => GameObject.Find("Finish_panel")?.ActiveInHierarchy == true, 600));
    }
}
