namespace Throttle.Platform;

/// <summary>The builds of the lit shader.</summary>
public enum LitBuild
{
    /// <summary>Light per vertex, a texture and the fog per pixel.</summary>
    Vertex,
    /// <summary>Light per pixel (PIXEL defined), for coarse meshes under point lights.</summary>
    Pixel,
    /// <summary>Light, colour and fog per vertex, no texture (UNTEXTURED defined): the pixel only takes the colour.</summary>
    Untextured,
}

/// <summary>
/// The lit shader: a sun, ambient and up to four point lights, vertex colours, a texture, linear fog,
/// and the curved world — vertices move sideways by _CurvatureX and up by _CurvatureY times the square
/// of their distance ahead of the camera beyond _Dist. Lighting runs per vertex to keep software
/// rasterisers fast; the per-pixel build (PIXEL defined) lights each pixel for coarse meshes under
/// point lights, and the untextured build (UNTEXTURED defined) mixes the material's colour and the fog per vertex
/// too, for draws without a texture. The sources are the .glsl files under Shaders/, embedded in this assembly; the line
/// <c>#include "lighting.glsl"</c> stands for the shared lighting code.
/// </summary>
internal static class LitShader
{
    private const string Include = "#include \"lighting.glsl\"\n";

    public static string Vertex(LitBuild build) => Compose("lit.vert.glsl", build);

    public static string Fragment(LitBuild build) => Compose("lit.frag.glsl", build);

    private static string Define(LitBuild build) => build switch
    {
        LitBuild.Pixel => "#define PIXEL\n",
        LitBuild.Untextured => "#define UNTEXTURED\n",
        _ => "",
    };

    private static string Compose(string file, LitBuild build) =>
        "#version 330\n" + Define(build) + Source(file).Replace(Include, Source("lighting.glsl"));

    /// <summary>The text of an embedded shader file.</summary>
    internal static string Source(string file)
    {
        var name = "Throttle.Platform.Shaders." + file;
        using var stream = typeof(LitShader).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The shader resource {name} is missing from the build.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Replace("\r\n", "\n");
    }
}
