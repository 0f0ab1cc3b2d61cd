using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Bikes;

/// <summary>
/// The look of a bike, built from a few shared shapes: frame and bodywork on the main body, a wheel for each
/// wheel transform, and a rider made of a handful of parts. Sizes follow the bike's wheel radius and wheelbase.
/// </summary>
public static class BikeVisual
{
    private static readonly Mesh CubeMesh = Primitives.Cube();
    private static readonly Mesh CylinderMesh = Primitives.Cylinder(20);
    private static readonly Mesh SphereMesh = Primitives.Sphere(16, 12);

    public static readonly Color Tyre = new(0.07f, 0.07f, 0.08f, 1f);
    public static readonly Color Leather = new(0.12f, 0.12f, 0.16f, 1f);
    public static readonly Color Chrome = new(0.75f, 0.76f, 0.8f, 1f);

    /// <summary>A coloured part: a shared mesh with its own material.</summary>
    public static GameObject Part(Transform parent, string name, Mesh mesh, Vector3 localPos, Vector3 scale, Color color,
        Quaternion? rotation = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = localPos;
        go.Transform.LocalScale = scale;
        if (rotation.HasValue) go.Transform.LocalRotation = rotation.Value;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(name) { Color = color };
        return go;
    }

    public static GameObject Box(Transform parent, string name, Vector3 localPos, Vector3 size, Color color, Quaternion? rotation = null) =>
        Part(parent, name, CubeMesh, localPos, size, color, rotation);

    public static GameObject Ball(Transform parent, string name, Vector3 localPos, float diameter, Color color) =>
        Part(parent, name, SphereMesh, localPos, new Vector3(diameter), color);

    /// <summary>A wheel lying along the local x axis: tyre and rim, under the given transform.</summary>
    public static void Wheel(Transform wheel, float radius, Color rim)
    {
        var axis = Quat.Euler(0, 0, 90);
        Part(wheel, "Tyre", CylinderMesh, Vector3.Zero, new Vector3(radius * 2f, 0.065f, radius * 2f), Tyre, axis);
        Part(wheel, "Rim", CylinderMesh, Vector3.Zero, new Vector3(radius * 1.3f, 0.07f, radius * 1.3f), rim, axis);
        Part(wheel, "Hub", CylinderMesh, Vector3.Zero, new Vector3(radius * 0.35f, 0.09f, radius * 0.35f), Chrome, axis);
    }

