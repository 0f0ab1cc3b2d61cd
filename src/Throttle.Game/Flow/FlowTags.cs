namespace Throttle.Game.Flow;

/// <summary>Tags the game flow reacts to.</summary>
public static class FlowTags
{
    /// <summary>Carried by the root of the player's spawned bike, the object with its physics body.</summary>
    public const string Vehicle = "Vehicle";
}
