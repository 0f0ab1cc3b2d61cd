using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Game.Flow;

/// <summary>
/// A solid collider where touching it loses the race: the player's bike running into it shows the game-over
/// panel and removes the finish object, so the race can no longer be won.
/// </summary>
public class Game_over_script : Behaviour
{
    public GameObject? gameover_panel;
    public GameObject? finish_cube;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!EngineObject.Alive(collision.Collider) || !collision.GameObject.CompareTag(FlowTags.Vehicle)) return;
        if (!ObjectVisibility.Show(gameover_panel)) return;
        ObjectVisibility.Hide(finish_cube);
    }
}
