/*
 * Builds each shader variant as vertex and fragment source and checks the text alone, with no
 * graphics device needed.
 */
using Throttle.Platform;

namespace Throttle.Tests;

/// <summary>The lit shader is assembled from the .glsl files embedded in the platform assembly.</summary>
public class LitShaderTests
{
    [Theory]
    [InlineData(LitBuild.Vertex, true)]
    [InlineData(LitBuild.Pixel, true)]
    [InlineData(LitBuild.Untextured, true)]
    [InlineData(LitBuild.Vertex, false)]
    [InlineData(LitBuild.Pixel, false)]
    [InlineData(LitBuild.Untextured, false)]
    public void Sources_are_complete_with_the_lighting_code_in_place(LitBuild build, bool vertex)
    {
        var source = vertex ? LitShader.Vertex(build) : LitShader.Fragment(build);
        // GLSL wants the version before any other code, so the defines must follow it.
        Assert.StartsWith("#version 330\n", source);
        // Equality checks both ways: the define is there for its own build and absent from the
        // others.
        Assert.Equal(build == LitBuild.Pixel, source.Contains("#define PIXEL\n"));
        Assert.Equal(build == LitBuild.Untextured, source.Contains("#define UNTEXTURED\n"));
        Assert.DoesNotContain("#include", source);
        Assert.Contains("vec3 lightAt(vec3 p, vec3 n)", source);
        Assert.Contains("void main()", source);
    }
}
