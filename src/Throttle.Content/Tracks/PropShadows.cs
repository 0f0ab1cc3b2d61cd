using Throttle.Content.Levels;

namespace Throttle.Content.Tracks;

/// <summary>How far the baked shade under a prop reaches (at scale 1) and how dark it is at the prop's foot.</summary>
public static class PropShadows
{
    /// <summary>Share of the light taken away right under a prop.</summary>
    public const float Depth = 0.45f;

    public static float Radius(PropKind kind) => kind switch
    {
        PropKind.Pine => 3.2f,
        PropKind.Broadleaf => 3.6f,
        PropKind.Palm => 3f,
        PropKind.Cactus => 1.8f,
        PropKind.Boulder or PropKind.SnowRock => 3f,
        PropKind.House => 7f,
        PropKind.Ruin => 5f,
        PropKind.LampPost => 1.2f,
        _ => 0f,
    };
}
