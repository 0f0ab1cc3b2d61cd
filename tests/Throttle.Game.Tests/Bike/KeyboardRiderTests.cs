/*
 * Rides a bike round a bend with KeyboardRider working the arrow keys, at 60 and at 30 frames a
 * second. The rider presses keys on the same InjectedInput that the test bed's runtime reads. Step
 * doubles as the stop condition of RunUntil and as the recorder: it gathers the worst offset, the
 * top speed and the number of key changes, which are judged after the run.
 */
using Throttle.Engine.Input;
using Throttle.Game.Bike;
using Xunit.Abstractions;

namespace Throttle.Game.Tests.Bike;

public class KeyboardRiderTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    public void Rides_a_bend_on_the_arrow_keys_alone_and_stops_at_its_end(float frameTime)
    {
        using var bed = new BikeTestBed(frameTime: frameTime);
        var bike = bed.SpawnSettled();
        var rider = bike.GameObject.AddComponent<KeyboardRider>();
        rider.bike = bike;
        rider.keys = bed.InputSource;
        rider.SetPath(RoadAutopilotTests.BendyRoad());
        float worst = 0f, fastest = 0f;
        var keys = new[] { KeyCode.Left, KeyCode.Right, KeyCode.Up, KeyCode.Down };
        int changes = 0;
        var before = new bool[keys.Length];
        bool Step()
        {
            // The first 10 m of progress are left out of the worst offset.
            if (rider.Progress > 10f) worst = MathF.Max(worst, rider.Path!.Offset);
            fastest = MathF.Max(fastest, bike.speed);
            for (int k = 0; k < keys.Length; k++)
            {
                bool down = bed.Runtime.Input.GetKey(keys[k]);
                // A press and its release count as two changes, so the final check of more than 4
                // needs at least five edges.
                if (down != before[k]) changes++;
                before[k] = down;
            }
            return rider.Finished && bike.speed < 2f;
        }
        // The limit is about 60 simulated seconds at either rate: roughly 3600 frames at 1/60 s
        // and 1800 at 1/30 s.
        bool done = bed.Host.RunUntil(Step, (int)(60f / frameTime));
        output.WriteLine($"frame {frameTime:0.000} s: progress {rider.Progress:F0}/{rider.PathLength:F0} m, worst offset {worst:F2} m, top {fastest:F0}, key changes {changes}");
        Assert.True(done, $"at {rider.Progress:F0} of {rider.PathLength:F0} m, speed {bike.speed:F0}");
        Assert.True(worst < 3f, $"left the path by {worst:F2} m");
        Assert.False(bike.crash);
        Assert.True(fastest > 40f, $"top speed {fastest}");
        // Keys only: the axes were never overridden.
        Assert.True(changes > 4, $"{changes} key changes");
    }
}
