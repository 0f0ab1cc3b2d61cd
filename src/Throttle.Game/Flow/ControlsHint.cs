using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>
/// A text that shows the keys in force: it is written from the runtime's bindings whenever they change (also
/// while the game stands still, so a hint in the pause menu follows the options screen at once).
/// </summary>
public sealed class ControlsHint : Behaviour
{
    public Text? text;

    /// <summary>Makes the text from the bindings; the riding hint by default.</summary>
    public Func<InputBindings, string> format = GameControls.RideHint;

    private Runtime? runtime;
    private int shown = -1;

    protected override void OnEnable()
    {
        runtime = Runtime.Current;
        // The stored bindings reach the input with the options.
        runtime.Get<GameOptions>();
        runtime.AlwaysUpdate += Refresh;
        Refresh(0f);
    }

    protected override void OnDisable()
    {
        if (runtime != null) runtime.AlwaysUpdate -= Refresh;
    }

    private void Refresh(float realDt)
    {
        if (runtime == null || !Alive(text)) return;
        var b = GameControls.Of(runtime);
        if (b.Version == shown) return;
        shown = b.Version;
        text!.Content = format(b);
    }
}
