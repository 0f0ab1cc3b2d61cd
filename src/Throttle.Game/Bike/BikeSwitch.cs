using Throttle.Engine.Core;

namespace Throttle.Game.Bike;

/// <summary>
/// Hands player control and the camera's views to one bike out of several in a scene. The camera keeps
/// following the bike it follows; only its fixed views and rider change.
/// </summary>
public sealed class BikeSwitch : Behaviour
{
    /// <summary>The bike roots, each carrying a <see cref="BikeControl"/>.</summary>
    public Transform?[] Bikes = Array.Empty<Transform?>();

    /// <summary>The object carrying the race camera.</summary>
    public Transform? MyCamera;

    /// <summary>Bike <paramref name="current"/> takes the input and its views go to the camera; every other bike lets go.</summary>
    public void CurrentBikeActive(int current)
    {
        var bikes = Bikes;
        if (bikes == null) return;
        for (int i = 0; i < bikes.Length; i++)
        {
            // A bike entry or camera that is not there stops the switch at that entry.
            var bike = EngineObject.Alive(bikes[i]) ? bikes[i]!.GetComponent<BikeControl>() : null;
            if (!EngineObject.Alive(bike)) return;
            if (i == current)
            {
                var cam = EngineObject.Alive(MyCamera) ? MyCamera!.GetComponent<BikeCamera>() : null;
                if (!EngineObject.Alive(cam)) return;
                var setting = bike!.bikeSetting;
                if (setting == null) return;
                cam!.Switch = 0;
                cam.cameraSwitchView = setting.cameraSwitchView;
                cam.BikerMan = setting.bikerMan;
                bike.activeControl = true;
            }
            else
            {
                bike!.activeControl = false;
            }
        }
    }
}
