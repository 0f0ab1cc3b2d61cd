using Throttle.Engine.Mathematics;

namespace Throttle.Content.Bikes;

public enum BikeShape { Sport, Naked, Dirt, Cruiser, Police, Scooter, Cafe, Touring, Supermoto, Chopper, Hyper }

/// <summary>Look, price and tuning of one bike of the shared bike order.</summary>
public sealed record BikeStyle(
    int Index,
    string Name,
    BikeShape Shape,
    int Price,
    Color Body,
    Color Accent,
    Color Rim,
    float Power,
    float TopSpeed,
    float Grip,
    float WheelRadius,
    float Wheelbase);

/// <summary>
/// The eleven bikes in the shared order: the same order in the garage, the race start and the finish line.
/// Engine power sits just under what the rear tyre can put down on asphalt: more only spins the wheel (the bike
/// pulls no harder), while this much lets the engine note climb and drop with the gears.
/// </summary>
public static class BikeCatalog
{
    private static readonly BikeStyle[] Styles =
    {
        new(0, "Rookie 125", BikeShape.Naked, 0, new Color(0.85f, 0.15f, 0.12f, 1), new Color(0.95f, 0.95f, 0.95f, 1), new Color(0.3f, 0.3f, 0.32f, 1), 52f, 170f, 1.00f, 0.30f, 1.40f),
        new(1, "Trail Fox", BikeShape.Dirt, 400, new Color(0.95f, 0.55f, 0.05f, 1), new Color(0.1f, 0.1f, 0.1f, 1), new Color(0.75f, 0.75f, 0.78f, 1), 53f, 175f, 1.05f, 0.32f, 1.45f),
        new(2, "City Dart", BikeShape.Scooter, 800, new Color(0.25f, 0.75f, 0.85f, 1), new Color(0.95f, 0.95f, 0.9f, 1), new Color(0.2f, 0.2f, 0.22f, 1), 55f, 180f, 1.00f, 0.28f, 1.35f),
        new(3, "Street Hawk", BikeShape.Sport, 1500, new Color(0.1f, 0.35f, 0.85f, 1), new Color(1f, 1f, 1f, 1), new Color(0.85f, 0.7f, 0.1f, 1), 57f, 195f, 1.05f, 0.30f, 1.40f),
        new(4, "Patrol One", BikeShape.Police, 2200, new Color(0.95f, 0.95f, 0.97f, 1), new Color(0.08f, 0.15f, 0.45f, 1), new Color(0.25f, 0.25f, 0.27f, 1), 58f, 200f, 1.05f, 0.31f, 1.45f),
        new(5, "Iron Road", BikeShape.Cruiser, 3000, new Color(0.12f, 0.12f, 0.14f, 1), new Color(0.75f, 0.1f, 0.1f, 1), new Color(0.85f, 0.85f, 0.88f, 1), 60f, 200f, 1.08f, 0.32f, 1.55f),
        new(6, "Cafe Racer", BikeShape.Cafe, 4000, new Color(0.15f, 0.45f, 0.25f, 1), new Color(0.9f, 0.85f, 0.7f, 1), new Color(0.8f, 0.8f, 0.8f, 1), 62f, 205f, 1.08f, 0.30f, 1.40f),
        new(7, "Grand Tour", BikeShape.Touring, 5200, new Color(0.45f, 0.1f, 0.15f, 1), new Color(0.8f, 0.8f, 0.82f, 1), new Color(0.3f, 0.3f, 0.3f, 1), 64f, 210f, 1.10f, 0.32f, 1.55f),
        new(8, "Mono Motard", BikeShape.Supermoto, 6500, new Color(0.95f, 0.9f, 0.1f, 1), new Color(0.1f, 0.1f, 0.1f, 1), new Color(0.15f, 0.15f, 0.15f, 1), 66f, 212f, 1.12f, 0.30f, 1.42f),
        new(9, "Long Shadow", BikeShape.Chopper, 8000, new Color(0.5f, 0.2f, 0.6f, 1), new Color(0.95f, 0.75f, 0.2f, 1), new Color(0.9f, 0.9f, 0.92f, 1), 68f, 215f, 1.12f, 0.33f, 1.65f),
        new(10, "Thunder X", BikeShape.Hyper, 10000, new Color(0.1f, 0.1f, 0.1f, 1), new Color(0.2f, 0.95f, 0.4f, 1), new Color(0.95f, 0.3f, 0.1f, 1), 72f, 230f, 1.15f, 0.30f, 1.45f),
    };

    public static IReadOnlyList<BikeStyle> All => Styles;

    public static int Count => Styles.Length;

    public static BikeStyle Get(int index) => Styles[index];
}
