using Throttle.Engine.Core;

namespace Throttle.Game.Bike;

/// <summary>Shows the on-screen lights button only while the race's bike has police lights to switch.</summary>
public sealed class PoliceLightsButton : Behaviour
{
    public BikeCamera? race;
    public GameObject? button;

    protected override void LateUpdate()
    {
        if (!Alive(button)) return;
        var bike = Alive(race) ? race!.target : null;
        bool lights = Alive(bike) && bike!.GetComponent<PoliceLights>() != null;
        if (button!.ActiveSelf != lights) button.SetActive(lights);
    }
}
