namespace Throttle.Engine.Core;

/// <summary>An entry of the build list: a name and the code that fills the scene.</summary>
public sealed class SceneDefinition
{
    private readonly Func<IEnumerable<float>> steps;

    /// <summary>A scene built in one go.</summary>
    public SceneDefinition(string name, Action build)
    {
        Name = name;
        steps = () => Once(build);
    }

    /// <summary>A scene built in steps; each yielded value is the build's progress (0..1) so far.</summary>
    public SceneDefinition(string name, Func<IEnumerable<float>> buildSteps)
    {
        Name = name;
        steps = buildSteps;
    }

    public string Name { get; }

    internal IEnumerable<float> Steps() => steps();

    private static IEnumerable<float> Once(Action build)
    {
        build();
        yield return 1f;
    }
}
