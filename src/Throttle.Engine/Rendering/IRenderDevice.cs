using Throttle.Engine.UI;

namespace Throttle.Engine.Rendering;

/// <summary>
/// What draws a prepared camera view and the user interface. The windowed program plugs in the raylib
/// device; headless runs have none, so culling, callbacks and widget input still run, only nothing is drawn.
/// </summary>
public interface IRenderDevice
{
    /// <summary>Draws one camera's view (3D content, then the overlay lines of this frame).</summary>
    void DrawView(CameraView view);

    /// <summary>Draws the user interface on top of every camera.</summary>
    void DrawInterface(IReadOnlyList<UIDrawCommand> commands);

    /// <summary>Width in pixels of a line of text, for text alignment.</summary>
    float MeasureText(string text, float size);
}
