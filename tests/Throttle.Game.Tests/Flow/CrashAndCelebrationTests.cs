/*
 * Checks two contact-driven scripts: the game over collider, which reacts only to the tag
 * "Vehicle", and the celebration trigger, which reacts to any of the tags tried. Each test creates
 * the fixture, builds its objects, runs one frame and then delivers the contact by hand. The
 * results are asserted with no further frame, so both scripts must act within the contact itself.
 */
using Throttle.Engine.Core;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public class CrashAndCelebrationTests
{
    /// <summary>
    /// Starts from the state of a running race, with the panel hidden and the finish present, so
    /// either change shows. Call it after the fixture has been created.
    /// </summary>
    private static (Game_over_script script, GameObject panel, GameObject finish) GameOver()
    {
        var script = new GameObject("game over collider").AddComponent<Game_over_script>();
        var panel = GameFixture.Obj("game over panel", active: false);
        var finish = GameFixture.Obj("finish");
        script.gameover_panel = panel;
        script.finish_cube = finish;
        return (script, panel, finish);
    }

    [Fact]
    public void The_bike_hitting_the_game_over_collider_shows_the_panel_and_removes_the_finish_in_the_same_step()
    {
        using var f = new GameFixture();
        var (script, panel, finish) = GameOver();
        f.Frame();

        GameFixture.Collide(script, GameFixture.Body("Vehicle"));

        Assert.True(panel.ActiveSelf);
        Assert.False(finish.ActiveSelf);
    }

    /// <summary>
    /// The tag is compared with case, so "vehicle" counts as something else.
    /// </summary>
    [Theory]
    [InlineData("Untagged")]
    [InlineData("vehicle")]
    [InlineData("street")]
    public void Anything_but_the_bike_hitting_the_game_over_collider_changes_nothing(string tag)
    {
        using var f = new GameFixture();
        var (script, panel, finish) = GameOver();
        f.Frame();

        GameFixture.Collide(script, GameFixture.Body(tag));

        Assert.False(panel.ActiveSelf);
        Assert.True(finish.ActiveSelf);
    }

    /// <summary>
    /// Pins the order inside the handler: the panel is dealt with first, so a missing panel leaves
    /// the finish active.
    /// </summary>
    [Fact]
    public void Without_a_panel_the_game_over_stops_before_removing_the_finish()
    {
        using var f = new GameFixture();
        var (script, _, finish) = GameOver();
        script.gameover_panel = null;
        f.Frame();

        GameFixture.Collide(script, GameFixture.Body("Vehicle"));

        Assert.True(finish.ActiveSelf);
    }

    [Theory]
    [InlineData("Vehicle")]
    [InlineData("Untagged")]
    public void Anything_entering_the_celebration_trigger_fires_every_effect(string tag)
    {
        using var f = new GameFixture();
        var crackers = new GameObject("crackers").AddComponent<WinCrackerScript>();
        // ToArray matters: a lazy query would build new objects each time it is read, and the
        // assertion would look at others than the script got.
        var effects = Enumerable.Range(0, 4).Select(i => GameFixture.Obj("cracker " + i, active: false)).ToArray();
        crackers.WinCrackerParticle = effects;
        f.Frame();

        GameFixture.Enter(crackers, GameFixture.Body(tag));

        Assert.All(effects, e => Assert.True(e.ActiveSelf));
    }

    [Fact]
    public void An_empty_celebration_does_nothing()
    {
        using var f = new GameFixture();
        var crackers = new GameObject("crackers").AddComponent<WinCrackerScript>();
        var bystander = GameFixture.Obj("bystander", active: false);
        f.Frame();

        GameFixture.Enter(crackers, GameFixture.Body("Vehicle"));
        // The first contact meets the field as the component was created, the second an explicit
        // null; neither may throw or touch the bystander.
        crackers.WinCrackerParticle = null!;
        GameFixture.Enter(crackers, GameFixture.Body("Vehicle"));

        Assert.False(bystander.ActiveSelf);
    }
}
