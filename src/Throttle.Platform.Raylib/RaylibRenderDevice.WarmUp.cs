using Raylib_cs;
using ETexture = Throttle.Engine.Rendering.Texture2D;

namespace Throttle.Platform;

/// <summary>The driver's code for a first frame's draws, built ahead on workers (<see cref="ShaderWarmUp"/>).</summary>
public sealed partial class RaylibRenderDevice
{
    // A picture of the kind the first frame's are (colour, smoothed, repeated, one level), kept while the workers
    // draw with it.
    private ETexture? warmUpPicture;

    /// <summary>
    /// Starts the driver building, on workers, what the draws of a first frame need: the lit programs opaque and
    /// see-through, the textured one, and the interface's text and pictures. The window draws on meanwhile (the
    /// workers set none of the shared programs' uniforms); once the task is done, call <see cref="WarmUpDone"/>.
    /// </summary>
    public Task WarmUpFirstFrame()
    {
        var untextured = UntexturedLit();
        uint text = Font().Texture.Id;
        warmUpPicture = new ETexture(64, 64, "Warm-up picture");
        uint picture = Texture(warmUpPicture).Id;
        uint ui = Rlgl.GetShaderIdDefault();
        return ShaderWarmUp.Start([
            new(untextured.Shader.Id, 0, DepthTest: true, DepthWrite: true),
            new(untextured.Shader.Id, 0, DepthTest: true, DepthWrite: false),
            new(vertexLit.Shader.Id, picture, DepthTest: true, DepthWrite: true),
            new(ui, text, DepthTest: false, DepthWrite: true),
            new(ui, picture, DepthTest: false, DepthWrite: true),
        ]);
    }

    /// <summary>Lets the warm-up's picture go (its texture goes with the device's next sweep).</summary>
    public void WarmUpDone() => warmUpPicture = null;
}
