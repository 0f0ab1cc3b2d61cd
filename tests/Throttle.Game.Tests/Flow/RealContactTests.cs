/*
 * Drives a moving body into the finish line, the game over zone, a celebration trigger and a coin,
 * and checks what each component does about it. Body and Wall build the two sides of the contact,
 * then GameFixture runs frames until the physics has brought them together. No test calls a
 * collision callback itself, so collider shape, tag lookup and trigger flags all take part. Effect
 * objects start hidden, so finding one active shows that the component switched it on.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Coins;
using Throttle.Game.Flow;
using Throttle.Game.Tests.Coins;

namespace Throttle.Game.Tests.Flow;

/// <summary>The flow components on real colliders: a body driven into them through the physics world.</summary>
public class RealContactTests
{
    /// <summary>A bike-like body: the tag sits on the root with the rigid body, the collider on a child.</summary>
    private static Rigidbody Body(string tag, Vector3 at, Vector3 velocity)
    {
        var root = new GameObject("bike") { Tag = tag };
        root.Transform.Position = at;
        var body = root.AddComponent<Rigidbody>();
        // With gravity off and no ground in the scene, the body keeps its height and travels along
        // Z on its starting velocity alone.
        body.UseGravity = false;
        var shell = new GameObject("shell", root.Transform);
        shell.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1f, 2f);
        body.Velocity = velocity;
        return body;
    }

    private static GameObject Wall(string name, Vector3 at, bool trigger = false)
    {
        var wall = new GameObject(name);
        wall.Transform.Position = at;
        var box = wall.AddComponent<BoxCollider>();
        // The wall is 0.5 thick, so its near face is 0.25 before its centre. For a wall at z = 5
        // and a body at the origin reaching 1 ahead, the gap is 4.75 - 1 = 3.75, which a speed of
        // 10 covers in about 0.375 seconds.
        box.Size = new Vector3(10f, 4f, 0.5f);
        box.IsTrigger = trigger;
        return wall;
    }

    [Theory]
    [InlineData("Vehicle", true)]
    [InlineData("Untagged", false)]
    public void Riding_into_the_finish_line_starts_the_results_only_for_the_bike(string tag, bool finished)
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var line = Wall("finish line", new Vector3(0, 0, 5)).AddComponent<finishScript>();
        line.Hide_Ui = GameFixture.Obj("race ui");
        line.Particle_4 = GameFixture.Obj("p4", false);
        line.Particle_1 = GameFixture.Obj("p1", false);
        line.Particle_2 = GameFixture.Obj("p2", false);
        line.After_Finish_camera = GameFixture.Obj("camera", false);
        // Both rows make the same contact and differ only in the tag, so the "Untagged" row shows
        // that touching the line is not enough.
        Body(tag, Vector3.Zero, new Vector3(0, 0, 10));

        f.Seconds(1f);
        Assert.Equal(finished, line.Particle_4.ActiveSelf);
        Assert.Equal(!finished, line.Hide_Ui.ActiveSelf);
        // Particle_1 is looked at 2.5 seconds into the run, not together with Particle_4 after one
        // second, which leaves time for effects that follow the contact with a delay.
        f.Seconds(1.5f);
        Assert.Equal(finished, line.Particle_1.ActiveSelf);
    }

    [Fact]
    public void Riding_into_the_game_over_collider_shows_the_panel_and_removes_the_finish()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var zone = Wall("water", new Vector3(0, 0, 5)).AddComponent<Game_over_script>();
        zone.gameover_panel = GameFixture.Obj("game over", false);
        zone.finish_cube = GameFixture.Obj("finish");
        Body("Vehicle", Vector3.Zero, new Vector3(0, 0, 10));

        f.Seconds(1f);

        Assert.True(zone.gameover_panel.ActiveSelf);
        Assert.False(zone.finish_cube.ActiveSelf);
    }

    [Fact]
    public void Passing_through_a_celebration_trigger_and_a_coin_fires_the_effects_and_collects_the_coin()
    {
        using var f = new GameFixture(frameTime: 0.02f);
        var crackers = Wall("crackers", new Vector3(0, 0, 3), trigger: true).AddComponent<WinCrackerScript>();
        crackers.WinCrackerParticle = [GameFixture.Obj("cracker", false)];
        var scene = new CoinScene();
        new GameObject("camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>().Transform.Position = new Vector3(0, 2, -10);
        var coin = new GameObject("coin");
        coin.Transform.Position = new Vector3(0, 0, 6);
        var sphere = coin.AddComponent<SphereCollider>();
        sphere.IsTrigger = true;
        var item = coin.AddComponent<CollectableItem>();
        var body = Body("Vehicle", Vector3.Zero, new Vector3(0, 0, 10));

        f.Seconds(1f);

        Assert.True(crackers.WinCrackerParticle[0]!.ActiveSelf);
        Assert.False(item.IsAlive);
        // At speed 10 the body would be near z = 10 after one second. Being past 8 shows that
        // neither the trigger at 3 nor the coin at 6 held it back.
        Assert.True(body.Transform.Position.Z > 8f);
        // The item is already gone after the first second, but the balance is read only after 1.2
        // seconds more, so the payment may arrive later than the pickup.
        f.Seconds(1.2f);
        Assert.Equal(50, Engine.Storage.Prefs.GetInt("Total_Coin"));
    }
}
