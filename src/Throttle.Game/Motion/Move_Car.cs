using Throttle.Engine.Core;

namespace Throttle.Game.Motion;

/// <summary>Moves a scenery vehicle straight ahead along its own forward axis at a constant speed.</summary>
public class Move_Car : Behaviour
{
    /// <summary>World units per second.</summary>
    private const float Speed = 15f;

    protected override void Update() => Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
}
