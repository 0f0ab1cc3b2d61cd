using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Motion;

/// <summary>
/// Culls with a nearly full half-space and draws with the normal field of view: curved-world materials
/// bend distant things into view that a plain frustum test would have thrown away.
/// </summary>
public class cullFixer : Behaviour
{
    private const float CullFieldOfView = 179f;

    /// <summary>The main camera's field of view captured at start; every frame is drawn with it.</summary>
    public float originalValue;

    protected override void Start()
    {
        var cam = Camera.Main;
        if (cam != null) originalValue = cam.FieldOfView;
    }

    protected override void OnPreCull()
    {
        var cam = Camera.Main;
        if (cam != null) cam.FieldOfView = CullFieldOfView;
    }

    protected override void OnPreRender()
    {
        var cam = Camera.Main;
        if (cam != null) cam.FieldOfView = originalValue;
    }
}
