using Throttle.Platform;

namespace Throttle.Tests;

/// <summary>The lit shader is assembled from the .glsl files embedded in the platform assembly.</summary>
public class LitShaderTests
{
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Sources_are_complete_with_the_lighting_code_in_place(bool perPixel, bool vertex)
    {
        var source = vertex ? LitShader.Vertex(perPixel) : LitShader.Fragment(perPixel);
        Assert.StartsWith("#version 330\n", source);
        Assert.Equal(perPixel, source.Contains("#define PIXEL\n"));
        Assert.DoesNotContain("#include", source);
        Assert.Contains("vec3 lightAt(vec3 p, vec3 n)", source);
        Assert.Contains("void main()", source);
    }
}
