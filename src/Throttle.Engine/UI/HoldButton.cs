using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.UI;

/// <summary>
/// A control held down with the pointer (on-screen throttle, brake, steering, nitro): it reports the
/// press and the release, also when it is disabled while held.
/// </summary>
public sealed class HoldButton : Selectable
{
    public HoldButton() => Color = Color.Clear;

    public UIEvent OnPress { get; } = new();

    public UIEvent OnRelease { get; } = new();

    public bool IsHeld => IsPressed;

    protected override void OnPointerDown(Vector2 screen) => OnPress.Invoke();

    protected override void OnPointerUp(Vector2 screen, bool inside) => OnRelease.Invoke();

    internal override void EmitDrawCommands(List<UIDrawCommand> into)
    {
        if (Color.A <= 0f) return;
        into.Add(Quad(ScreenCorners(), Color * Tint, null, new Vector4(0, 0, 1, 1)));
    }
}
