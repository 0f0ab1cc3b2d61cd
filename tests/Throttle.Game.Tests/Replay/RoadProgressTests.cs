using System.Numerics;
using Throttle.Game.Replay;

namespace Throttle.Game.Tests.Replay;

public class RoadProgressTests
{
    // A straight road along +z sampled every 2 m.
    private static RoadProgress Straight() => new(Enumerable.Range(0, 51).Select(i => new Vector3(0f, 0f, 2f * i)).ToArray());

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(3.5f, 3.5f)]
    [InlineData(7.2f, 7.2f)]
    [InlineData(79.9f, 79.9f)]
    public void A_point_between_two_samples_reads_its_own_distance_not_the_nearest_samples(float z, float along)
    {
        var cursor = Straight().Start();
        // Off the centre line to the side, as a bike rides.
        Assert.Equal(along, cursor.Advance(new Vector3(1.5f, 0.4f, z)), 3);
    }

    [Fact]
    public void A_steady_pose_track_crosses_each_distance_at_its_own_time()
    {
        // 10 m/s along the road, a pose every five 0.02 s steps (1 m apart, half the sample spacing).
        var run = new RunRecording { StepSeconds = 0.02f };
        for (int i = 0; i < 60; i++) run.Poses.Add(new BikePose(new Vector3(0.5f, 0f, i * 1f), Quaternion.Identity));
        var times = Straight().TimesAt(run, new[] { 5.3f, 17.75f, 40.1f });
        Assert.Equal(new[] { 0.53f, 1.775f, 4.01f }, times.Select(t => MathF.Round(t, 3)));
    }
}
