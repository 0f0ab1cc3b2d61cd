using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using PhysicsApi = Throttle.Engine.Physics.Physics;

namespace Throttle.Engine.Tests.Physics;

/// <summary>Ground taken into the physics world on a worker before the first step behaves as ground the step took in.</summary>
public class AheadIntakeTests
{
    public enum Then { Nothing, Destroyed, Disabled, MeshReplaced, Moved }

    // A bumpy ground of 5,000 triangles, a ball and a box dropped onto it, stepped for a while: their poses, and what a
    // ray down finds, bit for bit.
    private static List<int> Ride(bool ahead, Then then)
    {
        using var s = new PhysicsScene();
        var ground = new GameObject("Ground");
        var collider = ground.AddComponent<MeshCollider>();
        collider.SharedMesh = PhysicsScene.GridMesh(100f, 50, slopeDegrees: 4f, bump: 0.4f);
        collider.Friction = 0.7f;
        if (ahead) collider.TakeInAhead();
        // Before the first step the world holds nothing, as without the worker.
        bool early = PhysicsApi.Raycast(new Vector3(1f, 30f, 1f), -Vector3.UnitY, 60f);
        switch (then)
        {
            case Then.Destroyed: EngineObject.DestroyImmediate(ground); break;
            case Then.Disabled: collider.Enabled = false; break;
            case Then.MeshReplaced: collider.SharedMesh = PhysicsScene.GridMesh(100f, 20, slopeDegrees: -3f); break;
            case Then.Moved: ground.Transform.Position = new Vector3(0f, -2f, 0f); break;
        }
        var box = PhysicsScene.Box(new Vector3(3f, 4f, -2f), new Vector3(1f, 0.6f, 1.4f), 20f);
        var ballGo = new GameObject("Ball");
        ballGo.Transform.Position = new Vector3(-4f, 3f, 5f);
        ballGo.AddComponent<SphereCollider>().Radius = 0.5f;
        ballGo.AddComponent<Rigidbody>().Mass = 5f;
        s.Steps(150);
        var bits = new List<int> { early ? 1 : 0 };
        foreach (var p in new[] { box.Transform.Position, ballGo.Transform.Position })
            bits.AddRange([BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y), BitConverter.SingleToInt32Bits(p.Z)]);
        bool hit = PhysicsApi.Raycast(new Vector3(7.3f, 30f, 11.9f), -Vector3.UnitY, out var h, 60f);
        bits.AddRange([hit ? h.TriangleIndex : -1, BitConverter.SingleToInt32Bits(h.Point.Y), BitConverter.SingleToInt32Bits(h.Normal.Z)]);
        return bits;
    }

    [Theory]
    [InlineData(Then.Nothing)]
    [InlineData(Then.Destroyed)]
    [InlineData(Then.Disabled)]
    [InlineData(Then.Moved)]
    public void The_world_is_the_same_as_when_the_first_step_takes_the_ground_in(Then then)
    {
        var plain = Ride(ahead: false, then);
        Assert.Equal(0, plain[0]);
        // Guard the comparison itself: the bodies did land on something (or fell through nothing, when it is gone).
        Assert.Equal(then is Then.Destroyed or Then.Disabled, plain[^3] == -1);
        Assert.Equal(plain, Ride(ahead: true, then));
    }

    [Fact]
    public void A_mesh_given_after_the_start_is_the_one_the_step_takes_in()
    {
        // The worker's result is thrown away and the new mesh built as for any edit: the same ground, though the
        // world's insides (its ids, its tree) went through one more body, so the bodies come to rest on it a few
        // centimetres apart, not bit for bit: their heights tell the grounds apart (the old one lies far off there).
        var plain = Ride(ahead: false, Then.MeshReplaced);
        var ahead = Ride(ahead: true, Then.MeshReplaced);
        Assert.Equal(plain[^3..], ahead[^3..]);
        foreach (int i in (int[])[2, 5])
            Assert.Equal(BitConverter.Int32BitsToSingle(plain[i]), BitConverter.Int32BitsToSingle(ahead[i]), 0.05f);
    }

    [Fact]
    public void Ground_on_a_rigid_body_or_in_a_world_already_in_use_is_left_to_the_step()
    {
        using var s = new PhysicsScene();
        var carried = new GameObject("Carried");
        var body = carried.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var onBody = carried.AddComponent<MeshCollider>();
        onBody.SharedMesh = PhysicsScene.GridMesh(10f, 2);
        onBody.TakeInAhead();
        // A query does not wait for anything: nothing was started.
        Assert.False(PhysicsApi.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, 20f));
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, out var h, 20f));
        Assert.Same(body, h.Rigidbody);

        // The world now holds a body: later ground goes in with the next step, and queries see the world as it is.
        var later = new GameObject("Later");
        later.Transform.Position = new Vector3(40f, 0f, 0f);
        var ground = later.AddComponent<MeshCollider>();
        ground.SharedMesh = PhysicsScene.GridMesh(10f, 2);
        ground.TakeInAhead();
        Assert.True(PhysicsApi.Raycast(new Vector3(1f, 10f, 1f), -Vector3.UnitY, 20f));
        Assert.False(PhysicsApi.Raycast(new Vector3(41f, 10f, 1f), -Vector3.UnitY, 20f));
        s.Steps(1);
        Assert.True(PhysicsApi.Raycast(new Vector3(41f, 10f, 1f), -Vector3.UnitY, 20f));
    }
}
