using System.Numerics;
using Throttle.Content.Scenes;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Flow;

namespace Throttle.Content.Ui;

/// <summary>
/// The desktop's own screens: the options screen (from home and from the pause menu) and the in-race pause menu.
/// Each lives on a canvas of its own above the scene's screens, so the scenes only add one line to get them.
/// </summary>
public static class DesktopScreens
{
    public const int PauseSortOrder = 20;
    public const int OptionsSortOrder = 30;

    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);

    // The options screen's two columns (reference pixels): each row is a label and its button or slider.
    private const float OptionLabelWidth = 300, OptionControlWidth = 290, OptionColumnGap = 30, OptionRowStep = 50;
    /// <summary>Rows each column of the options screen has room for.</summary>
    public const int OptionRowsPerColumn = 8;
    private const float OptionsBoxWidth = 2 * (OptionLabelWidth + OptionControlWidth) + OptionColumnGap + 40;
    private const float OptionsBoxHeight = 110 + OptionRowsPerColumn * OptionRowStep + 80;

    /// <summary>The options screen, hidden until opened.</summary>
    public static OptionsPanel OptionsScreen()
    {
        var canvas = UiKit.Canvas("OptionsCanvas", OptionsSortOrder);
        var t = canvas.Transform;
        var screen = canvas.GameObject.AddComponent<OptionsPanel>();
        var root = UiKit.FullScreen(t, "Options_panel", Dim);
        // The backdrop sits at the centre of the reference area, so the box is placed from there. The rows stand
        // in two columns, the window and the sound on the left, riding on the right, with room under each for
        // two more rows; the keyboard focus runs down the left column, then down the right one, then to BACK.
        var box = UiKit.Panel(root.Transform, "Box", 0, 0, OptionsBoxWidth, OptionsBoxHeight, UiKit.PanelColor);
        var b = box.Transform;
        UiKit.Label(b, "Title", "OPTIONS", 0, -OptionsBoxHeight / 2 + 42, 700, 56, 44, UiKit.Accent);

        float top = -OptionsBoxHeight / 2 + 110;
        float y = top, left = -OptionsBoxWidth / 2 + 20;
        Text Choice(string name, string label, Action onClick)
        {
            Row(b, name, label, left, y);
            var button = UiKit.Button(b, name, "", left + OptionLabelWidth + OptionControlWidth / 2, y, OptionControlWidth, 42, onClick, null, 22);
            screen.focus.Add(button);
            y += OptionRowStep;
            return button.Transform.Find("Label")!.GetComponent<Text>()!;
        }
        (Slider, Text) Volume(string name, string label)
        {
            Row(b, name, label, left, y);
            var go = new GameObject(name, b);
            const float valueWidth = 76;
            go.Transform.LocalPosition = new Vector3(left + OptionLabelWidth + (OptionControlWidth - valueWidth) / 2, y, 0);
            var s = go.AddComponent<Slider>();
            s.Size = new Vector2(OptionControlWidth - valueWidth - 10, 26);
            s.FillColor = UiKit.Accent;
            screen.focus.Add(s);
            var text = UiKit.Label(b, name + "Value", "", left + OptionLabelWidth + OptionControlWidth - valueWidth / 2, y, valueWidth, 40, 22,
                Color.White, TextAnchor.MiddleRight);
            y += OptionRowStep;
            return (s, text);
        }
        void NextColumn()
        {
            y = top;
            left += OptionLabelWidth + OptionControlWidth + OptionColumnGap;
        }

        screen.windowSizeText = Choice("WindowSize", "WINDOW SIZE", screen.NextWindowSize);
        screen.fullscreenText = Choice("Fullscreen", "DISPLAY", screen.ToggleFullscreen);
        screen.vsyncText = Choice("VSync", "VSYNC", screen.ToggleVSync);
        (screen.masterSlider, screen.masterText) = Volume("MasterVolume", "MASTER VOLUME");
        (screen.musicSlider, screen.musicText) = Volume("MusicVolume", "MUSIC");
        (screen.effectsSlider, screen.effectsText) = Volume("EffectsVolume", "EFFECTS");
        NextColumn();
        screen.controlsText = Choice("Controls", "CONTROLS", screen.ToggleControls);
        screen.curvedWorldText = Choice("CurvedWorld", "CURVED WORLD", screen.ToggleCurvedWorld);
        screen.horizonText = Choice("Horizon", "CHASE VIEW HORIZON", screen.ToggleHorizon);
        screen.gearboxText = Choice("Gearbox", "GEARBOX", screen.ToggleGearbox);
        screen.ghostText = Choice("Ghost", "GHOST OF THE BEST RUN", screen.ToggleGhost);
        Choice("KeysAndButtons", "KEYS AND BUTTONS", screen.OpenControls).Content = "CHANGE...";
        screen.focus.Add(UiKit.Button(b, "Back", "BACK", 0, OptionsBoxHeight / 2 - 50, 240, 50, screen.Close, UiKit.Accent, 28));
        screen.mainBox = box.GameObject;
        screen.controlsBox = ControlsPage(root.Transform, screen);
        screen.panel = root.GameObject;
        screen.Bind();
        root.GameObject.SetActive(false);
        return screen;
    }

    // The keys-and-buttons page: a row per action with its two keys and its gamepad button; choosing one waits
    // for the new key or button.
    private static GameObject ControlsPage(Transform root, OptionsPanel screen)
    {
        var box = UiKit.Panel(root, "ControlsBox", 0, 0, 980, 690, UiKit.PanelColor);
        var b = box.Transform;
        UiKit.Label(b, "Title", "KEYS AND BUTTONS", 0, -300, 900, 56, 40, UiKit.Accent);
        var head = new Color(1, 1, 1, 0.6f);
        UiKit.Label(b, "KeyHead", "KEY", -20, -255, 180, 30, 18, head);
        UiKit.Label(b, "SecondHead", "OTHER KEY", 170, -255, 180, 30, 18, head);
        UiKit.Label(b, "PadHead", "GAMEPAD", 360, -255, 180, 30, 18, head);
        float y = -220;
        foreach (var (action, label) in GameControls.Rows)
        {
            UiKit.Label(b, action + "Label", label, -290, y, 300, 34, 20, new Color(1, 1, 1, 0.9f), TextAnchor.MiddleLeft);
            for (int slot = 0; slot <= OptionsPanel.PadSlot; slot++)
            {
                string a = action;
                int sl = slot;
                var button = UiKit.Button(b, $"{action}.{slot}", "", -20 + 190 * slot, y, 180, 34, () => screen.BeginCapture(a, sl), null, 18);
                screen.controlsFocus.Add(button);
                screen.bindingTexts[(action, slot)] = button.Transform.Find("Label")!.GetComponent<Text>()!;
            }
            y += 38;
        }
        screen.controlsStatus = UiKit.Label(b, "Status", "", 0, y + 12, 900, 30, 18, new Color(1, 1, 1, 0.75f));
        screen.controlsFocus.Add(UiKit.Button(b, "Defaults", "DEFAULTS", -140, y + 60, 240, 50, screen.ResetControls, null, 24));
        screen.controlsFocus.Add(UiKit.Button(b, "ControlsBack", "BACK", 140, y + 60, 240, 50, screen.CloseControls, UiKit.Accent, 28));
        box.GameObject.SetActive(false);
        return box.GameObject;
    }

    private static void Row(Transform box, string name, string label, float left, float y) =>
        UiKit.Label(box, name + "Label", label, left + OptionLabelWidth / 2, y, OptionLabelWidth - 10, 46, 24, new Color(1, 1, 1, 0.9f), TextAnchor.MiddleLeft);

    /// <summary>The race's pause menu (Esc or the gamepad's start button), its options screen and the options' effect on the race.</summary>
    public static PauseMenu AddToRace(RaceUi ui)
    {
        var options = OptionsScreen();
        var canvas = UiKit.Canvas("PauseCanvas", PauseSortOrder);
        var t = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<PauseMenu>();
        var panel = UiKit.FullScreen(t, "Pause_panel", Dim);
        // Narrow enough to leave the speed box beside it in view.
        var box = UiKit.Panel(panel.Transform, "Box", 0, 0, 400, 470, UiKit.PanelColor);
        var b = box.Transform;
        UiKit.Label(b, "Title", "PAUSED", 0, -175, 380, 70, 56, UiKit.Accent);
        menu.focus.Add(UiKit.Button(b, "Resume", "RESUME", 0, -85, 340, 62, menu.Resume));
        menu.focus.Add(UiKit.Button(b, "Restart", "RESTART", 0, -5, 340, 58, menu.Restart));
        menu.focus.Add(UiKit.Button(b, "Home", "HOME", 0, 70, 340, 58, menu.Home));
        menu.focus.Add(UiKit.Button(b, "Options", "OPTIONS", 0, 145, 340, 58, menu.Options));
        menu.focus.Highlight = UiKit.Accent;
        UiKit.Label(b, "Hint", "Esc or Start to resume, arrows and Enter to choose", 0, 205, 380, 30, 15, new Color(1, 1, 1, 0.7f));
        panel.GameObject.SetActive(false);
        menu.pausePanel = panel.GameObject;
        menu.levels = ui.Menu;
        menu.notDuring = new GameObject?[] { ui.FinishPanel, ui.GameOverPanel, ui.ClaimPanel };
        menu.options = options;
        canvas.GameObject.AddComponent<OptionsApplier>().touchControls = ui.TouchControls;
        return menu;
    }

    /// <summary>The home screen's options button and screen.</summary>
    public static OptionsPanel AddToHome(Transform homeCanvas)
    {
        var options = OptionsScreen();
        UiKit.Button(homeCanvas, "Options", "OPTIONS", 130, 60, 200, 56, () => options.Open());
        return options;
    }
}
