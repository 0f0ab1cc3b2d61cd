using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Game.Flow;

/// <summary>
/// A collider (solid, or a trigger volume) where touching it loses the race: the player's bike running into it shows the game-over
/// panel and removes the finish object, so the race can no longer be won. Once the bike has crossed the finish
/// line the race is won and nothing here can take that back.
/// </summary>
public class Game_over_script : Behaviour
{
    public GameObject? gameover_panel;
    public GameObject? finish_cube;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!EngineObject.Alive(collision.Collider) || !collision.GameObject.CompareTag(FlowTags.Vehicle)) return;
        Lose();
    }

    /// <summary>A zone the bike passes into (water it sinks in) ends the race the same way.</summary>
    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        if (!EngineObject.Alive(body) || !body!.GameObject.CompareTag(FlowTags.Vehicle)) return;
        Lose();
    }

    private void Lose()
    {
        if (RaceWon()) return;
        if (!ObjectVisibility.Show(gameover_panel)) return;
        ObjectVisibility.Hide(finish_cube);
    }

    private bool RaceWon()
    {
        if (!EngineObject.Alive(finish_cube)) return false;
        var line = finish_cube!.GetComponentInChildren<finishScript>(true);
        return EngineObject.Alive(line) && line!.Crossed;
    }
}
