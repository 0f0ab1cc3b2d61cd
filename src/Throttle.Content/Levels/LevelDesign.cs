using System.Numerics;
using Throttle.Game.Flow;

namespace Throttle.Content.Levels;

/// <summary>The shape of one race: the road's centre line and what lies along it.</summary>
public sealed record LevelDesign(
    int Number,
    string Title,
    IReadOnlyList<Vector3> RoadNodes,
    float RoadWidth,
    IReadOnlyList<float> CoinDistances,
    IReadOnlyList<float> WaterGaps,
    int Seed)
{
    /// <summary>Where the bike starts: on the run-up, a little after the road's first node.</summary>
    public Vector3 Start => new(0f, 0f, 0f);
    public Vector3 Finish => RoadNodes[^1];

    /// <summary>The level's gold, silver and bronze times (seconds), from the level catalogue's medal table.</summary>
    public MedalTimes? Medals { get; init; }
}
