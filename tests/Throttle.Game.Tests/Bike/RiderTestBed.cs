using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;
using Throttle.Game.Bike;

namespace Throttle.Game.Tests.Bike;

/// <summary>
/// A bike that stands still in the air with the stock rider, for the rider and camera tests: its drive
/// component has no physics body, so the drive step leaves speed, gear and grounded flag as the test sets them.
/// </summary>
public sealed class StandBike
{
    public required GameObject Root;
    public required BikeControl Bike;
    public required Transform MainBody;
    public required RiderRig.Equipment Kit;

    public BikeAnimation Anim => Kit.Animation;

    public static readonly Vector3 ProbeLocal = new(0f, 0.35f, 0.8f);

    public static StandBike Make(Vector3? at = null, float crashClipSeconds = 6f, bool wake = true, int views = 0)
    {
        var root = new GameObject("StandBike") { Tag = "Vehicle" };
        if (wake) root.SetActive(false);
        root.Transform.Position = at ?? new Vector3(0f, 0.42f, 0f);
        var main = new GameObject("MainBody", root.Transform).Transform;
        main.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var bar = new GameObject("Handlebar", main).Transform;
        bar.LocalPosition = new Vector3(0f, 0.5f, 0.55f);
        var body = new GameObject("BodyPanel", root.Transform);
        var box = body.AddComponent<BoxCollider>();
        box.Center = new Vector3(0f, 0.35f, 0f);
        box.Size = new Vector3(0.4f, 0.5f, 1.4f);
        var bike = root.AddComponent<BikeControl>();
        bike.bikeSetting = new BikeControl.BikeSetting { MainBody = main, bikeSteer = bar };
        var clip = AudioClip.FromSamples("crash", new float[(int)(22050 * crashClipSeconds)], 22050);
        var kit = RiderRig.Equip(bike, new Vector3(0f, 0.55f, 0f), ProbeLocal, new Vector2(0.3f, 0.05f),
            new Vector3(0.3f, 0.3f, -0.05f), clip);
        for (int i = 0; i < views; i++)
        {
            var v = new GameObject("View" + i, root.Transform).Transform;
            v.LocalPosition = new Vector3(i - 1f, 1.5f, 3f);
            v.LocalRotation = Throttle.Engine.Mathematics.Quat.Euler(10f, 180f, 0f);
            bike.bikeSetting.cameraSwitchView.Add(v);
        }
        if (wake) root.SetActive(true);
        return new StandBike { Root = root, Bike = bike, MainBody = main, Kit = kit };
    }

    /// <summary>A template of the stand bike, for the race camera to spawn.</summary>
    public static Prefab Template(int views = 0, Action<BikeControl>? configure = null) => new("StandBike", () =>
    {
        var s = Make(Vector3.Zero, wake: false, views: views);
        configure?.Invoke(s.Bike);
        return s.Root;
    });

    /// <summary>A solid wall across the probe's path, gap metres ahead of the probe point.</summary>
    public GameObject Wall(float gap = 0.5f)
    {
        var wall = new GameObject("Wall");
        var c = wall.AddComponent<BoxCollider>();
        c.Size = new Vector3(4f, 3f, 0.2f);
        wall.Transform.Position = Kit.EventPoint.Position + new Vector3(0f, 0f, gap + 0.1f);
        return wall;
    }
}