    /// <summary>Frame and bodywork on the main body; z runs from the back wheel (−) to the front (+).</summary>
    public static void Body(Transform main, BikeStyle s)
    {
        float half = s.Wheelbase * 0.5f;
        float r = s.WheelRadius;
        switch (s.Shape)
        {
            case BikeShape.Scooter:
                Box(main, "Deck", new Vector3(0, -0.05f, -0.05f), new Vector3(0.34f, 0.12f, s.Wheelbase * 0.7f), s.Body);
                Box(main, "Rear", new Vector3(0, 0.15f, -half * 0.55f), new Vector3(0.4f, 0.35f, 0.6f), s.Body);
                Box(main, "Apron", new Vector3(0, 0.25f, half * 0.7f), new Vector3(0.38f, 0.6f, 0.14f), s.Body);
                Box(main, "Seat", new Vector3(0, 0.36f, -half * 0.45f), new Vector3(0.3f, 0.08f, 0.55f), Leather);
                break;
            case BikeShape.Cruiser:
            case BikeShape.Chopper:
                Box(main, "Tank", new Vector3(0, 0.32f, 0.15f), new Vector3(0.32f, 0.2f, 0.5f), s.Body);
                Box(main, "Engine", new Vector3(0, 0.02f, 0f), new Vector3(0.36f, 0.34f, 0.45f), Chrome);
                Box(main, "Seat", new Vector3(0, 0.22f, -0.35f), new Vector3(0.36f, 0.1f, 0.5f), Leather);
                Box(main, "Fender", new Vector3(0, 0.05f, -half), new Vector3(0.26f, 0.08f, 0.55f), s.Accent);
                Box(main, "Fork", new Vector3(0, 0.1f, half - 0.1f), new Vector3(0.08f, 0.06f, s.Shape == BikeShape.Chopper ? 0.9f : 0.5f), Chrome,
                    Quat.Euler(-40, 0, 0));
                break;
            case BikeShape.Dirt:
            case BikeShape.Supermoto:
                Box(main, "Frame", new Vector3(0, 0.12f, 0), new Vector3(0.16f, 0.22f, s.Wheelbase * 0.55f), Chrome);
                Box(main, "Tank", new Vector3(0, 0.38f, 0.12f), new Vector3(0.3f, 0.18f, 0.42f), s.Body);
                Box(main, "Seat", new Vector3(0, 0.42f, -0.3f), new Vector3(0.24f, 0.08f, 0.6f), Leather);
                Box(main, "FrontFender", new Vector3(0, 0.2f, half), new Vector3(0.18f, 0.05f, 0.45f), s.Body);
                Box(main, "Plate", new Vector3(0, 0.45f, half - 0.08f), new Vector3(0.26f, 0.22f, 0.04f), s.Accent);
                break;
            case BikeShape.Touring:
            case BikeShape.Police:
                Box(main, "Fairing", new Vector3(0, 0.4f, half - 0.2f), new Vector3(0.55f, 0.45f, 0.35f), s.Body);
                Box(main, "Tank", new Vector3(0, 0.3f, 0.05f), new Vector3(0.38f, 0.24f, 0.55f), s.Body);
                Box(main, "Engine", new Vector3(0, 0.0f, 0f), new Vector3(0.4f, 0.3f, 0.5f), Chrome);
                Box(main, "Seat", new Vector3(0, 0.3f, -0.35f), new Vector3(0.36f, 0.1f, 0.6f), Leather);
                Box(main, "CaseLeft", new Vector3(-0.3f, 0.15f, -half + 0.1f), new Vector3(0.18f, 0.32f, 0.45f), s.Accent);
                Box(main, "CaseRight", new Vector3(0.3f, 0.15f, -half + 0.1f), new Vector3(0.18f, 0.32f, 0.45f), s.Accent);
                Box(main, "Screen", new Vector3(0, 0.7f, half - 0.28f), new Vector3(0.45f, 0.25f, 0.03f), new Color(0.6f, 0.75f, 0.85f, 0.6f),
                    Quat.Euler(-25, 0, 0));
                break;
            default: // sport, naked, cafe, hyper
                Box(main, "Engine", new Vector3(0, 0.0f, 0.05f), new Vector3(0.34f, 0.3f, 0.45f), new Color(0.2f, 0.2f, 0.22f, 1));
                Box(main, "Tank", new Vector3(0, 0.3f, 0.12f), new Vector3(0.34f, 0.22f, 0.5f), s.Body);
                Box(main, "Seat", new Vector3(0, 0.32f, -0.33f), new Vector3(0.28f, 0.1f, 0.45f), s.Shape == BikeShape.Cafe ? new Color(0.4f, 0.25f, 0.15f, 1) : Leather);
                Box(main, "Tail", new Vector3(0, 0.38f, -0.62f), new Vector3(0.24f, 0.14f, 0.3f), s.Body);
                if (s.Shape is BikeShape.Sport or BikeShape.Hyper)
                {
                    Box(main, "Fairing", new Vector3(0, 0.3f, half - 0.2f), new Vector3(0.42f, 0.42f, 0.4f), s.Body, Quat.Euler(-20, 0, 0));
                    Box(main, "Stripe", new Vector3(0, 0.42f, 0.12f), new Vector3(0.12f, 0.02f, 0.5f), s.Accent);
                }
                else
                {
                    Ball(main, "Lamp", new Vector3(0, 0.45f, half - 0.12f), 0.2f, s.Accent);
                }
                break;
        }
        // Front fork and swing arm, so the wheels look attached whatever the shape.
        Box(main, "ForkLeft", new Vector3(-0.1f, 0.05f - r * 0.4f, half - 0.05f), new Vector3(0.04f, r * 1.6f, 0.04f), Chrome, Quat.Euler(-20, 0, 0));
        Box(main, "ForkRight", new Vector3(0.1f, 0.05f - r * 0.4f, half - 0.05f), new Vector3(0.04f, r * 1.6f, 0.04f), Chrome, Quat.Euler(-20, 0, 0));
        Box(main, "SwingArm", new Vector3(0.12f, -r * 0.6f, -half * 0.55f), new Vector3(0.05f, 0.06f, half * 1.1f), Chrome, Quat.Euler(-12, 0, 0));
        Box(main, "TailLight", new Vector3(0, 0.4f, -0.78f), new Vector3(0.14f, 0.06f, 0.03f), new Color(0.6f, 0.05f, 0.05f, 1));
    }

