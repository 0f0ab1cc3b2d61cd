using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Coins;

/// <summary>A coin lying in the level: touching it starts a burst of icons at its place on screen and removes it.</summary>
public class CollectableItem : Behaviour
{
    public int _quantity = 1;

    protected override void OnTriggerEnter(Collider other)
    {
        var camera = Camera.Main;
        if (!EngineObject.Alive(camera)) return;
        var screen = camera!.WorldToScreenPoint(Transform.Position);
        var controller = CollectingEffectController._instance;
        if (!EngineObject.Alive(controller)) return;
        controller!.CollectItemAtPosition(_quantity, screen);
        controller.CountPickup(_quantity);
        EngineObject.Destroy(GameObject);
    }
}
