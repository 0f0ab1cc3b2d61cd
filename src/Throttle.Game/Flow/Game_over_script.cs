using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Game.Flow;

/// <summary>
/// A solid collider where touching it loses the race: the player's bike running into it shows the game-over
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
