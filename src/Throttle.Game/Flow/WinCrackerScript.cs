using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Game.Flow;

/// <summary>A trigger volume that fires its celebration effects when anything enters it, tagged or not.</summary>
public class WinCrackerScript : Behaviour
{
    public GameObject?[] WinCrackerParticle = [];

    protected override void OnTriggerEnter(Collider other)
    {
        var effects = WinCrackerParticle;
        if (effects == null) return;
        foreach (var effect in effects)
            if (!ObjectVisibility.Show(effect)) return;
    }
}
