using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>The finish of a race: won across the whole road, read from the approach, never lost after the line.</summary>
public class FinishGateTests
{
    [Theory]
    [InlineData(3, 1f)]
    [InlineData(4, -1f)]
    [InlineData(8, 1f)]
    [InlineData(12, -1f)]
    public void HoldingUpOrDownAfterTheLineNeverEndsInGameOver(int level, float vertical)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(level));
        FinishTests.RideToFinish(g, 400f);
        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        EngineObject.Destroy(bike.GetComponent<RoadAutopilot>()!);
        g.Frames(1);
        g.Runtime.Input.OverrideAxis("Vertical", vertical);
        g.Runtime.Input.OverrideAxis("Horizontal", 0.3f * vertical);
        g.Seconds(20f);
        Assert.False(g.IsShown("GameOver_panel"), $"game over after the win, bike at {bike.Transform.Position}");
        Assert.True(g.IsShown("Coin_panel"));
    }

    /// <summary>Puts the bike at rest a few metres before the finish line, this far to the side of the road's middle.</summary>
    private static BikeControl PlaceBeforeTheLine(PlayFixture g, float sideways)
    {
        var line = GameObject.Find("Finish")!.Transform;
        var bike = EngineObject.FindObjectOfType<BikeControl>()!;
        var body = bike.GetComponent<Rigidbody>()!;
        var at = line.Position - line.Forward * 12f + line.Right * sideways + new Vector3(0, 1.2f, 0);
        body.Position = at;
        body.Rotation = line.Rotation;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        return bike;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]   // beside the road: on the verge, just outside the right post
    [InlineData(-0.9f)]  // just outside the left post
    [InlineData(1.3f)]   // well out on the verge
    public void TheFinishCountsAnywhereAcrossTheRoadAndItsVerges(float sideOfPost)
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(5);
        var design = LevelCatalog.Get(1);
        float post = design.RoadWidth / 2 + 1.2f;
        float sideways = sideOfPost == 0f ? 0f : MathF.Sign(sideOfPost) * (post + (MathF.Abs(sideOfPost) - 0.9f) * 10f + 0.8f);
        var bike = PlaceBeforeTheLine(g, sideways);
        g.Frames(20);
        g.Runtime.Input.OverrideAxis("Vertical", 0.6f);
        Assert.True(g.WaitFor(() => g.IsShown("Victory_Img"), 15f), $"no finish passing at {sideways:0.0} m, bike at {bike.Transform.Position}");
        Assert.False(g.IsShown("GameOver_panel"));
    }

    [Fact]
    public void TheBannerReadsFinishFromTheApproach()
    {
        using var g = new PlayFixture(BuildOrder.LevelScene(1));
        g.Frames(2);
        var label = EngineObject.FindObjectsOfType<TextMesh>().Single(t => t.Text == "FINISH");
        var line = GameObject.Find("Finish")!.Transform;
        // The rider comes along the line's forward direction: the text's first letter must be on the rider's left.
        var layout = TextMesh.GlyphLayout(new Vector2(100f, 20f), label.Anchor, label.CharacterSize, label.FontSize);
        var world = label.Transform.LocalToWorldMatrix;
        var first = Vector3.Transform(Vector3.Transform(new Vector3(0, 10, 0), layout), world);
        var last = Vector3.Transform(Vector3.Transform(new Vector3(100, 10, 0), layout), world);
        Assert.True(Vector3.Dot(last - first, line.Right) > 0f, "the text runs right to left for the approaching rider");
        // And the text faces the rider: its front (forward axis) points back along the road.
        Assert.True(Vector3.Dot(label.Transform.Forward, line.Forward) < 0f);
    }
}
