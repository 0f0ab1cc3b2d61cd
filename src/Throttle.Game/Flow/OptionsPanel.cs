using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>
/// The options screen: window size and full screen, vertical sync, master, music and effects volume, the control
/// scheme and the curved world. Every change is stored and applied at once, and the value texts are refreshed
/// right away rather than per frame, so the screen also works from the pause menu while the game stands still.
/// </summary>
public sealed class OptionsPanel : Behaviour
{
    /// <summary>The panel shown while the screen is open.</summary>
    public GameObject? panel;

    public Text? windowSizeText;
    public Text? fullscreenText;
    public Text? vsyncText;
    public Text? controlsText;
    public Text? curvedWorldText;
    public Slider? masterSlider;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Text? masterText;
    public Text? musicText;
    public Text? effectsText;

    /// <summary>Keyboard and gamepad use of the rows, top to bottom.</summary>
    public readonly MenuFocus focus = new();

    private Runtime? runtime;
    private GameObject? returnTo;
    private bool refreshing;

    public bool IsOpen => Alive(panel) && panel!.ActiveSelf;

    private static GameOptions O => GameOptions.Current;

    /// <summary>Wires the sliders; called by the builder once the widgets are set.</summary>
    public void Bind()
    {
        masterSlider?.OnValueChanged.AddListener(v => SetVolume(v, 0));
        musicSlider?.OnValueChanged.AddListener(v => SetVolume(v, 1));
        effectsSlider?.OnValueChanged.AddListener(v => SetVolume(v, 2));
    }

    // The screen also works from the pause menu while the game stands still, so it listens all the time.
    protected override void OnEnable()
    {
        runtime = Runtime.Current;
        runtime.AlwaysUpdate += Navigate;
    }

    protected override void OnDisable()
    {
        if (runtime != null) runtime.AlwaysUpdate -= Navigate;
    }

    private void Navigate(float realDt)
    {
        if (IsOpen && runtime != null) focus.Step(runtime);
    }

    /// <summary>Opens the screen; <paramref name="from"/> (hidden meanwhile) comes back when it closes.</summary>
    public void Open(GameObject? from = null)
    {
        returnTo = from;
        if (Alive(from)) from!.SetActive(false);
        if (Alive(panel)) panel!.SetActive(true);
        Refresh();
        if (runtime != null) focus.Reset(runtime);
    }

    public void Close() => Close(showReturn: true);

    public void Close(bool showReturn)
    {
        if (Alive(panel)) panel!.SetActive(false);
        if (showReturn && Alive(returnTo)) returnTo!.SetActive(true);
        returnTo = null;
        if (runtime != null) MenuFocus.Consume(runtime);
    }

    // Esc closes the screen where the game runs (home); in a paused race the pause menu handles Esc.
    protected override void Update()
    {
        if (IsOpen && returnTo == null && Input.GetKeyDown(KeyCode.Escape)) Close();
    }

    public void NextWindowSize()
    {
        var o = O;
        int i = (o.WindowSizeIndex() + 1) % GameOptions.WindowSizes.Length;
        (o.WindowWidth, o.WindowHeight) = GameOptions.WindowSizes[i];
        Commit();
    }

    public void ToggleFullscreen()
    {
        O.Fullscreen = !O.Fullscreen;
        Commit();
    }

    public void ToggleVSync()
    {
        O.VSync = !O.VSync;
        Commit();
    }

    public void ToggleControls()
    {
        O.ControlScheme = O.ControlScheme == ControlScheme.OnScreen ? ControlScheme.KeyboardGamepad : ControlScheme.OnScreen;
        Commit();
    }

    public void ToggleCurvedWorld()
    {
        O.CurvedWorld = !O.CurvedWorld;
        Commit();
    }

    /// <summary>Sets one volume (0 master, 1 music, 2 effects) to a value in 0..1.</summary>
    public void SetVolume(float value, int which)
    {
        if (refreshing) return;
        var o = O;
        switch (which)
        {
            case 0: o.MasterVolume = value; break;
            case 1: o.MusicVolume = value; break;
            default: o.EffectsVolume = value; break;
        }
        Commit();
    }

    private void Commit()
    {
        O.Commit();
        Refresh();
    }

    /// <summary>Shows the current values.</summary>
    public void Refresh()
    {
        var o = O;
        refreshing = true;
        try
        {
            if (Alive(windowSizeText)) windowSizeText!.Content = o.WindowSizeText;
            if (Alive(fullscreenText)) fullscreenText!.Content = o.Fullscreen ? "FULL SCREEN" : "WINDOW";
            if (Alive(vsyncText)) vsyncText!.Content = o.VSync ? "ON" : "OFF";
            if (Alive(controlsText)) controlsText!.Content = o.ControlScheme == ControlScheme.OnScreen ? "ON-SCREEN" : "KEYBOARD + GAMEPAD";
            if (Alive(curvedWorldText)) curvedWorldText!.Content = o.CurvedWorld ? "ON" : "OFF";
            Volume(masterSlider, masterText, o.MasterVolume);
            Volume(musicSlider, musicText, o.MusicVolume);
            Volume(effectsSlider, effectsText, o.EffectsVolume);
        }
        finally
        {
            refreshing = false;
        }
    }

    private static void Volume(Slider? s, Text? t, float v)
    {
        if (Alive(s)) s!.Value = v;
        if (Alive(t)) t!.Content = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + " %";
    }
}
