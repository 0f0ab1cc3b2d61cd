using System.Numerics;
using Throttle.Content.Bikes;
using Throttle.Content.Levels;
using Throttle.Content.Tracks;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Game.Bike;
using Throttle.Game.Motion;

namespace Throttle.Content.Scenes;

/// <summary>
/// The start of a race: the start point, the race camera that spawns the chosen bike there and follows it,
/// the dashboard and on-screen controls wired to it, the curved world, and the scene's skid-mark mesh.
/// </summary>
public static class RaceStart
{
    public static BikeCamera Build(LevelDesign design, RaceUi ui, int level)
    {
        var dir = Vec3.Normalize(design.RoadNodes[2] - design.RoadNodes[1]);
        var race = Camera(design.Start, new Vector3(dir.X, 0, dir.Z), ui, null);
        race.Race_info_Panel = ui.RaceInfoPanel;
        var camGo = race.GameObject;
        camGo.GetComponent<Throttle.Engine.Rendering.Camera>()!.BackgroundColor = design.Theme.SkyHorizon;

        // The world bends away a little more on later levels.
        var curve = camGo.AddComponent<CurveController>();
        float d = (level - 1) / 11f;
        curve.EndX = 0.0004f + 0.0006f * d;
        curve.EndY = 0.0003f + 0.0004f * d;
        curve.SpeedToChange = 0.3f;
        curve.TimeToChange = 5f;
        curve.Distance = 25f;
        curve.canUpdate = true;

        ui.RaceInfoOk.OnClick.AddListener(race.Hide_Race_Info_Panel_okbtn);
        SkidmarkMesh(null);
        return race;
    }

    /// <summary>
    /// The start point at a road point facing a level direction, and the race camera that spawns the chosen bike
    /// there, with the dashboard, wind, camera buttons and on-screen controls wired to it.
    /// </summary>
    public static BikeCamera Camera(Vector3 at, Vector3 direction, RaceUi ui, Transform? parent)
    {
        var start = new GameObject("StartPoint", parent);
        start.Transform.SetPositionAndRotation(at + new Vector3(0, 0.45f, 0), Quat.LookRotation(direction));

        var camGo = new GameObject("Main Camera", parent) { Tag = Throttle.Engine.Rendering.Camera.MainCameraTag };
        camGo.Transform.SetPositionAndRotation(at - direction * 5f + new Vector3(0, 2.2f, 0), Quat.LookRotation(direction) * Quat.Euler(20, 0, 0));
        var cam = camGo.AddComponent<Throttle.Engine.Rendering.Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1500f;
        cam.BackgroundColor = new Color(0.5f, 0.7f, 0.9f, 1f);

        var race = camGo.AddComponent<BikeCamera>();
        race.StartPoint = start.Transform;
        race.Bike_prefab = BikeFactory.All();
        race.BikeUI = new BikeCamera.BikeUIClass
        {
            tachometerNeedle = ui.TachometerNeedle,
            barShiftGUI = ui.ShiftBar,
            speedText = ui.SpeedText,
            GearText = ui.GearText,
        };
        // Wind above a cruising speed, heard at the camera.
        var wind = new GameObject("Wind", camGo.Transform).AddComponent<AudioSource>();
        wind.PlayOnAwake = false;
        wind.Loop = true;
        wind.Volume = 0f;
        wind.Clip = GameSounds.Wind();
        race.windSound = wind;
        // The chase view stays clear of the land and the road: they shorten it when they come between.
        race.lineOfSightMask = 1;
        // Nor does it look through the trees' leaves.
        race.lineOfSightVolumes = Physics.LayerMask(PropColliders.SightLayer);

        ui.CameraButton.OnClick.AddListener(race.CameraSwitch);
        ui.LightsButton.OnClick.AddListener(race.PoliceLightSwitch);
        var lights = ui.Canvas.GameObject.AddComponent<PoliceLightsButton>();
        lights.race = race;
        lights.button = ui.LightsButton.GameObject;
        ui.ResetButton.OnClick.AddListener(race.RestBike);
        Hold(ui, "throttle", () => race.BikeAccelForward(1f), () => race.BikeAccelForward(0f));
        Hold(ui, "brake", () => race.BikeAccelBack(-1f), () => race.BikeAccelBack(0f));
        Hold(ui, "left", () => race.BikeSteer(-1f), () => race.BikeSteer(0f));
        Hold(ui, "right", () => race.BikeSteer(1f), () => race.BikeSteer(0f));
        Hold(ui, "handbrake", () => race.BikeHandBrake(true), () => race.BikeHandBrake(false));
        Hold(ui, "nitro", () => race.BikeShift(true), () => race.BikeShift(false));
        // Keyboard and gamepad are the desktop's default; the on-screen controls show in the touch mode.
        ui.TouchControls.SetActive(false);
        return race;
    }

    /// <summary>The scene's skid-mark mesh.</summary>
    public static void SkidmarkMesh(Transform? parent)
    {
        var marks = new GameObject("Skidmarks", parent);
        marks.AddComponent<MeshFilter>();
        marks.AddComponent<MeshRenderer>().SharedMaterial = new Material("Skidmarks")
        {
            Color = new Color(0.05f, 0.05f, 0.05f, 0.75f), Transparent = true,
        };
        marks.AddComponent<Skidmarks>();
    }

    private static void Hold(RaceUi ui, string key, Action press, Action release)
    {
        var b = ui.Holds[key];
        b.OnPress.AddListener(press);
        b.OnRelease.AddListener(release);
    }
}
