using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Game.Roads;

/// <summary>
/// Roads made from a seed. The random numbers come from a fixed integer generator of our own (SplitMix64), not
/// from the platform's, and every coordinate is rounded to whole centimetres, so a seed gives the same road on
/// every machine and every version of the runtime.
/// </summary>
public static class RoadSeed
{
    public const int MaxSeed = 999_999_999;

    /// <summary>Parses a typed seed: digits only, 0..999999999.</summary>
    public static bool TryParse(string? text, out int seed)
    {
        seed = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 9) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        seed = int.Parse(text, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>
    /// A winding road of 8 to 16 nodes from the seed: a straight start, then pieces of 30 to 60 m that turn up to
    /// 40 degrees, climb or fall gently and bank into their turns. A node that would come close to an earlier part
    /// of the road is tried again with a gentler turn, so seeded roads do not run over themselves.
    /// </summary>
    public static RoadDocument Generate(int seed)
    {
        Check.InRange(seed, 0, MaxSeed, nameof(seed), $"A seed is 0..{MaxSeed}.");
        var rng = new SplitMix((ulong)seed * 0x9E3779B97F4A7C15UL + 0x5EEDUL);
        var road = new RoadDocument
        {
            Name = "Seed " + seed.ToString(CultureInfo.InvariantCulture),
            Seed = seed,
            Width = Round(8f + rng.Unit() * 6f, 10f),
        };
        int count = 8 + rng.Below(9);
        var pos = Vector3.Zero;
        road.Nodes.Add(new RoadNode(pos));
        pos = new Vector3(0, 0, 40f);
        road.Nodes.Add(new RoadNode(pos));
        double heading = 0.0;
        float y = 0f;
        while (road.Nodes.Count < count)
        {
            float length = 30f + rng.Unit() * 30f;
            double turn = (rng.Unit() * 2.0 - 1.0) * 40.0;
            float climb = (rng.Unit() * 2f - 1f) * 0.08f * length;
            Vector3 next = pos;
            bool placed = false;
            for (int attempt = 0; attempt < 6 && !placed; attempt++)
            {
                double h = heading + turn * (1.0 - attempt / 6.0) - Math.Sign(heading) * 10.0 * attempt;
                double rad = h * Math.PI / 180.0;
                float ny = Math.Clamp(y + climb, 0f, 40f);
                next = new Vector3(Round(pos.X + (float)Math.Sin(rad) * length), Round(ny), Round(pos.Z + (float)Math.Cos(rad) * length));
                placed = ClearOfEarlier(road.Nodes, next, 28f);
                if (placed)
                {
                    heading = h;
                    y = ny;
                }
            }
            if (!placed) break;
            // Bank into the turn just taken, a degree for every two of heading change, rounded to half degrees.
            float roll = Round(Math.Clamp((float)turn * 0.5f, -15f, 15f), 2f);
            road.Nodes[^1] = road.Nodes[^1] with { Roll = roll };
            road.Nodes.Add(new RoadNode(next));
            pos = next;
        }
        return road;
    }

    private static bool ClearOfEarlier(List<RoadNode> nodes, Vector3 p, float distance)
    {
        // The last node is the one the new piece leaves from; all before it must stay clear.
        for (int i = 0; i + 1 < nodes.Count; i++)
        {
            var q = nodes[i].Position;
            float dx = q.X - p.X, dz = q.Z - p.Z;
            if (dx * dx + dz * dz < distance * distance) return false;
        }
        return true;
    }

    private static float Round(float v, float perUnit = 100f) => MathF.Round(v * perUnit) / perUnit;

    /// <summary>SplitMix64: a tiny generator with a fixed definition, the same everywhere.</summary>
    private struct SplitMix(ulong state)
    {
        private ulong s = state;

        public ulong Next()
        {
            ulong z = s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>A number in [0, 1) from the top 24 bits: exact in a float.</summary>
        public float Unit() => (Next() >> 40) / 16777216f;

        public int Below(int n) => (int)(Next() % (ulong)n);
    }
}
