using System.Globalization;
using Throttle.Engine.Storage;

namespace Throttle.Game.Flow;

/// <summary>Build-index conventions of the scene list.</summary>
public static class SceneIndices
{
    /// <summary>The home scene.</summary>
    public const int Home = 0;

    /// <summary>Entered after the garage's select button, and after finishing the last race scene.</summary>
    public const int AfterGarage = 1;

    /// <summary>The race scene after which the finish line's next-level chain starts over at <see cref="AfterGarage"/>.</summary>
    public const int LastRace = 11;
}
