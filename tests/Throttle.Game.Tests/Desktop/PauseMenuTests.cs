/*
 * Drives the pause menu in a headless runtime, 0.02 s per frame, and checks what stops, what
 * continues and where each button leads. The constructor loads scene 2, and BuildRace refills the
 * menu and counter fields on each scene load, so a test that crosses a reload must keep its own
 * reference to the old menu. Keys and buttons go in through the shared InjectedInput and take
 * effect only once the host runs a frame. Pausing is judged by Runtime.IsSuspended, by the game
 * clock and by the counts that Counter collects.
 */
using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Desktop;

public sealed class PauseMenuTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly InjectedInput input = new();
    private readonly Runtime rt;
    private readonly HeadlessHost host;
    private PauseMenu? menu;
    private Counter? counter;

    /// <summary>Counts the game's callbacks: updates, physics steps, routine resumes and delayed calls.</summary>
    private sealed class Counter : Behaviour
    {
        public int Updates, Fixed, RoutineTicks, Invoked;

        /// <summary>
        /// The half second of the delayed call runs from here, not from the making of the object,
        /// so a test has to pause well before 0.5 s of game time to catch the call still pending.
        /// </summary>
        protected internal override void Start()
        {
            StartCoroutine(Tick());
            Invoke(nameof(Ping), 0.5f);
        }

        /// <summary>
        /// Counts once when started and then once per resume, so a frozen RoutineTicks means that
        /// coroutines are held too, not just Update.
        /// </summary>
        private IEnumerator Tick()
        {
            while (true)
            {
                RoutineTicks++;
                yield return null;
            }
        }

        public void Ping() => Invoked++;

        protected internal override void Update() => Updates++;

        protected internal override void FixedUpdate() => Fixed++;
    }

    public PauseMenuTests()
    {
        rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        GameOptions.Install(rt);
        host = new HeadlessHost(rt, Frame);
        // The three scenes share one builder and differ only in index: 2 is the race that Restart
        // reloads, and 0 is where Home leads.
        rt.Scenes.SetBuildList(Enumerable.Range(0, 3).Select(i => new SceneDefinition($"S{i}", BuildRace)));
        rt.Scenes.LoadScene(2);
        host.Run(2);
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards, so no test
    /// inherits another's runtime, input or scene.
    /// </summary>
    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Both panels are switched off before the menu is wired to them, so a panel found active later
    /// was opened by the menu. The options sit on a root of their own, outside the canvas that
    /// carries the menu.
    /// </summary>
    private void BuildRace()
    {
        var root = new GameObject("RaceCanvas");
        var overlay = new GameObject("Loading", root.Transform);
        overlay.SetActive(false);
        var levels = root.AddComponent<Load_Levels>();
        levels.loadingScreen = overlay;
        levels.loadingBar = new GameObject("Bar", overlay.Transform).AddComponent<Slider>();
        var panel = new GameObject("Pause_panel", root.Transform);
        panel.SetActive(false);
        var optionsRoot = new GameObject("Options");
        var options = optionsRoot.AddComponent<OptionsPanel>();
        options.panel = new GameObject("Options_panel", optionsRoot.Transform);
        options.panel.SetActive(false);
        menu = root.AddComponent<PauseMenu>();
        menu.pausePanel = panel;
        menu.levels = levels;
        menu.options = options;
        counter = new GameObject("Game").AddComponent<Counter>();
    }

    /// <summary>
    /// Costs two frames, one with the key down and one with it up. Without the release, a second
    /// Tap of the same key would not be a new press.
    /// </summary>
    private void Tap(KeyCode k)
    {
        input.Press(k);
        host.Run(1);
        input.Release(k);
        host.Run(1);
    }

    [Fact]
    public void Esc_pauses_the_game_time_and_every_game_callback_and_Esc_again_continues_where_it_stopped()
    {
        host.Run(10);
        var c = counter!;
        Tap(KeyCode.Escape);
        Assert.True(menu!.IsPaused);
        Assert.True(rt.IsSuspended);
        Assert.True(menu.pausePanel!.ActiveSelf);
        double t = rt.TimeState.Time;
        // The tuple compares by value, so one assertion below covers the four counters together.
        var before = (c.Updates, c.Fixed, c.RoutineTicks, c.Invoked);
        host.Run(100); // two seconds with the menu open: the delayed call at 0.5 s must not come
        Assert.Equal(t, rt.TimeState.Time);
        Assert.Equal(before, (c.Updates, c.Fixed, c.RoutineTicks, c.Invoked));
        Assert.Equal(0, c.Invoked);

        Tap(KeyCode.Escape);
        Assert.False(menu.IsPaused);
        Assert.False(rt.IsSuspended);
        Assert.False(menu.pausePanel.ActiveSelf);
        // Game time goes on from where it stopped, not by the time the menu was open.
        Assert.InRange(rt.TimeState.Time - t, Frame * 0.5, Frame * 2.5);
        Assert.True(c.Updates > before.Updates && c.Fixed > before.Fixed && c.RoutineTicks > before.RoutineTicks);
        // About 0.28 s at most had passed before this, so another 30 frames (0.6 s) carry the
        // clock beyond 0.5 s, and the held call must come exactly once.
        host.Run(30);
        Assert.Equal(1, c.Invoked);
    }

    [Fact]
    public void The_gamepad_start_button_pauses_and_the_Resume_button_continues()
    {
        input.SetGamepadButton(GamepadButton.Start, true);
        host.Run(1);
        input.SetGamepadButton(GamepadButton.Start, false);
        Assert.True(menu!.IsPaused);
        double t = rt.TimeState.Time;
        host.Run(20);
        Assert.Equal(t, rt.TimeState.Time);
        // Called directly, as the button's handler would be, with no key involved. The clock must
        // then move on from t.
        menu.Resume();
        host.Run(5);
        Assert.False(rt.IsSuspended);
        Assert.True(rt.TimeState.Time > t);
    }

    [Fact]
    public void Restart_resumes_then_loads_the_race_again_through_the_overlay_with_the_ads_flags()
    {
        host.Run(5);
        Tap(KeyCode.Escape);
        // The reload overwrites the menu field, so the old instance is kept both for its overlay
        // and as the mark that tells when the new scene has been built.
        var old = menu!;
        // These are static and outlive a scene, so both start at the opposite of what Restart must
        // leave behind; otherwise the assertions could pass without any write.
        AdsController.banner_hide = 1;
        AdsController.adcounter = 0;
        old.Restart();
        Assert.False(rt.IsSuspended);
        Assert.Equal(0, AdsController.banner_hide);
        Assert.Equal(1, AdsController.adcounter);
        // The race's own restart: the overlay after 0.5 s, the reload 1.0 s later.
        host.Run((int)(0.6f / Frame));
        Assert.True(old.levels!.loadingScreen!.ActiveSelf);
        // Esc no longer opens the menu once the load has begun.
        Tap(KeyCode.Escape);
        Assert.False(old.IsPaused);
        // The scene index is 2 before and after the reload and proves nothing by itself; a
        // different menu instance does.
        Assert.True(host.RunUntil(() => menu != old, 200));
        Assert.Equal(2, rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void Home_resumes_and_goes_home()
    {
        Tap(KeyCode.Escape);
        menu!.Home();
        Assert.False(rt.IsSuspended);
        Assert.True(host.RunUntil(() => rt.Scenes.Active.BuildIndex == 0, 200));
    }

    [Fact]
    public void Options_open_in_place_of_the_menu_and_Esc_returns_to_the_menu_first()
    {
        Tap(KeyCode.Escape);
        menu!.Options();
        Assert.True(menu.options!.IsOpen);
        Assert.False(menu.pausePanel!.ActiveSelf);
        // Esc steps back one level at a time: the first press swaps the options for the pause
        // panel and stays paused, and only the next one resumes.
        Tap(KeyCode.Escape);
        Assert.False(menu.options.IsOpen);
        Assert.True(menu.pausePanel.ActiveSelf);
        Assert.True(menu.IsPaused);
        Tap(KeyCode.Escape);
        Assert.False(menu.IsPaused);
    }

    [Fact]
    public void Esc_that_closes_a_full_screen_ad_does_not_open_the_menu()
    {
        var ad = new object();
        rt.Suspend(ad);
        host.Run(3);
        // The ad closes on the Esc of this frame (before the menu hears the key).
        input.Press(KeyCode.Escape);
        // The suspension ends before the frame runs, so in that frame the game is already running
        // while Esc still reads as newly pressed. A menu that looked only at the current state
        // would open here.
        rt.Unsuspend(ad);
        host.Run(1);
        input.Release(KeyCode.Escape);
        host.Run(1);
        Assert.False(menu!.IsPaused);
        Assert.False(rt.IsSuspended);
    }

    [Fact]
    public void The_menu_does_not_open_over_a_screen_of_its_own_such_as_game_over()
    {
        var over = new GameObject("GameOver_panel");
        // An active object in this list blocks the menu. The same key works as soon as the object
        // is inactive, with no need to empty the list.
        menu!.notDuring = new GameObject?[] { over };
        Tap(KeyCode.Escape);
        Assert.False(menu.IsPaused);
        over.SetActive(false);
        Tap(KeyCode.Escape);
        Assert.True(menu.IsPaused);
    }

    [Fact]
    public void A_menu_that_goes_away_while_open_leaves_the_game_running()
    {
        Tap(KeyCode.Escape);
        Assert.True(rt.IsSuspended);
        // No frame runs between the destruction and the check, so the menu has to give up its
        // suspension while it is being destroyed; nothing else would be left to do it.
        EngineObject.DestroyImmediate(menu!.GameObject);
        Assert.False(rt.IsSuspended);
    }
}
