namespace Throttle.Tests;

/// <summary>Only the platform project talks to raylib; the layers below it and the content never do.</summary>
public sealed class LayeringTests
{
    [Theory]
    [InlineData(typeof(Throttle.Engine.Core.Runtime), false)]
    [InlineData(typeof(Throttle.Splines.SplineFormer), false)]
    [InlineData(typeof(Throttle.Game.Bike.BikeControl), false)]
    [InlineData(typeof(Throttle.Content.GameContent), false)]
    [InlineData(typeof(Throttle.Platform.WindowHost), true)]
    public void Raylib_is_referenced_by_the_platform_project_alone(Type inAssembly, bool references)
    {
        var names = inAssembly.Assembly.GetReferencedAssemblies().Select(a => a.Name);
        Assert.Equal(references, names.Contains("Raylib-cs"));
    }
}
