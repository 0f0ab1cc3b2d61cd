using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>
/// Keyboard and gamepad use of a menu's widgets: up and down (arrows, W/S, the d-pad, the left stick) move the highlight, Enter or
/// the gamepad's south button presses the highlighted button, left and right move a highlighted slider. One key
/// press works one menu only: a menu that opens or closes another in answer to a key leaves that key to it.
/// </summary>
public sealed class MenuFocus
{
    public const float SliderStep = 0.05f;
    private const float StickPush = 0.5f;

    private readonly List<Selectable> items = new();
    private readonly List<Color> normal = new();
    private int index;
    private int stickY, stickX;

    private sealed class Shared
    {
        public long consumedFrame = -1;
    }

    /// <summary>Colour of the highlighted widget's face.</summary>
    public Color Highlight { get; set; } = new(0.3f, 0.42f, 0.62f, 1f);

    public int Index => index;

    public IReadOnlyList<Selectable> Items => items;

    public void Add(Selectable s)
    {
        items.Add(s);
        normal.Add(Face(s).Color);
    }

    /// <summary>Highlights the first item (when a menu opens).</summary>
    public void Reset(Runtime rt)
    {
        index = 0;
        Paint();
        Consume(rt);
    }

    /// <summary>Marks this frame's key as used, so no other menu acts on it too.</summary>
    public static void Consume(Runtime rt) => rt.Scenes.Persistent.GetService(_ => new Shared()).consumedFrame = rt.TimeState.FrameCount;

    private static bool Consumed(Runtime rt) => rt.Scenes.Persistent.GetService(_ => new Shared()).consumedFrame == rt.TimeState.FrameCount;

    // The widget's face (the image on its object) shows the highlight; a widget without one shows it itself.
    private static Graphic Face(Selectable s) => s.GetComponent<Image>() is { } img ? img : s;

    private void Paint()
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].IsAlive) Face(items[i]).Color = i == index ? Highlight : normal[i];
    }

    /// <summary>Reads this frame's keys and works the menu.</summary>
    public void Step(Runtime rt)
    {
        if (items.Count == 0 || Consumed(rt)) return;
        var input = rt.Input;
        bool up = input.GetKeyDown(KeyCode.Up) || input.GetKeyDown(KeyCode.W) || input.GetGamepadButtonDown(GamepadButton.DPadUp);
        bool down = input.GetKeyDown(KeyCode.Down) || input.GetKeyDown(KeyCode.S) || input.GetGamepadButtonDown(GamepadButton.DPadDown);
        bool left = input.GetKeyDown(KeyCode.Left) || input.GetKeyDown(KeyCode.A) || input.GetGamepadButtonDown(GamepadButton.DPadLeft);
        bool right = input.GetKeyDown(KeyCode.Right) || input.GetKeyDown(KeyCode.D) || input.GetGamepadButtonDown(GamepadButton.DPadRight);
        bool press = input.GetKeyDown(KeyCode.Enter) || input.GetGamepadButtonDown(GamepadButton.South);
        // The left stick works like the d-pad: one step each time it is pushed past half way.
        var raw = input.Raw;
        int sy = !raw.GamepadConnected ? 0 : raw.GamepadAxes[1] > StickPush ? 1 : raw.GamepadAxes[1] < -StickPush ? -1 : 0;
        int sx = !raw.GamepadConnected ? 0 : raw.GamepadAxes[0] > StickPush ? 1 : raw.GamepadAxes[0] < -StickPush ? -1 : 0;
        if (sy != stickY && sy != 0) (up, down) = (up || sy > 0, down || sy < 0);
        if (sx != stickX && sx != 0) (left, right) = (left || sx < 0, right || sx > 0);
        stickY = sy;
        stickX = sx;
        if (up || down)
        {
            index = (index + (down ? 1 : items.Count - 1)) % items.Count;
            Paint();
        }
        var item = items[index];
        if (!item.IsAlive) return;
        if (item is Slider slider && (left || right))
            slider.Value += (right ? SliderStep : -SliderStep) * (slider.MaxValue - slider.MinValue);
        else if (press && item is Button button)
        {
            Consume(rt);
            button.Click();
        }
    }
}
