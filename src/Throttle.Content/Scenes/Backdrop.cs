/*
 * Builds the 3D scene behind the menus under one named root and returns its camera, so that a
 * caller can reframe it. The home screen asks for the turning bike, ground, road and trees as
 * well; the level selection and the garage take only the camera and the sun. The garage then hangs
 * its selection component on the camera's object.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Scenes;

/// <summary>3D surroundings shared by the menus: camera, sun and a ground to stand on.</summary>
public static class Backdrop
{
    public static Camera Showroom(string name, bool spin)
    {
        var root = new GameObject(name);
        var camGo = new GameObject("Main Camera", root.Transform) { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 2.2f, -7f);
        // Aimed once it is placed, as the direction depends on the position: 1.4 down over 7
        // forward tilts the view about 11 degrees.
        camGo.Transform.LookAt(new Vector3(0, 0.8f, 0));
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.BackgroundColor = new Color(0.42f, 0.6f, 0.82f, 1f);
        var sunGo = new GameObject("Sun", root.Transform);
        sunGo.Transform.Rotation = Quat.Euler(50f, -30f, 0f);
        var sun = sunGo.AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1.1f;
        if (spin)
        {
            // A bike turning on a stand beside the menu.
            var stand = new GameObject("Showpiece", root.Transform);
            stand.Transform.Position = new Vector3(4.2f, 0f, 1.0f);
            stand.AddComponent<Throttle.Game.Motion.Turntable>().degreesPerSecond = 25f;
            Bikes.BikeVisual.DisplayModel(Bikes.BikeCatalog.Get(3), stand.Transform);
            Bikes.BikeVisual.Part(root.Transform, "Ground", Primitives.Plane(60, 6), new Vector3(0, 0, 10), Vector3.One,
                new Color(0.32f, 0.5f, 0.3f, 1f));
            // A stretch of the game's road running away beside the menu, with trees along it.
            var road = new GameObject("Road", root.Transform);
            // Raised 0.02 above the ground plane so that the two surfaces do not flicker through
            // each other.
            road.Transform.SetPositionAndRotation(new Vector3(6f, 0.02f, 60f), Quat.Euler(0, 3, 0));
            road.Transform.LocalScale = new Vector3(1, 1, 120);
            road.AddComponent<MeshFilter>().SharedMesh = Tracks.RoadPieces.Segment(8f);
            road.AddComponent<MeshRenderer>().SharedMaterial = new Material("Road")
            {
                MainTexture = Tracks.RoadPieces.RoadTexture(), TextureScale = new Vector2(1, 60),
            };
            var trees = new GameObject("Trees", root.Transform);
            // The test follows the road's centre line, whose slope 0.052 is the tangent of its 3
            // degree turn: at z = 160 the centre is 6 + 100 * 0.052 = 11.2, so x from 2.2 to 20.2
            // is refused.
            trees.AddComponent<MeshFilter>().SharedMesh = Tracks.Scenery.Build(7, 60, new Vector2(-60, 12), new Vector2(70, 260),
                _ => 0f, xz => MathF.Abs(xz.X - 6f - (xz.Y - 60f) * 0.052f) > 9f && MathF.Abs(xz.X) > 6f, -10f);
            trees.AddComponent<MeshRenderer>().SharedMaterial = new Material("Trees");
        }
        return cam;
    }
}
