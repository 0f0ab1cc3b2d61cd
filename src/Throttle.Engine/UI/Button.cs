using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// A button: a press and a release inside its box run <see cref="OnClick"/>. When the object also
/// carries an Image or Text, the button itself draws nothing (set <see cref="Graphic.Color"/> alpha to 0
/// for an invisible hit box) and takes their presses.
/// </summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; } = new();

    public Button() => Color = Color.Clear;

    protected override void OnPointerUp(Vector2 screen, bool inside)
    {
        if (inside && Interactable) OnClick.Invoke();
    }

    /// <summary>Acts as a click (keyboard or scripted use).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        if (Color.A <= 0f) return;
        into.Add(Quad(ScreenCorners(), Color * Tint, null, new Vector4(0, 0, 1, 1)));
    }
}
