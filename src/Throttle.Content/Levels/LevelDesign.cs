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
    LevelTheme Theme)
{
    /// <summary>Where the bike starts: on the run-up, a little after the road's first node.</summary>
    public Vector3 Start => new(0f, 0f, 0f);
    /// <summary>Metres of road from the finish line to the road's end: room to roll to a halt after the line.</summary>
    public const float RunOut = 90f;

    /// <summary>Direction of the finish straight (level).</summary>
    public Vector3 FinishDirection =>
        Vector3.Normalize(new Vector3(RoadNodes[^1].X - RoadNodes[^2].X, 0, RoadNodes[^1].Z - RoadNodes[^2].Z));

    /// <summary>The middle of the finish line, <see cref="RunOut"/> before the road's end.</summary>
    public Vector3 Finish => RoadNodes[^1] - FinishDirection * RunOut;

    /// <summary>The level's gold, silver and bronze times (seconds), from the level catalogue's medal table.</summary>
    public MedalTimes? Medals { get; init; }
}
