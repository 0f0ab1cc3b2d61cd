using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_box_dropped_on_the_mesh_road_comes_to_rest_on_it()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var box = PhysicsScene.Box(new Vector3(1.3f, 3f, 2.1f), Vector3.One, mass: 10f);
        s.Seconds(3f);
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.01f, $"still moving at {box.Velocity}");
        var y = box.Transform.Position.Y;
        s.Seconds(2f);
        Assert.True(MathF.Abs(box.Transform.Position.Y - y) < 0.002f);
    }

    [Fact]
    public void A_body_at_50_metres_per_second_does_not_pass_through_the_road()
    {
        using var s = new PhysicsScene();
        PhysicsScene.Road();
        var box = PhysicsScene.Box(new Vector3(0f, 5f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 50f);
        box.Velocity = new Vector3(0f, -50f, 0f);
        s.Seconds(1.5f);
        Assert.True(box.Transform.Position.Y > 0f, $"fell to {box.Transform.Position.Y}");
    }
}
