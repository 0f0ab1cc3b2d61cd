/*
 * Describes how a level's surroundings look as plain data, and holds the table of looks to pick
 * from. A LevelTheme stores its colours, sun, fog and props as given, and works out the sun's
 * direction and the traits of its beyond on each read, so a copy made with changed values stays
 * consistent. A new Beyond value counts as solid and unlit and is called "the water" until the
 * three properties that test it are extended. LevelThemes fills its table once, in a static
 * initialiser, and Named searches it. LevelCatalog calls Named while building its own static level
 * list, so an unknown name there makes that whole type fail to initialise.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

namespace Throttle.Content.Levels;

/// <summary>The things that can stand on a level's land.</summary>
public enum PropKind { Pine, Broadleaf, Palm, Cactus, Boulder, SnowRock, Reeds, Fence, LampPost, House, Ruin }

/// <summary>What lies below the land, where a rider who leaves the road ends up.</summary>
public enum Beyond { Sea, Lava, SnowField, CanyonFloor }

/// <summary>The grain of a ground's detail texture.</summary>
public enum GroundGrain { Grass, Sand, Snow, Rock, Ash }

/// <summary>One prop of a theme's set and how often it is picked, relative to the others.</summary>
public readonly record struct PropWeight(PropKind Kind, float Weight);

/// <summary>
/// How a level looks: ground, verge, sky, sun and fog, the props on its land, what lies beyond the land, the
/// hills on the far side of it and the silhouette on the horizon. Sun angles are degrees: elevation above the
/// horizon and the compass heading the light travels toward.
/// </summary>
public sealed record LevelTheme(
    string Name,
    Color Ground,
    Color GroundFar,
    Color Verge,
    Color Shore,
    GroundGrain Grain,
    Color SkyTop,
    Color SkyHorizon,
    Color SunColor,
    float SunElevation,
    float SunHeading,
    float SunIntensity,
    Color Ambient,
    Color FogColor,
    float FogStart,
    float FogEnd,
    float Cloudiness,
    Beyond Beyond,
    Color BeyondColor,
    float HillHeight,
    Color Silhouette,
    float SilhouetteHeight,
    IReadOnlyList<PropWeight> Props,
    float PropDensity = 1f,
    bool Dusk = false)
{
    /// <summary>The beyond is a liquid that a fallen bike sinks into (a solid one holds it up).</summary>
    public bool BeyondIsLiquid => Beyond is Beyond.Sea or Beyond.Lava;

    /// <summary>What the race information panel calls the land's end that ends a race.</summary>
    public string BeyondName => Beyond switch
    {
        Beyond.Lava => "the lava",
        Beyond.SnowField => "the snow field",
        Beyond.CanyonFloor => "the canyon floor",
        _ => "the water",
    };

    /// <summary>The beyond gives off its own light (drawn unlit).</summary>
    public bool BeyondGlows => Beyond == Beyond.Lava;

    /// <summary>Direction the sunlight travels, in world space.</summary>
    public Vector3 SunDirection
    {
        // Worked out from the two angles on each read. A positive elevation gives a negative Y,
        // because the vector points from the sun down to the land and not up toward the sun; code
        // that needs the direction to the sun must negate it.
        get
        {
            // The angles are stored in degrees, but MathF.Sin and MathF.Cos take radians. The
            // table uses negative headings too, such as -140, and they need no wrapping because
            // sine and cosine repeat every full turn.
            float e = SunElevation * MathF.PI / 180f, h = SunHeading * MathF.PI / 180f;
            // Heading 0 travels along +Z and heading 90 along +X, the same convention LevelCatalog
            // uses for its roads. The cosine of the elevation shortens the level part as the sun
            // climbs. Harbour, with elevation 52 and heading 35, gives about (0.35, -0.79, 0.50).
            // The formula has length 1 already, so Normalize only takes out float rounding.
            return Vector3.Normalize(new Vector3(MathF.Sin(h) * MathF.Cos(e), -MathF.Sin(e), MathF.Cos(h) * MathF.Cos(e)));
        }
    }
}

/// <summary>The named themes the level catalogue picks from.</summary>
public static class LevelThemes
{
    /// <summary>
    /// Keeps the table rows short by fixing alpha at 1. The channels are handed on as written, with
    /// no clamping here: the volcano's lava passes a red of 1.6, above the usual range of 0 to 1.
    /// </summary>
    private static Color C(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Turns the (kind, weight) pairs into PropWeight values in the order written. Weights are
    /// relative and need not add up to 1: harbour's come to 6.8, so its broadleaf weight of 3
    /// stands for about 44 % of the picks. Scaling a whole set by one factor changes no share; how
    /// densely props stand is the separate PropDensity.
    /// </summary>
    private static PropWeight[] P(params (PropKind k, float w)[] set) => set.Select(x => new PropWeight(x.k, x.w)).ToArray();

    /// <summary>
    /// Rows are passed by position, and many neighbouring parameters are Colors, so two swapped
    /// colours still compile and only show up on screen. Check a row against the parameter order of
    /// LevelTheme: five colours of the land before the grain, then sky top, sky horizon and sun
    /// colour, the three sun numbers, ambient, fog and the rest. The first string is the key Named
    /// looks for, so renaming a theme means changing LevelCatalog's entry as well. Names should
    /// stay unique when case is ignored, since the first match wins. Rows that leave out the last
    /// two values get density 1 and no dusk.
    /// </summary>
    private static readonly LevelTheme[] Themes =
    {
        new("harbour", C(0.34f, 0.56f, 0.27f), C(0.3f, 0.47f, 0.26f), C(0.36f, 0.55f, 0.28f), C(0.78f, 0.72f, 0.54f), GroundGrain.Grass,
            C(0.22f, 0.45f, 0.82f), C(0.68f, 0.8f, 0.92f), C(1f, 0.96f, 0.88f), 52f, 35f, 1.15f, C(0.34f, 0.37f, 0.44f),
            C(0.7f, 0.8f, 0.9f), 140f, 900f, 0.35f, Beyond.Sea, C(0.13f, 0.38f, 0.6f), 26f, C(0.45f, 0.55f, 0.66f), 60f,
            P((PropKind.Broadleaf, 3), (PropKind.Pine, 1), (PropKind.House, 1.2f), (PropKind.LampPost, 1), (PropKind.Boulder, 0.6f))),
        new("orchard", C(0.45f, 0.65f, 0.28f), C(0.4f, 0.58f, 0.26f), C(0.5f, 0.66f, 0.3f), C(0.72f, 0.66f, 0.46f), GroundGrain.Grass,
            C(0.3f, 0.55f, 0.88f), C(0.8f, 0.86f, 0.9f), C(1f, 0.93f, 0.8f), 40f, 120f, 1.1f, C(0.38f, 0.38f, 0.4f),
            C(0.82f, 0.85f, 0.86f), 130f, 850f, 0.5f, Beyond.Sea, C(0.2f, 0.42f, 0.5f), 22f, C(0.5f, 0.6f, 0.55f), 45f,
            P((PropKind.Broadleaf, 5), (PropKind.Fence, 1.5f), (PropKind.House, 0.6f), (PropKind.Reeds, 0.6f)), 1.2f),
        new("quarry", C(0.55f, 0.5f, 0.42f), C(0.5f, 0.46f, 0.4f), C(0.6f, 0.55f, 0.45f), C(0.62f, 0.6f, 0.55f), GroundGrain.Rock,
            C(0.45f, 0.55f, 0.68f), C(0.76f, 0.76f, 0.74f), C(0.95f, 0.92f, 0.86f), 45f, -60f, 1.0f, C(0.4f, 0.4f, 0.42f),
            C(0.74f, 0.74f, 0.72f), 110f, 700f, 0.8f, Beyond.Sea, C(0.18f, 0.35f, 0.36f), 32f, C(0.5f, 0.5f, 0.52f), 70f,
            P((PropKind.Boulder, 5), (PropKind.Pine, 1.5f), (PropKind.Ruin, 0.5f), (PropKind.Fence, 0.5f))),
        new("dunes", C(0.86f, 0.74f, 0.5f), C(0.82f, 0.68f, 0.45f), C(0.88f, 0.78f, 0.56f), C(0.93f, 0.86f, 0.66f), GroundGrain.Sand,
            C(0.2f, 0.5f, 0.85f), C(0.86f, 0.84f, 0.76f), C(1f, 0.95f, 0.82f), 62f, 10f, 1.25f, C(0.42f, 0.4f, 0.36f),
            C(0.9f, 0.86f, 0.76f), 150f, 950f, 0.1f, Beyond.Sea, C(0.1f, 0.55f, 0.62f), 18f, C(0.8f, 0.66f, 0.48f), 35f,
            P((PropKind.Palm, 4), (PropKind.Cactus, 0.8f), (PropKind.Boulder, 0.7f), (PropKind.Reeds, 0.8f)), 0.7f),
        new("pines", C(0.24f, 0.42f, 0.22f), C(0.2f, 0.36f, 0.2f), C(0.3f, 0.46f, 0.24f), C(0.55f, 0.5f, 0.38f), GroundGrain.Grass,
            C(0.28f, 0.48f, 0.78f), C(0.7f, 0.78f, 0.82f), C(1f, 0.92f, 0.8f), 30f, 70f, 1.05f, C(0.3f, 0.34f, 0.4f),
            C(0.66f, 0.74f, 0.78f), 90f, 650f, 0.45f, Beyond.Sea, C(0.1f, 0.28f, 0.36f), 45f, C(0.25f, 0.34f, 0.36f), 110f,
            P((PropKind.Pine, 8), (PropKind.Boulder, 1.2f), (PropKind.Fence, 0.3f)), 1.5f),
        new("canal at dusk", C(0.3f, 0.4f, 0.26f), C(0.26f, 0.34f, 0.24f), C(0.34f, 0.42f, 0.3f), C(0.55f, 0.5f, 0.44f), GroundGrain.Grass,
            C(0.14f, 0.12f, 0.3f), C(0.92f, 0.5f, 0.3f), C(1f, 0.55f, 0.3f), 6f, -100f, 0.55f, C(0.2f, 0.18f, 0.28f),
            C(0.55f, 0.36f, 0.34f), 80f, 600f, 0.55f, Beyond.Sea, C(0.12f, 0.16f, 0.26f), 20f, C(0.24f, 0.16f, 0.26f), 50f,
            P((PropKind.House, 3), (PropKind.LampPost, 2.5f), (PropKind.Broadleaf, 1.5f), (PropKind.Reeds, 1.5f), (PropKind.Fence, 0.8f)),
            1f, Dusk: true),
        new("red canyon", C(0.7f, 0.36f, 0.22f), C(0.62f, 0.3f, 0.18f), C(0.72f, 0.42f, 0.26f), C(0.5f, 0.26f, 0.16f), GroundGrain.Sand,
            C(0.3f, 0.5f, 0.82f), C(0.92f, 0.74f, 0.58f), C(1f, 0.88f, 0.7f), 48f, -30f, 1.2f, C(0.42f, 0.32f, 0.28f),
            C(0.88f, 0.7f, 0.56f), 150f, 900f, 0.15f, Beyond.CanyonFloor, C(0.45f, 0.22f, 0.14f), 55f, C(0.6f, 0.32f, 0.22f), 90f,
            P((PropKind.Cactus, 3), (PropKind.Boulder, 3), (PropKind.Ruin, 0.4f)), 0.8f),
        new("glacier", C(0.9f, 0.93f, 0.97f), C(0.84f, 0.88f, 0.95f), C(0.82f, 0.86f, 0.92f), C(0.7f, 0.8f, 0.9f), GroundGrain.Snow,
            C(0.25f, 0.45f, 0.78f), C(0.82f, 0.88f, 0.95f), C(1f, 0.98f, 0.95f), 25f, 150f, 1.0f, C(0.42f, 0.46f, 0.55f),
            C(0.84f, 0.88f, 0.94f), 100f, 700f, 0.4f, Beyond.SnowField, C(0.86f, 0.9f, 0.97f), 60f, C(0.72f, 0.78f, 0.88f), 160f,
            P((PropKind.SnowRock, 4), (PropKind.Pine, 2.5f), (PropKind.Fence, 0.4f))),
        new("volcano", C(0.2f, 0.18f, 0.18f), C(0.16f, 0.14f, 0.14f), C(0.26f, 0.22f, 0.2f), C(0.45f, 0.2f, 0.1f), GroundGrain.Ash,
            C(0.18f, 0.1f, 0.12f), C(0.72f, 0.34f, 0.2f), C(1f, 0.6f, 0.4f), 20f, -140f, 0.8f, C(0.3f, 0.2f, 0.2f),
            C(0.5f, 0.28f, 0.22f), 80f, 600f, 0.7f, Beyond.Lava, C(1.6f, 0.55f, 0.12f), 50f, C(0.16f, 0.08f, 0.08f), 140f,
            P((PropKind.Boulder, 5), (PropKind.Ruin, 1), (PropKind.Pine, 0.5f)), 0.8f, Dusk: true),
        new("cliffs", C(0.36f, 0.52f, 0.3f), C(0.5f, 0.5f, 0.46f), C(0.4f, 0.54f, 0.32f), C(0.55f, 0.54f, 0.5f), GroundGrain.Rock,
            C(0.18f, 0.42f, 0.8f), C(0.7f, 0.82f, 0.92f), C(1f, 0.96f, 0.9f), 55f, 80f, 1.15f, C(0.34f, 0.37f, 0.44f),
            C(0.72f, 0.82f, 0.92f), 140f, 900f, 0.3f, Beyond.Sea, C(0.06f, 0.26f, 0.52f), 70f, C(0.45f, 0.52f, 0.6f), 80f,
            P((PropKind.Boulder, 3), (PropKind.Ruin, 1), (PropKind.Fence, 1), (PropKind.Pine, 1.5f), (PropKind.Broadleaf, 1))),
        new("storm", C(0.3f, 0.4f, 0.3f), C(0.28f, 0.34f, 0.3f), C(0.34f, 0.42f, 0.32f), C(0.5f, 0.5f, 0.46f), GroundGrain.Grass,
            C(0.24f, 0.26f, 0.3f), C(0.5f, 0.54f, 0.58f), C(0.7f, 0.74f, 0.8f), 35f, 20f, 0.6f, C(0.34f, 0.36f, 0.4f),
            C(0.46f, 0.5f, 0.54f), 50f, 420f, 0.95f, Beyond.Sea, C(0.16f, 0.24f, 0.3f), 24f, C(0.3f, 0.33f, 0.36f), 50f,
            P((PropKind.Reeds, 3), (PropKind.LampPost, 1.5f), (PropKind.House, 1), (PropKind.Boulder, 1.5f), (PropKind.Fence, 1))),
        new("summit", C(0.52f, 0.54f, 0.5f), C(0.86f, 0.89f, 0.94f), C(0.5f, 0.52f, 0.48f), C(0.8f, 0.84f, 0.9f), GroundGrain.Rock,
            C(0.1f, 0.28f, 0.7f), C(0.66f, 0.78f, 0.92f), C(1f, 0.98f, 0.94f), 58f, -20f, 1.25f, C(0.36f, 0.4f, 0.5f),
            C(0.74f, 0.82f, 0.92f), 160f, 1000f, 0.2f, Beyond.SnowField, C(0.9f, 0.93f, 0.98f), 80f, C(0.62f, 0.68f, 0.8f), 200f,
            P((PropKind.SnowRock, 4), (PropKind.Boulder, 2), (PropKind.Pine, 1)), 0.7f),
    };

    /// <summary>
    /// Hands out the table itself in written order, so repeated calls give the same theme objects.
    /// The position of a theme carries no meaning for the levels, which find theirs by name; rows
    /// can be reordered without changing a level's look.
    /// </summary>
    public static IReadOnlyList<LevelTheme> All => Themes;

    /// <summary>The theme of the given name (case does not matter).</summary>
    public static LevelTheme Named(string name) =>
        Themes.FirstOrDefault(t => string.Equals(t.Name, name, StringComparison.OrdinalIgnoreCase))
        ?? throw Check.Invalid(nameof(name), $"There is no level theme named '{name}'.");
}
