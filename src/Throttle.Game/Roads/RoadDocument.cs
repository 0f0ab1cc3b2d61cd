using System.Numerics;

namespace Throttle.Game.Roads;

/// <summary>One node of a player's road: where it is, how the road banks there and how long its handles are.</summary>
public readonly record struct RoadNode(Vector3 Position, float Roll = 0f, bool ManualHandles = false, float LeftHandle = RoadLimits.DefaultHandle, float RightHandle = RoadLimits.DefaultHandle)
{
    /// <summary>The same node with every number brought inside the bounds a road allows (NaN becomes the default).</summary>
    public RoadNode Clamped() => new(
        new Vector3(RoadLimits.Coordinate(Position.X), RoadLimits.Height(Position.Y), RoadLimits.Coordinate(Position.Z)),
        RoadLimits.Clamp(Roll, -RoadLimits.MaxRoll, RoadLimits.MaxRoll, 0f),
        ManualHandles,
        RoadLimits.Clamp(LeftHandle, 0f, RoadLimits.MaxHandle, RoadLimits.DefaultHandle),
        RoadLimits.Clamp(RightHandle, 0f, RoadLimits.MaxHandle, RoadLimits.DefaultHandle));
}

/// <summary>The bounds every road keeps to, whether it comes from the mouse, a seed or a file.</summary>
public static class RoadLimits
{
    public const int MaxNodes = 200;
    public const float MaxCoordinate = 5000f;
    public const float MinHeight = -20f, MaxHeight = 400f;
    public const float MaxRoll = 60f;
    /// <summary>Handle length as a share of the distance to the neighbour on its side (the builder's coefficient).</summary>
    public const float MaxHandle = 1.5f, DefaultHandle = 0.25f;
    public const float MinWidth = 4f, MaxWidth = 30f, DefaultWidth = 10f;
    public const int MaxNameLength = 40;

    public static float Coordinate(float v) => Clamp(v, -MaxCoordinate, MaxCoordinate, 0f);

    public static float Height(float v) => Clamp(v, MinHeight, MaxHeight, 0f);

    public static float Width(float v) => Clamp(v, MinWidth, MaxWidth, DefaultWidth);

    /// <summary>Clamps a value into [lo, hi]; a value that is not a number becomes <paramref name="fallback"/>.</summary>
    public static float Clamp(float v, float lo, float hi, float fallback) =>
        float.IsNaN(v) ? fallback : v < lo ? lo : v > hi ? hi : v;
}

/// <summary>
/// A road the player builds: its nodes in order, its width, whether it closes into a loop, and the seed it was
/// made from (if any). Every change goes through the editor's history, which keeps whole copies.
/// </summary>
public sealed class RoadDocument
{
    public string Name { get; set; } = "";
    public float Width { get; set; } = RoadLimits.DefaultWidth;
    public bool Closed { get; set; }
    /// <summary>The seed of a road made by the randomizer; null for a road built by hand.</summary>
    public int? Seed { get; set; }
    public List<RoadNode> Nodes { get; } = new();

    /// <summary>A closed road needs three distinct nodes; an open one two.</summary>
    public bool CanRide => Nodes.Count >= (Closed ? 3 : 2);

    public RoadDocument Clone()
    {
        var copy = new RoadDocument { Name = Name, Width = Width, Closed = Closed, Seed = Seed };
        copy.Nodes.AddRange(Nodes);
        return copy;
    }

    /// <summary>Same nodes, width and closure (name and seed aside).</summary>
    public bool SameShape(RoadDocument other) =>
        Width.Equals(other.Width) && Closed == other.Closed && Nodes.SequenceEqual(other.Nodes);
}
