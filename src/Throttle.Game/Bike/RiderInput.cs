namespace Throttle.Game.Bike;

/// <summary>
/// What the rider asked of the bike in one physics step: throttle and steering target (−1..1), hand brake,
/// nitro, and the presses that act in the step (a gear up or down on the manual gearbox, a reset onto the
/// wheels with the heading, degrees, the view looked along when it was pressed). The bike reads exactly one of
/// these per step, from the keys or from a recording.
/// </summary>
public readonly record struct RiderInput(
    float Throttle, float Steer, bool Brake, bool Nitro, bool GearUp = false, bool GearDown = false, bool Reset = false, float ResetYaw = 0f)
{
    /// <summary>The input of a step with nothing held or pressed.</summary>
    public static readonly RiderInput Idle = new(0f, 0f, false, false);
}

/// <summary>Gives the bike its input, one step at a time (a replay feeds a recorded run through this).</summary>
public interface IRiderInputSource
{
    /// <summary>The input for the bike's next physics step.</summary>
    RiderInput Next(BikeControl bike);
}
