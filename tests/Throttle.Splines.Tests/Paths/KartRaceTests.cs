/*
 * Runs a whole race of three bots and a scripted player and checks the map's laps and ranking
 * against progress tallied separately from path distances. Each turn of the loop sets the player's
 * input, may shove a bot, steps one frame, compares the ranking with the previous frame's
 * progress, and only then updates progress and lap times. The arrays, the karts and the map's
 * places share one index order, with the bots at 0 to 2 and the player at 3.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Splines.Paths;
using Xunit.Abstractions;

namespace Throttle.Splines.Tests.Paths;

public class KartRaceTests
{
    private readonly ITestOutputHelper _out;

    public KartRaceTests(ITestOutputHelper output) => _out = output;

    private const float Dt = 0.02f;
    private const int Laps = 3;

    [Theory]
    [InlineData(7)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Three_lap_race_of_a_scripted_player_and_three_bots(int seed)
    {
        using var s = new PathScene(Dt, seed);
        var race = new KartRace();
        var path = race.Path;
        float length = path.PathLength;
        // A column just past the start line, the player at the back.
        var bots = new[]
        {
            race.AddKart("Kart1", KartScript.ControlType.Bot, 14f),
            race.AddKart("Kart2", KartScript.ControlType.Bot, 10f),
            race.AddKart("Kart3", KartScript.ControlType.Bot, 6f),
        };
        var player = race.AddKart("Player", KartScript.ControlType.Player, 2f);
        var map = race.AddMap(player.Transform);
        var places = map._places;
        var all = race.Karts;

        // Independent progress: path distance unwrapped frame by frame.
        var progress = new float[all.Count];
        var lastD = new float[all.Count];
        for (int i = 0; i < all.Count; i++) progress[i] = lastD[i] = path.GetDistanceAtPoint(all[i].Transform.Position);

        var lapTimes = all.Select(_ => new List<float>()).ToArray();
        var lapStart = new float[all.Count];
        var finished = new bool[all.Count];
        int comparisons = 0, mismatches = 0;
        bool pushed = false, fell = false, recovered = false;
        int pushedIndex = 1;
        Waypoint? lastCurrent = null;
        float[] previousProgress = progress.ToArray();

        int frames = (int)(400f / Dt);
        // The race stops once the three bots have finished, or after 400 / 0.02 = 20000 frames;
        // the player's finish is not required.
        for (int f = 0; f < frames && !finished.Take(3).All(x => x); f++)
        {
            var (v, h) = race.PlayerInput(player);
            s.Runtime.Input.OverrideAxis("Vertical", v);
            s.Runtime.Input.OverrideAxis("Horizontal", h);

            // Halfway through the second lap, as it reaches a waypoint, shove one bot sideways off the road.
            var victim = bots[pushedIndex];
            // True only in the turn where the current waypoint differs from the one seen in the
            // turn before.
            bool reached = victim.CurrentNode != lastCurrent;
            lastCurrent = victim.CurrentNode;
            // One completed lap together with a distance beyond half the length means the middle
            // of the second lap.
            if (!pushed && reached && places[pushedIndex].Laps == 1 && path.GetDistanceAtPoint(victim.Transform.Position) > length / 2)
            {
                var rb = bots[pushedIndex].GetComponent<Rigidbody>()!;
                // VelocityChange ignores mass, so the kart gains 40 units per second sideways and
                // 3 upwards at once.
                rb.AddForce(bots[pushedIndex].Transform.Right * 40f + new Vector3(0, 3, 0), ForceMode.VelocityChange);
                pushed = true;
            }

            s.Frames(1);
            float time = (f + 1) * Dt;

            // The map ranked on the answers of the frame before: compare with the order of that frame,
            // where no two karts are within half a metre of each other.
            if (f > 0 && !fell || recovered)
            {
                var sorted = Enumerable.Range(0, all.Count).OrderByDescending(i => previousProgress[i]).ToArray();
                bool clear = true;
                for (int i = 0; i + 1 < sorted.Length; i++)
                    if (previousProgress[sorted[i]] - previousProgress[sorted[i + 1]] < 0.5f) clear = false;
                if (clear && f % 10 == 0)
                {
                    comparisons++;
                    var expected = sorted.Select(i => all[i].Transform);
                    if (!expected.SequenceEqual(map.Ranking.Select(p => p.KartTransform!))) mismatches++;
                }
            }

            for (int i = 0; i < all.Count; i++)
            {
                float d = path.GetDistanceAtPoint(all[i].Transform.Position);
                // Crossing the start line makes the raw distance jump by almost a lap. With a
                // length of 150, going from 149 to 1 gives -148, which is below -75 and becomes 2.
                // This holds while a real step stays under half a lap.
                float step = d - lastD[i];
                if (step < -length / 2) step += length;
                if (step > length / 2) step -= length;
                progress[i] += step;
                lastD[i] = d;
            }
            // A copy is taken because progress is changed in place; it must follow the ranking
            // check, which needs the older values.
            previousProgress = progress.ToArray();

            for (int i = 0; i < all.Count; i++)
            {
                // A lap is timed when the map's count passes the number of times recorded. Moving
                // lapStart forward makes each entry cover one lap, not the whole race.
                if (places[i].Laps > lapTimes[i].Count && !finished[i])
                {
                    lapTimes[i].Add(time - lapStart[i]);
                    lapStart[i] = time;
                    if (lapTimes[i].Count == Laps) finished[i] = true;
                }
            }

            var pushedKart = bots[pushedIndex].Transform;
            if (pushed && !fell && pushedKart.Position.Y < -15f) fell = true;
            // Recovery sets a kart 5 units above a waypoint, which the limit of 6 leaves room for.
            if (fell && !recovered && pushedKart.Position.Y > -1f && path.GetPathIntersectionData(pushedKart.Position, null, default).DistanceToPath < 6f)
                recovered = true;
        }

        var c = CultureInfo.InvariantCulture;
        for (int i = 0; i < all.Count; i++)
            _out.WriteLine(string.Format(c, "{0}: laps {1}, lap times {2}", all[i].GameObject.Name, places[i].Laps,
                string.Join(", ", lapTimes[i].Select(t => t.ToString("F2", c)))));
        _out.WriteLine(string.Format(c, "path length {0:F1}; ranking checks {1}, mismatches {2}; pushed {3}, fell {4}, recovered {5}",
            length, comparisons, mismatches, pushed, fell, recovered));
        _out.WriteLine(race.Panel!.Text);

        Assert.All(bots, b => Assert.True(finished[all.IndexOf(b)], $"{b.GameObject.Name} did not finish {Laps} laps"));
        Assert.True(pushed && fell && recovered, $"push {pushed}, fell {fell}, recovered {recovered}");
        // Zero mismatches would say little if hardly any frame had been clear enough to compare.
        Assert.True(comparisons > 50, $"only {comparisons} ranking checks");
        Assert.Equal(0, mismatches);
        Assert.StartsWith("Lap: ", race.Panel.Text);
    }
}
