using Throttle.Engine.Core;

namespace Throttle.Game.Flow;

/// <summary>
/// Showing and hiding editor-wired scene objects. A missing or destroyed object makes the call return false,
/// so the operation that needed it can stop at that step without telling the player anything.
/// </summary>
internal static class ObjectVisibility
{
    public static bool Show(GameObject? o) => Set(o, true);

    public static bool Hide(GameObject? o) => Set(o, false);

    public static bool Set(GameObject? o, bool active)
    {
        if (!EngineObject.Alive(o)) return false;
        o!.SetActive(active);
        return true;
    }
}
