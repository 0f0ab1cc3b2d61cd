using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Garage;

/// <summary>
/// Shows the name of the bike the garage has on display, and under it whether the player rides it, owns it (and
/// Select will ride it) or has still to buy it.
/// </summary>
public class BikeNameplate : Behaviour
{
    public const string RidingText = "RIDING THIS BIKE";
    public const string OwnedText = "OWNED  -  SELECT TO RIDE IT";

    public Bike_Select? garage;
    public Text? label;
    public Text? status;
    public string[] names = [];

    protected override void LateUpdate()
    {
        if (!Alive(garage) || !Alive(label)) return;
        int i = garage!.BikeIndex;
        label!.Content = i >= 0 && i < names.Length ? names[i] : "";
        if (Alive(status))
            status!.Content = garage.ShowsRiddenBike ? RidingText : garage.ShowsOwnedBike ? OwnedText : "";
    }
}
