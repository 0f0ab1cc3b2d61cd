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

    /// <summary>Draws the user interface on top of every camera; the last drawing of a frame.</summary>
    void DrawInterface(IReadOnlyList<UIDrawCommand> commands);

    /// <summary>Width in pixels of a line of text, for text alignment.</summary>
    float MeasureText(string text, float size);

    /// <summary>What the last whole frame sent to the graphics driver (every view and the interface).</summary>
    RenderCounts LastFrame => default;

    /// <summary>
    /// When set, every draw adds its primitives and one call under the name of the object drawn ("Sky" for the sky,
    /// "Interface" for the user interface): the benchmark's breakdown of where a frame's primitives go.
    /// </summary>
    Dictionary<string, DrawTally>? Tally { get => null; set { } }
}

/// <summary>Primitives and draw calls added up over frames, for one drawn object.</summary>
public struct DrawTally
{
    public long Primitives;
    public long DrawCalls;
}

/// <summary>Primitives (triangles) and draw calls of one frame.</summary>
public readonly record struct RenderCounts(int Primitives, int DrawCalls);
