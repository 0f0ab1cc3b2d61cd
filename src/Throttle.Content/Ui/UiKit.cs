/*
 * Builds the widgets the game's screens are made of, each as a new GameObject with its components
 * already sized, coloured and placed. Callers make a canvas first, then hang panels, labels and
 * buttons under its transform or under one another. Positions are the centre of a widget relative
 * to its parent, in reference pixels on a 1280 by 720 area, with y growing downward. The class
 * keeps no state besides its shared colours, so the caller holds on to whatever it must change
 * later.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Content.Ui;

/// <summary>Builders for the game's screens: canvases, panels, labels, buttons, the loading overlay.</summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.08f, 0.1f, 0.14f, 0.86f);
    public static readonly Color Accent = new(0.98f, 0.62f, 0.1f, 1f);
    public static readonly Color ButtonColor = new(0.16f, 0.2f, 0.28f, 0.95f);
    public static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);

    /// <summary>
    /// Creates a root object with no parent. The sort order layers canvases: the options screen at
    /// 30 lies over the pause menu at 20.
    /// </summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    /// <summary>A box centred at (x, y) reference pixels.</summary>
    public static Image Panel(Transform parent, string name, float x, float y, float w, float h, Color color, bool blocksPointer = true)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var img = go.AddComponent<Image>();
        img.Size = new Vector2(w, h);
        img.Color = color;
        img.RaycastTarget = blocksPointer;
        return img;
    }

    /// <summary>
    /// Centres the panel at (640, 360), half of 1280 by 720, so it expects a parent whose origin is
    /// the top-left corner of the reference area. Children then count from the middle: a title at y
    /// -80 lands at 360 - 80 = 280.
    /// </summary>
    public static Image FullScreen(Transform parent, string name, Color color, bool blocksPointer = true)
    {
        var img = Panel(parent, name, 640, 360, 1280, 720, color, blocksPointer);
        img.StretchToScreen = true;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, float x, float y, float w, float h,
        float size = 28f, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var t = go.AddComponent<Text>();
        t.Size = new Vector2(w, h);
        t.Content = text;
        t.FontSize = size;
        // White is filled in here because a Color value cannot be a compile-time default for the
        // parameter.
        t.Color = color ?? Color.White;
        t.Alignment = align;
        // Text lets the pointer through, so a caption lying over a button does not take its
        // clicks.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>A button with a background and a label; the click runs onClick (listeners can be added later).</summary>
    public static Button Button(Transform parent, string name, string label, float x, float y, float w, float h,
        Action? onClick, Color? color = null, float fontSize = 28f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var bg = go.AddComponent<Image>();
        bg.Size = new Vector2(w, h);
        bg.Color = color ?? ButtonColor;
        var b = go.AddComponent<Button>();
        // The button has its own size apart from the background's, so both must change together to
        // keep the clickable area matching the picture.
        b.Size = new Vector2(w, h);
        // The click sound is added even when onClick is null, so every button made here is
        // audible.
        b.OnClick.AddListener(UiArt.Click);
        if (onClick != null) b.OnClick.AddListener(onClick);
        // Callers find this child by the name "Label" to change the caption, so renaming it would
        // break them.
        Label(go.Transform, "Label", label, 0, 0, w, h, fontSize);
        return b;
    }

    /// <summary>
    /// Reports press and release separately, for controls that act while held. Unlike Button it
    /// adds no click sound.
    /// </summary>
    public static HoldButton HoldButton(Transform parent, string name, string label, float x, float y, float w, float h,
        Action? onPress = null, Action? onRelease = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(x, y, 0);
        var bg = go.AddComponent<Image>();
        bg.Size = new Vector2(w, h);
        bg.Color = new Color(1f, 1f, 1f, 0.22f);
        var b = go.AddComponent<HoldButton>();
        b.Size = new Vector2(w, h);
        if (onPress != null) b.OnPress.AddListener(onPress);
        if (onRelease != null) b.OnRelease.AddListener(onRelease);
        Label(go.Transform, "Label", label, 0, 0, w, h, 30f);
        return b;
    }

    /// <summary>Lets a key press the button while it is on screen (Esc for a screen's way back, Enter for OK).</summary>
    public static void Shortcut(Button button, Throttle.Engine.Input.KeyCode key, bool gamepadSouth = false)
    {
        var s = button.GameObject.AddComponent<Throttle.Game.Flow.ButtonShortcut>();
        s.button = button;
        s.key = key;
        s.gamepadSouth = gamepadSouth;
    }

    /// <summary>The full-screen loading overlay with its bar; hidden until a load begins.</summary>
    public static (GameObject overlay, Slider bar) LoadingOverlay(Transform canvas)
    {
        var overlay = FullScreen(canvas, "LoadingScreen", new Color(0.04f, 0.05f, 0.08f, 1f));
        Label(overlay.Transform, "Title", "THROTTLE", 0, -80, 800, 90, 72, Accent);
        Label(overlay.Transform, "Loading", "Loading...", 0, 10, 600, 40, 30);
        var barGo = new GameObject("LoadingBar", overlay.Transform);
        barGo.Transform.LocalPosition = new Vector3(0, 70, 0);
        var bar = barGo.AddComponent<Slider>();
        bar.Size = new Vector2(700, 26);
        // The bar only displays progress; the player cannot drag it.
        bar.Interactable = false;
        bar.FillColor = Accent;
        bar.Value = 0f;
        // Hidden only after its children are built; the caller activates the returned overlay and
        // moves the bar's value from 0.
        overlay.GameObject.SetActive(false);
        return (overlay.GameObject, bar);
    }
}
