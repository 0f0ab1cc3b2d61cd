namespace Throttle.Platform;

/// <summary>
/// The lit shader: a sun, ambient and up to four point lights, vertex colours, a texture, linear fog,
/// and the curved world — vertices move sideways by _CurvatureX and up by _CurvatureY times the square
/// of their distance ahead of the camera beyond _Dist. Lighting runs per vertex to keep software
/// rasterisers fast; the per-pixel build (PIXEL defined) lights each pixel for coarse meshes under
/// point lights. The sources are the .glsl files under Shaders/, embedded in this assembly; the line
/// <c>#include "lighting.glsl"</c> stands for the shared lighting code.
/// </summary>
internal static class LitShader
{
    private const string Include = "#include \"lighting.glsl\"\n";

    public static string Vertex(bool perPixel) => Compose("lit.vert.glsl", perPixel);

    public static string Fragment(bool perPixel) => Compose("lit.frag.glsl", perPixel);

    private static string Compose(string file, bool perPixel) =>
        "#version 330\n" + (perPixel ? "#define PIXEL\n" : "") + Source(file).Replace(Include, Source("lighting.glsl"));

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
