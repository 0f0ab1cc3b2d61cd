using System.Numerics;
using Throttle.Game.Flow;

namespace Throttle.Content.Levels;

/// <summary>
/// The twelve levels. Each road is generated from a seed as a run of straights, curves and slopes; later
/// levels are longer, curve harder, climb steeper and have narrower roads.
/// </summary>
public static class LevelCatalog
{
    // Each level's title and the name of its theme.
    private static readonly (string title, string theme)[] Entries =
    {
        ("Harbour Sprint", "harbour"), ("Orchard Lanes", "orchard"), ("Quarry Loop", "quarry"), ("Dune Run", "dunes"),
        ("Pine Ridge", "pines"), ("Canal Dash", "canal at dusk"), ("Red Canyon", "red canyon"), ("Glacier Pass", "glacier"),
        ("Volcano Rim", "volcano"), ("Cliff Road", "cliffs"), ("Storm Coast", "storm"), ("Summit Rush", "summit"),
    };

    /// <summary>
    /// Gold, silver and bronze times of each level, in seconds. Worked out once from the test rider's race-clock
    /// time on the level (shown after each row) and written down: gold is that time plus 3 %, silver plus 15 %,
    /// bronze plus 35 %, each rounded up to the half second. The play tests check that the test rider still wins
    /// gold on every level; when the ride or the roads change, ride the levels again and rewrite the table.
    /// </summary>
    private static readonly MedalTimes[] MedalTable =
    {
        new(27.0f, 30.0f, 35.0f), // level 1: 25.90 s
        new(33.5f, 37.5f, 44.0f), // level 2: 32.30 s
        new(35.0f, 39.5f, 46.0f), // level 3: 33.92 s
        new(39.5f, 44.5f, 52.0f), // level 4: 38.30 s
        new(47.0f, 52.5f, 61.5f), // level 5: 45.24 s
        new(55.5f, 62.0f, 73.0f), // level 6: 53.86 s
        new(62.5f, 69.5f, 81.5f), // level 7: 60.26 s
        new(62.5f, 69.5f, 81.5f), // level 8: 60.24 s
        new(74.0f, 82.5f, 97.0f), // level 9: 71.60 s
        new(77.5f, 86.5f, 101.5f), // level 10: 74.96 s
        new(96.0f, 107.0f, 125.5f), // level 11: 92.92 s
        new(98.0f, 109.5f, 128.5f), // level 12: 95.08 s
    };

    private static readonly LevelDesign[] Levels = Enumerable.Range(1, 12).Select(Build).ToArray();

    public static IReadOnlyList<LevelDesign> All => Levels;

    public static LevelDesign Get(int number) => Levels[number - 1];

    private static LevelDesign Build(int n)
    {
        float d = (n - 1) / 11f; // difficulty 0..1
        var rng = new Random(1000 + n * 17);
        int pieces = 10 + n * 2;
        float maxTurn = 12f + 34f * d;          // degrees of heading change per piece
        float maxSlope = 0.015f + 0.075f * d;   // rise per metre
        float width = 12f - 4f * d;
        // The road begins behind the start point so the chase camera looks along asphalt from the first frame.
        var nodes = new List<Vector3> { new(0, 0, -30f), Vector3.Zero };
        float heading = 0f, y = 0f;
        var pos = Vector3.Zero;
        // A straight run-up so every race starts calmly.
        pos += new Vector3(0, 0, 40f);
        nodes.Add(pos);
        for (int i = 0; i < pieces; i++)
        {
            float len = 35f + (float)rng.NextDouble() * 30f;
            float turn = ((float)rng.NextDouble() * 2f - 1f) * maxTurn;
            // Alternate the preferred side so roads wind instead of coiling into themselves.
            if (i % 3 == 2) turn = -MathF.Sign(heading) * MathF.Abs(turn) * 0.8f;
            heading = Math.Clamp(heading + turn, -80f, 80f);
            float slope = ((float)rng.NextDouble() * 2f - 1f) * maxSlope;
            y = Math.Clamp(y + slope * len, 0f, 8f + 30f * d);
            float rad = heading * MathF.PI / 180f;
            pos += new Vector3(MathF.Sin(rad) * len, 0, MathF.Cos(rad) * len);
            nodes.Add(new Vector3(pos.X, y, pos.Z));
        }
        // Finish straight, level, so the finish line is reached upright.
        var lastDir = Vector3.Normalize(new Vector3(nodes[^1].X - nodes[^2].X, 0, nodes[^1].Z - nodes[^2].Z));
        nodes.Add(nodes[^1] + lastDir * 40f);
        nodes.Add(nodes[^1] + lastDir * 40f);

        float length = 0f;
        for (int i = 1; i < nodes.Count; i++) length += Vector3.Distance(nodes[i - 1], nodes[i]);
        var coins = new List<float>();
        for (float s = 60f; s < length - 60f; s += 45f - 15f * d) coins.Add(s);
        // The run-out: the line stays 30 m before the end of the finish straight, and the road goes on past
        // it far enough for a bike to come to a halt on asphalt.
        nodes.Add(nodes[^1] + lastDir * (LevelDesign.RunOut - 30f));
        var (title, theme) = Entries[n - 1];
        return new LevelDesign(n, title, nodes, width, coins, LevelThemes.Named(theme))
        {
            Medals = MedalTable[n - 1],
        };
    }
}
