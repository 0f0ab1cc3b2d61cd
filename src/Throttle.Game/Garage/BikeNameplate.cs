using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>Shows the name of the bike the garage has on display.</summary>
public class BikeNameplate : Behaviour
{
    public Bike_Select? garage;
    public Text? label;
    public string[] names = [];

    protected override void LateUpdate()
    {
        if (!Alive(garage) || !Alive(label)) return;
        int i = garage!.BikeIndex;
        label!.Content = i >= 0 && i < names.Length ? names[i] : "";
    }
}
