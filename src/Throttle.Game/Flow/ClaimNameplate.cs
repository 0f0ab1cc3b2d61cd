using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>Names the bike the finish line offers for claiming, on the claim panel.</summary>
public sealed class ClaimNameplate : Behaviour
{
    public finishScript? finish;
    public Text? label;

    /// <summary>Bike names in the shared bike order.</summary>
    public string[] names = [];

    protected override void LateUpdate()
    {
        if (!Alive(finish) || !Alive(label)) return;
        int j = finish!.OfferedBike;
        label!.Content = j >= 0 && j < names.Length ? names[j] : "";
    }
}
