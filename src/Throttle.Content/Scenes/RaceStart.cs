using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Scenes;

/// <summary>The start of a race: the start point and the race camera.</summary>
public static class RaceStart
{
    public static Camera Build(LevelDesign design, RaceUi ui)
    {
        var start = new GameObject("StartPoint");
        start.Transform.Position = design.Start + new Vector3(0, 0.45f, 0);
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = design.Start + new Vector3(0, 2.2f, -5f);
        camGo.Transform.Rotation = Quat.Euler(20, 0, 0);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.FarClipPlane = 1500f;
        cam.BackgroundColor = new Color(0.5f, 0.7f, 0.9f, 1f);
        _ = ui;
        return cam;
    }
}
