namespace Throttle.Game.Bike;

/// <summary>Where a bike's driver input comes from.</summary>
public enum ControlMode
{
    /// <summary>The named axes "Horizontal" and "Vertical", the button "Jump" and the Shift keys.</summary>
    simple = 1,

    /// <summary>The on-screen controls, through accelFwd, accelBack, steerAmount, brake and shift.</summary>
    touch = 2,
}
