using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Xunit.Abstractions;

namespace Throttle.Engine.Tests.Physics;

public class WheelColliderTests
{
    private readonly ITestOutputHelper output;

    public WheelColliderTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_test_bike_settles_on_the_mesh_road_and_then_stays_put()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var bike = PhysicsScene.Bike(new Vector3(0.3f, 0.6f, 0.2f));
        s.Seconds(2f);
        var settled = bike.Position;
        output.WriteLine($"settled at {settled}, v {bike.Body.Velocity}, loads {bike.Front.Hit.Force} {bike.Rear.Hit.Force}, comp {bike.Front.SuspensionCompression}");
        Assert.True(bike.Front.IsGrounded && bike.Rear.IsGrounded);
        Assert.True(bike.Speed < 0.05f, $"still moving at {bike.Body.Velocity}");
        s.Seconds(10f);
        float moved = Vector3.Distance(settled, bike.Position);
        output.WriteLine($"moved {moved * 1000f:F3} mm in 10 s; rpm {bike.Front.Rpm}, slips {bike.Rear.Hit.ForwardSlip} {bike.Rear.Hit.SidewaysSlip}");
        Assert.True(moved < 0.01f, $"moved {moved} m");
        Assert.True(bike.Front.GetGroundHit(out var hit));
        Assert.InRange(hit.Force, 900f, 1060f);
        Assert.InRange(bike.Front.SuspensionCompression, 0.08f, 0.12f);
    }
}
