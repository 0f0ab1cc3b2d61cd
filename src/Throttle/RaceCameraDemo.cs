using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Content.Scenes;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;

namespace Throttle;

/// <summary>
/// Example: the race camera and dashboard. The first level as the game builds it, ridden by the road
/// autopilot: "race-demo" in the chase view (C switches views), "race-demo-fixed" from the bike's first fixed
/// view, "race-demo-crash" into a wall on the run-up at 80 km/h, to show the crash view.
/// </summary>
public static class RaceCameraDemo
{
    public const string ChaseScene = "race-demo";
    public const string FixedScene = "race-demo-fixed";
    public const string CrashScene = "race-demo-crash";

    public enum Mode { Chase, Fixed, Crash }

    public static IEnumerable<SceneDefinition> Scenes()
    {
        yield return new SceneDefinition(ChaseScene, () => Build(Mode.Chase));
        yield return new SceneDefinition(FixedScene, () => Build(Mode.Fixed));
        yield return new SceneDefinition(CrashScene, () => Build(Mode.Crash));
    }

    private static void Build(Mode mode)
    {
        var race = RaceScene.Build(1);
        // A demonstration, not the player's race: it opens no levels.
        race.recordsLevel = false;
        if (mode == Mode.Crash)
        {
            // Across the run-up, where the road is straight.
            var design = LevelCatalog.Get(1);
            var ahead = Vector3.Normalize(design.RoadNodes[2] - design.RoadNodes[1]);
            var wall = Primitives.CreateObject(PrimitiveType.Cube, "Wall");
            wall.Transform.SetPositionAndRotation(design.Start + ahead * DemoRider.WallDistance + new Vector3(0f, 1.5f, 0f),
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(ahead.X, ahead.Z)));
            wall.Transform.LocalScale = new Vector3(design.RoadWidth + 4f, 3f, 1f);
            wall.AddComponent<BoxCollider>();
            wall.GetComponent<MeshRenderer>()!.SharedMaterial = new Material("Bricks") { Color = new Color(0.62f, 0.25f, 0.18f) };
        }
        var rider = race.GameObject.AddComponent<DemoRider>();
        rider.mode = mode;
        rider.race = race;
    }
}

/// <summary>Rides the demo: the info panel closed, the autopilot on the road, the chosen view, a launch at the wall.</summary>
public sealed class DemoRider : Behaviour
{
    public const float WallDistance = 35f;

    public RaceCameraDemo.Mode mode;
    public BikeCamera? race;
    private bool launched;

    // The autopilot's time is no best time of the player's.
    protected override void Start()
    {
        foreach (var clock in FindObjectsOfType<Throttle.Game.Flow.RaceClock>()) clock.course = "";
    }

    protected override void Update()
    {
        var bike = race?.bikeScript;
        if (bike == null || !bike.IsAlive) return;
        float t = Time.TimeSinceLevelLoad;
        if (t > 1.2f && race!.Race_info_Panel is { ActiveSelf: true }) race.Hide_Race_Info_Panel_okbtn();
        if (mode == RaceCameraDemo.Mode.Fixed && race!.Switch == 0 && t > 0.1f) race.CameraSwitch();
        if (mode != RaceCameraDemo.Mode.Crash)
        {
            if (bike.GetComponent<RoadAutopilot>() == null) RoadAutopilot.Ride(bike);
            return;
        }
        if (!launched && t > 1.5f && bike.myRigidbody != null)
        {
            // Launched at 81 eight metres before the wall, so the bike meets it at 80.
            launched = true;
            var forward = bike.Transform.Forward;
            bike.Transform.Position += forward * (WallDistance - 8f - Vector3.Dot(bike.Transform.Position, forward));
            bike.myRigidbody.Velocity = forward * (81f / 2.7f); // the game shows 2.7 × m/s as km/h
        }
        // Full throttle into the wall; once thrown off, the bike is left standing where it is put back.
        Runtime.Current.Input.OverrideAxis("Vertical", launched || bike.crash ? 0f : 1f);
    }
}
