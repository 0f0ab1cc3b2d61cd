using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Game.Motion;

/// <summary>Turns its object about the vertical axis at a steady rate (menu showpieces).</summary>
public class Turntable : Behaviour
{
    public float degreesPerSecond = 20f;

    protected override void Update() => Transform.Rotate(Vector3.UnitY, degreesPerSecond * Time.DeltaTime, Space.World);
}
