/*
 * Turns a medal into its display colour and upper-case name through two separate switches, which
 * must both gain an arm when a medal is added.
 */
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Flow;

/// <summary>How medals look on screen: their colour and their name.</summary>
public static class MedalColors
{
    public static readonly Color Gold = new(1f, 0.84f, 0.2f, 1f);
    public static readonly Color Silver = new(0.82f, 0.84f, 0.88f, 1f);
    public static readonly Color Bronze = new(0.82f, 0.5f, 0.24f, 1f);

    /// <summary>
    /// Any other value gives white with alpha 0, which is invisible when alpha-blended, instead of
    /// throwing.
    /// </summary>
    public static Color Of(Medal medal) => medal switch
    {
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => new Color(1f, 1f, 1f, 0f),
    };

    /// <summary>
    /// Any other value gives an empty string, never null.
    /// </summary>
    public static string Name(Medal medal) => medal switch
    {
        Medal.Gold => "GOLD",
        Medal.Silver => "SILVER",
        Medal.Bronze => "BRONZE",
        _ => "",
    };
}