    /// <summary>The handlebar: bar, grips and a headlight.</summary>
    public static void Handlebar(Transform bar, BikeStyle s)
    {
        Box(bar, "Bar", Vector3.Zero, new Vector3(0.62f, 0.04f, 0.04f), Chrome);
        Box(bar, "GripLeft", new Vector3(-0.3f, 0, 0), new Vector3(0.1f, 0.05f, 0.05f), Leather);
        Box(bar, "GripRight", new Vector3(0.3f, 0, 0), new Vector3(0.1f, 0.05f, 0.05f), Leather);
        Ball(bar, "Headlight", new Vector3(0, -0.1f, 0.1f), 0.16f, new Color(1f, 0.97f, 0.8f, 1f));
    }

    /// <summary>A seated rider: the root sits on the seat; the parts are named for the rider animation.</summary>
    public static Transform Rider(Transform parent, BikeStyle s, Vector3 seat)
    {
        var rider = new GameObject("Rider", parent);
        rider.Transform.LocalPosition = seat;
        var suit = s.Accent;
        var hips = new GameObject("Hips", rider.Transform).Transform;
        Box(hips, "Pelvis", Vector3.Zero, new Vector3(0.32f, 0.16f, 0.26f), Leather);
        var spine = new GameObject("Spine", hips).Transform;
        spine.LocalPosition = new Vector3(0, 0.08f, 0.02f);
        spine.LocalRotation = Quat.Euler(35, 0, 0);
        Box(spine, "Torso", new Vector3(0, 0.25f, 0), new Vector3(0.36f, 0.5f, 0.22f), suit);
        var head = new GameObject("Head", spine).Transform;
        head.LocalPosition = new Vector3(0, 0.62f, 0.02f);
        Ball(head, "Helmet", Vector3.Zero, 0.28f, s.Body);
        Box(head, "Visor", new Vector3(0, 0.0f, 0.12f), new Vector3(0.2f, 0.08f, 0.05f), new Color(0.1f, 0.1f, 0.12f, 1));
        foreach (var side in new[] { -1f, 1f })
        {
            string n = side < 0 ? "Left" : "Right";
            var arm = new GameObject($"UpperArm{n}", spine).Transform;
            arm.LocalPosition = new Vector3(0.21f * side, 0.45f, 0);
            arm.LocalRotation = Quat.Euler(-60, 0, 0);
            Box(arm, "Upper", new Vector3(0, -0.14f, 0), new Vector3(0.1f, 0.3f, 0.1f), suit);
            var fore = new GameObject($"ForeArm{n}", arm).Transform;
            fore.LocalPosition = new Vector3(0, -0.28f, 0);
            Box(fore, "Fore", new Vector3(0, -0.13f, 0), new Vector3(0.09f, 0.27f, 0.09f), suit);
            var thigh = new GameObject($"Thigh{n}", hips).Transform;
            thigh.LocalPosition = new Vector3(0.12f * side, -0.02f, 0.05f);
            thigh.LocalRotation = Quat.Euler(-80, 0, 0);
            Box(thigh, "Thigh", new Vector3(0, -0.2f, 0), new Vector3(0.14f, 0.4f, 0.14f), Leather);
            var shin = new GameObject($"Shin{n}", thigh).Transform;
            shin.LocalPosition = new Vector3(0, -0.4f, 0);
            shin.LocalRotation = Quat.Euler(100, 0, 0);
            Box(shin, "Shin", new Vector3(0, -0.2f, 0), new Vector3(0.12f, 0.4f, 0.12f), Leather);
        }
        return rider.Transform;
    }

    /// <summary>A complete display model (no physics): wheels, body, handlebar and rider.</summary>
    public static GameObject DisplayModel(BikeStyle s, Transform? parent = null, bool withRider = true)
    {
        var root = new GameObject($"Display {s.Name}", parent);
        float half = s.Wheelbase * 0.5f, r = s.WheelRadius;
        var main = new GameObject("MainBody", root.Transform);
        main.Transform.LocalPosition = new Vector3(0, r + 0.3f, 0);
        Body(main.Transform, s);
        var bar = new GameObject("Handlebar", main.Transform);
        bar.Transform.LocalPosition = new Vector3(0, 0.55f, half - 0.25f);
        Handlebar(bar.Transform, s);
        foreach (var (name, z) in new[] { ("WheelFront", half), ("WheelBack", -half) })
        {
            var w = new GameObject(name, root.Transform);
            w.Transform.LocalPosition = new Vector3(0, r, z);
            Wheel(w.Transform, r, s.Rim);
        }
        if (withRider) Rider(main.Transform, s, new Vector3(0, 0.42f, -0.3f));
        return root;
    }
}
