using Throttle.Engine.Core;

namespace Throttle.Content;

/// <summary>The scenes of the game in build order, and the content-wide set-up of a runtime.</summary>
public static class GameContent
{
    /// <summary>The build list: home first.</summary>
    public static IReadOnlyList<SceneDefinition> BuildList() => new[]
    {
        new SceneDefinition("Home", () => { new GameObject("Home"); AdsContent.CreateController(); }),
    };

    /// <summary>Registers the build list with a runtime.</summary>
    public static void Install(Runtime runtime) => runtime.Scenes.SetBuildList(BuildList());
}
