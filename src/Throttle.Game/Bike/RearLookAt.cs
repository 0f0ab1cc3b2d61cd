using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Game.Bike;

/// <summary>Keeps an object turned away from a target, for rear-facing views.</summary>
public sealed class RearLookAt : Behaviour
{
    public Transform? target;

    /// <summary>Offset added to the viewing direction.</summary>
    public Vector3 position;

    protected override void Update()
    {
        if (!EngineObject.Alive(target)) return;
        var forward = Transform.LocalPosition - target!.LocalPosition + position;
        Transform.LocalRotation = Quat.LookRotation(forward, Vector3.UnitY);
    }
}
