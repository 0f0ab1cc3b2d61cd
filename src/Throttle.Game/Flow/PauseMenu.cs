using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Game.Flow;

/// <summary>
/// The in-race menu of the desktop: Esc or the gamepad's start button opens it (Resume, Restart, Home, Options)
/// and suspends the game, so game time, physics, routines and delayed calls stand still while it is open; the
/// time scale is left alone. The game's own callbacks do not run while suspended, so the menu listens through
/// the runtime's always-running update. Restart and Home resume first and then go through the race's own
/// loading and ads steps.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The menu panel, hidden until the game is paused.</summary>
    public GameObject? pausePanel;

    /// <summary>The race's menu buttons component (restart and home with the loading overlay and ads).</summary>
    public Load_Levels? levels;

    /// <summary>The options screen opened from the menu.</summary>
    public OptionsPanel? options;

    /// <summary>
    /// Screens during which the menu does not open (the finish and game-over panels): they have their own
    /// restart and home buttons, whose delayed loads a second load from the menu must not cross.
    /// </summary>
    public GameObject?[] notDuring = [];

    /// <summary>Keyboard and gamepad use of the menu's buttons.</summary>
    public readonly MenuFocus focus = new();

    private Runtime? runtime;
    private bool othersSuspended;

    public bool IsPaused { get; private set; }

    protected override void OnEnable()
    {
        runtime = Runtime.Current;
        runtime.AlwaysUpdate += Listen;
    }

    protected override void OnDisable()
    {
        if (runtime == null) return;
        runtime.AlwaysUpdate -= Listen;
        // A menu that goes away (a scene change) never leaves the game standing still.
        if (IsPaused) runtime.Unsuspend(this);
        IsPaused = false;
    }

    private void Listen(float realDt)
    {
        var rt = runtime!;
        var input = rt.Input;
        bool pressed = input.GetKeyDown(KeyCode.Escape) || input.GetGamepadButtonDown(GamepadButton.Start);
        // Something else holding the game (a full-screen ad) takes Esc for itself, also in the frame it closes.
        bool blocked = othersSuspended || (rt.IsSuspended && !IsPaused);
        if (pressed && !blocked)
        {
            if (!IsPaused) Pause();
            else if (options != null && options.IsAlive && options.IsOpen) options.Close();
            else Resume();
        }
        else if (IsPaused && !(options != null && options.IsAlive && options.IsOpen))
        {
            focus.Step(rt);
        }
        othersSuspended = rt.IsSuspended && !IsPaused;
    }

    /// <summary>Opens the menu and stops the game, unless a load has already begun or a blocking screen shows.</summary>
    public void Pause()
    {
        if (IsPaused || runtime == null || runtime.Scenes.IsLoading) return;
        if (Alive(levels) && (levels!.async != null || (Alive(levels.loadingScreen) && levels.loadingScreen!.ActiveSelf))) return;
        foreach (var screen in notDuring)
            if (Alive(screen) && screen!.ActiveInHierarchy) return;
        IsPaused = true;
        runtime.Suspend(this);
        if (Alive(pausePanel)) pausePanel!.SetActive(true);
        focus.Reset(runtime);
    }

    /// <summary>Closes the menu (and the options screen) and lets the game go on where it stopped.</summary>
    public void Resume()
    {
        if (options != null && options.IsAlive && options.IsOpen) options.Close(showReturn: false);
        if (Alive(pausePanel)) pausePanel!.SetActive(false);
        if (!IsPaused) return;
        IsPaused = false;
        runtime?.Unsuspend(this);
    }

    public void Restart()
    {
        Resume();
        if (Alive(levels)) levels!.Restart();
    }

    public void Home()
    {
        Resume();
        if (Alive(levels)) levels!.Home();
    }

    /// <summary>Shows the options screen in place of the menu; closing it brings the menu back.</summary>
    public void Options()
    {
        if (!IsPaused || options == null || !options.IsAlive) return;
        options.Open(pausePanel);
    }
}
