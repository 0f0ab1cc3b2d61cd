using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>
/// The options screen: window size and full screen, vertical sync, master, music and effects volume, the control
/// scheme, the curved world, the chase view's horizon, the ghost of the best run, and the keys and gamepad buttons
/// (a page of its own where each binding is changed by pressing the new key or button). Every change is stored and applied at once, and the
/// value texts are refreshed right away rather than per frame, so the screen also works from the pause menu while
/// the game stands still.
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
    public Text? horizonText;
    public Text? gearboxText;
    public Text? ghostText;

    /// <summary>The main page and the keys-and-buttons page (shown one at a time).</summary>
    public GameObject? mainBox;
    public GameObject? controlsBox;

    /// <summary>The texts of the bindings: slot 0 and 1 the keys, <see cref="PadSlot"/> the gamepad button.</summary>
    public readonly Dictionary<(string Action, int Slot), Text> bindingTexts = new();

    /// <summary>The keys-and-buttons page's line of guidance.</summary>
    public Text? controlsStatus;

    public const int PadSlot = InputBindings.KeySlots;
    public Slider? masterSlider;
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Text? masterText;
    public Text? musicText;
    public Text? effectsText;

    /// <summary>Keyboard and gamepad use of the rows, top to bottom.</summary>
    public readonly MenuFocus focus = new();

    /// <summary>Keyboard and gamepad use of the keys-and-buttons page.</summary>
    public readonly MenuFocus controlsFocus = new();

    private (string Action, int Slot)? capture;
    private long captureFrame;
    private string? status;

    private Runtime? runtime;
    private GameObject? returnTo;
    private bool refreshing;

    public bool IsOpen => Alive(panel) && panel!.ActiveSelf;

    private static GameOptions O => Runtime.Current.Get<GameOptions>();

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
        if (!IsOpen || runtime == null) return;
        if (capture != null) StepCapture(runtime);
        else if (ControlsOpen) controlsFocus.Step(runtime);
        else focus.Step(runtime);
    }

    public bool ControlsOpen => IsOpen && Alive(controlsBox) && controlsBox!.ActiveSelf;

    /// <summary>The binding waiting for a key or button, if any.</summary>
    public (string Action, int Slot)? Capturing => capture;

    /// <summary>Opens the screen; <paramref name="from"/> (hidden meanwhile) comes back when it closes.</summary>
    public void Open(GameObject? from = null)
    {
        returnTo = from;
        if (Alive(from)) from!.SetActive(false);
        if (Alive(panel)) panel!.SetActive(true);
        Refresh();
        if (runtime != null) focus.Reset(runtime);
    }

    /// <summary>Back one step: a waiting binding is given up, the keys page goes back to the options, the options close.</summary>
    public void Close()
    {
        if (capture != null) CancelCapture();
        else if (ControlsOpen) CloseControls();
        else Close(showReturn: true);
    }

    public void Close(bool showReturn)
    {
        capture = null;
        ShowPage(controls: false);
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

    public void ToggleHorizon()
    {
        O.HorizonTilt = !O.HorizonTilt;
        Commit();
    }

    public void ToggleGearbox()
    {
        O.ManualGearbox = !O.ManualGearbox;
        Commit();
    }

    /// <summary>The ghost of the level's best run in a race (from the next race on).</summary>
    public void ToggleGhost()
    {
        O.Ghost = !O.Ghost;
        Commit();
    }

    // ---- keys and buttons ------------------------------------------------------------------------

    private void ShowPage(bool controls)
    {
        if (Alive(mainBox)) mainBox!.SetActive(!controls);
        if (Alive(controlsBox)) controlsBox!.SetActive(controls);
    }

    /// <summary>Shows the keys-and-buttons page in place of the options.</summary>
    public void OpenControls()
    {
        if (!IsOpen) return;
        status = null;
        ShowPage(controls: true);
        Refresh();
        if (runtime != null) controlsFocus.Reset(runtime);
    }

    public void CloseControls()
    {
        capture = null;
        ShowPage(controls: false);
        Refresh();
        if (runtime != null) MenuFocus.Consume(runtime);
    }

    /// <summary>Waits for the key (slot 0 or 1) or gamepad button (<see cref="PadSlot"/>) to bind to an action.</summary>
    public void BeginCapture(string action, int slot)
    {
        if (!ControlsOpen || !O.Controls.IsDefined(action) || slot < 0 || slot > PadSlot) return;
        capture = (action, slot);
        captureFrame = runtime?.TimeState.FrameCount ?? 0;
        status = slot == PadSlot
            ? $"Press a gamepad button for {Label(action)} (Delete clears, Esc cancels)"
            : $"Press a key for {Label(action)} (Delete clears, Esc cancels)";
        Refresh();
    }

    private void CancelCapture()
    {
        capture = null;
        status = null;
        Refresh();
        if (runtime != null) MenuFocus.Consume(runtime);
    }

    // The key that started the wait (Enter on the highlighted binding) went down in an earlier frame, so only a
    // new press binds. Esc is left to Close, which gives the wait up.
    private void StepCapture(Runtime rt)
    {
        if (capture is not { } c || rt.TimeState.FrameCount == captureFrame) return;
        var input = rt.Input;
        var controls = O.Controls;
        string? lost = null;
        bool done = false;
        if (input.TryGetKeyDown(out var key) && key != KeyCode.Escape)
        {
            if (key == KeyCode.Delete)
            {
                if (c.Slot == PadSlot) controls.SetPad(c.Action, null);
                else controls.SetKey(c.Action, c.Slot, KeyCode.None);
                done = true;
            }
            else if (c.Slot != PadSlot)
            {
                lost = controls.SetKey(c.Action, c.Slot, key);
                done = true;
            }
        }
        else if (c.Slot == PadSlot && input.TryGetGamepadButtonDown(out var button))
        {
            lost = controls.SetPad(c.Action, button);
            done = true;
        }
        if (!done) return;
        capture = null;
        status = lost != null ? $"Taken from {Label(lost)}" : null;
        MenuFocus.Consume(rt);
        Commit();
    }

    /// <summary>Every key and button back to the defaults.</summary>
    public void ResetControls()
    {
        capture = null;
        O.Controls.ResetToDefaults();
        status = "Default keys and buttons";
        Commit();
    }

    private static string Label(string action)
    {
        foreach (var (a, label) in GameControls.Rows)
            if (a == action) return label;
        return action;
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

    /// <summary>The manual gearbox's choice with the gear keys in force: "MANUAL (PAGE UP / PAGE DOWN)".</summary>
    public static string ManualGearboxText(InputBindings b)
    {
        string First(string action) => b.Keys(action).Select(InputBindings.DisplayName).FirstOrDefault() ?? "-";
        GameControls.Define(b);
        return $"MANUAL ({First(GameControls.ShiftUp)} / {First(GameControls.ShiftDown)})".ToUpperInvariant();
    }

    // A choice's text at the rows' size, smaller when it is longer than the button has room for.
    private const float ChoiceFontSize = 22f;
    private const int ChoiceChars = 21;

    private static void FitButtonText(Text text, string content)
    {
        text.Content = content;
        text.FontSize = content.Length <= ChoiceChars ? ChoiceFontSize : ChoiceFontSize * ChoiceChars / content.Length;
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
            if (Alive(horizonText)) horizonText!.Content = o.HorizonTilt ? "TILTS WITH THE LEAN" : "LEVEL";
            if (Alive(gearboxText)) FitButtonText(gearboxText!, o.ManualGearbox ? ManualGearboxText(o.Controls) : "AUTOMATIC");
            if (Alive(ghostText)) ghostText!.Content = o.Ghost ? "ON" : "OFF";
            foreach (var ((action, slot), text) in bindingTexts)
            {
                if (!Alive(text)) continue;
                bool waiting = capture is { } c && c.Action == action && c.Slot == slot;
                text.Content = waiting ? "..."
                    : slot == PadSlot ? GameControls.PadText(o.Controls.Pad(action))
                    : InputBindings.DisplayName(o.Controls.Key(action, slot)) is { Length: > 0 } name ? name : "-";
            }
            if (Alive(controlsStatus)) controlsStatus!.Content = status ?? "Choose a binding and press the new key or button; Esc goes back";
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
