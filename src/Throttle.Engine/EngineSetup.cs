using Throttle.Engine.Ads;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle.Engine;

/// <summary>
/// The one place the engine is assembled. Every runtime — in the window, headless, in tests and benchmarks —
/// gets these systems in this order, and each frame phase runs them in it:
/// input → user interface → ads → physics → audio → display and rendering.
/// Input comes first so every other system sees this frame's keys; the interface takes the pointer before ads
/// and the game see it; ads deliver their events before the game's callbacks; physics puts the simulated poses
/// back before the game runs, steps in each physics step and shows interpolated poses after them; at the end of
/// the frame, audio advances by the frame's game time before the cameras and the interface are drawn.
/// </summary>
public static class EngineSetup
{
    /// <summary>Adds the engine's systems to a fresh runtime (its constructor calls this).</summary>
    internal static void Install(Runtime runtime)
    {
        runtime.Add(new InputSystem());
        runtime.Add(new UISystem());
        runtime.Add(new AdsNetwork());
        runtime.Add(new PhysicsSystem());
        runtime.Add(new AudioMixer());
        runtime.Add(new Display());
        runtime.Add(new RenderWorld());
    }
}
