using System.Globalization;
using System.Numerics;

namespace Throttle.Game.Roads;

public enum RoadProblemKind
{
    Crossing,
    TightBend,
    SteepSlope,
}

/// <summary>One place where a road fails a guard: the run of samples it covers, the node it is nearest and why.</summary>
public sealed record RoadProblem(RoadProblemKind Kind, int FirstSample, int LastSample, Vector3 Where, int NearNode, string Reason);

/// <summary>
/// Guard rails for a player's road, checked on points sampled evenly along it: where it crosses itself (two
/// stretches meet at nearly the same height), where a bend is tighter than the bike can take, and where it climbs
/// more steeply than the bike can. A road with problems can still be saved and ridden; the editor shows them.
/// </summary>
public static class RoadGuards
{
    /// <summary>The tightest bend radius the bike takes at riding speed, in metres.</summary>
    public const float MinBendRadius = 10f;

    /// <summary>The steepest climb the bike keeps going up, as rise per metre.</summary>
    public const float MaxClimb = 0.25f;

    /// <summary>Stretches this far apart in height pass over each other rather than cross.</summary>
    public const float Clearance = 4f;

    /// <summary>The bend radius is measured over a chord of this many metres each way.</summary>
    public const float BendSpan = 4f;

    public static List<RoadProblem> Check(IReadOnlyList<Vector3> samples, IReadOnlyList<Vector3> nodes, float width, bool closed)
    {
        var problems = new List<RoadProblem>();
        int n = samples.Count;
        if (n < 3) return problems;
        float length = 0f;
        for (int i = 1; i < n; i++) length += Vector3.Distance(samples[i - 1], samples[i]);
        float spacing = Math.Max(1e-3f, length / (n - 1));

        // Bends: the circle through a sample and the samples a few metres before and after it.
        int k = Math.Max(1, (int)MathF.Round(BendSpan / spacing));
        var radius = new float[n];
        var tight = new bool[n];
        for (int i = 0; i < n; i++)
        {
            int a = i - k, b = i + k;
            if (closed)
            {
                a = ((a % (n - 1)) + (n - 1)) % (n - 1);
                b %= n - 1;
            }
            else if (a < 0 || b >= n)
            {
                radius[i] = float.PositiveInfinity;
                continue;
            }
            radius[i] = Circumradius(Flat(samples[a]), Flat(samples[i]), Flat(samples[b]));
            tight[i] = radius[i] < MinBendRadius;
        }
        foreach (var (first, last) in Runs(tight))
        {
            int at = first;
            for (int i = first; i <= last; i++) if (radius[i] < radius[at]) at = i;
            problems.Add(Make(RoadProblemKind.TightBend, first, last, samples[at], nodes,
                string.Format(CultureInfo.InvariantCulture, "bend too tight: radius {0:0.#} m (needs {1:0} m)", radius[at], MinBendRadius)));
        }

        // Slopes: the climb from each sample to the next, in the direction of travel.
        var steep = new bool[n];
        var grade = new float[n];
        for (int i = 0; i + 1 < n; i++)
        {
            var d = samples[i + 1] - samples[i];
            float run = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            grade[i] = run > 1e-3f ? d.Y / run : d.Y > 0f ? float.PositiveInfinity : 0f;
            steep[i] = grade[i] > MaxClimb;
        }
        foreach (var (first, last) in Runs(steep))
        {
            int at = first;
            for (int i = first; i <= last; i++) if (grade[i] > grade[at]) at = i;
            problems.Add(Make(RoadProblemKind.SteepSlope, first, last + 1, samples[at], nodes,
                string.Format(CultureInfo.InvariantCulture, "too steep: {0:0}% climb (at most {1:0}%)", grade[at] * 100f, MaxClimb * 100f)));
        }

        // Crossings: two stretches that are well apart along the road meet in plan at nearly the same height.
        int gap = (int)MathF.Ceiling(2f * Math.Max(width, 1f) / spacing) + 2;
        var crossing = new bool[n];
        var partner = new int[n];
        for (int i = 0; i + 1 < n; i++)
        {
            for (int j = i + gap; j + 1 < n; j++)
            {
                if (closed && (n - 1) - (j - i) < gap) continue;
                if (!Intersect(Flat(samples[i]), Flat(samples[i + 1]), Flat(samples[j]), Flat(samples[j + 1]), out float s, out float t)) continue;
                float yi = samples[i].Y + (samples[i + 1].Y - samples[i].Y) * s;
                float yj = samples[j].Y + (samples[j + 1].Y - samples[j].Y) * t;
                if (MathF.Abs(yi - yj) >= Clearance) continue;
                crossing[i] = crossing[j] = true;
                partner[i] = j;
                partner[j] = i;
            }
        }
        foreach (var (first, last) in Runs(crossing))
        {
            // Each crossing is reported once, from the earlier of its two stretches.
            if (partner[first] < first) continue;
            var other = Near(nodes, samples[partner[first]]);
            problems.Add(Make(RoadProblemKind.Crossing, first, last + 1, samples[first], nodes,
                string.Format(CultureInfo.InvariantCulture, "crosses itself (again near node {0})", other)));
        }
        return problems;
    }

    private static RoadProblem Make(RoadProblemKind kind, int first, int last, Vector3 where, IReadOnlyList<Vector3> nodes, string reason) =>
        new(kind, first, last, where, Near(nodes, where), reason);

    private static int Near(IReadOnlyList<Vector3> nodes, Vector3 p)
    {
        int best = 0;
        float bd = float.MaxValue;
        for (int i = 0; i < nodes.Count; i++)
        {
            float d = Vector3.DistanceSquared(nodes[i], p);
            if (d < bd)
            {
                bd = d;
                best = i;
            }
        }
        return best;
    }

    private static IEnumerable<(int first, int last)> Runs(bool[] marks)
    {
        for (int i = 0; i < marks.Length; i++)
        {
            if (!marks[i]) continue;
            int j = i;
            while (j + 1 < marks.Length && marks[j + 1]) j++;
            yield return (i, j);
            i = j;
        }
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Circumradius(Vector2 a, Vector2 b, Vector2 c)
    {
        float ab = Vector2.Distance(a, b), bc = Vector2.Distance(b, c), ca = Vector2.Distance(c, a);
        float cross = MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X));
        return cross < 1e-6f ? float.PositiveInfinity : ab * bc * ca / (2f * cross);
    }

    /// <summary>Proper intersection of segments p1p2 and q1q2 (touching ends count), with the parameters on each.</summary>
    private static bool Intersect(Vector2 p1, Vector2 p2, Vector2 q1, Vector2 q2, out float s, out float t)
    {
        s = t = 0f;
        Vector2 r = p2 - p1, q = q2 - q1, pq = q1 - p1;
        float denom = r.X * q.Y - r.Y * q.X;
        if (MathF.Abs(denom) < 1e-9f) return false;
        s = (pq.X * q.Y - pq.Y * q.X) / denom;
        t = (pq.X * r.Y - pq.Y * r.X) / denom;
        return s >= 0f && s <= 1f && t >= 0f && t <= 1f;
    }
}
