using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>
/// The shapes of the stock rider, one mesh per body part in that part's own frame (limbs run down its −y). They are
/// white: the rider's materials colour them (suit, trim, helmet, gloves and boots, visor).
/// </summary>
public static class RiderShapes
{
    private static readonly Color W = Color.White;

    private static Mesh Make(string name, Action<MeshBuilder> build)
    {
        var m = new MeshBuilder();
        build(m);
        return m.Build(name);
    }

    public static readonly Mesh Pelvis = Make("Pelvis", m => m.Ellipsoid(Vector3.Zero, new Vector3(0.16f, 0.1f, 0.13f), 10, 6, W));

    /// <summary>The jacket: wide at the shoulders, narrow at the waist, flatter front to back; shoulders and neck.</summary>
    public static readonly Mesh Torso = Make("Torso", m =>
    {
        m.Lathe(Vector3.Zero, Vector3.UnitY, new[]
        {
            new Vector2(0.13f, 0f), new Vector2(0.15f, 0.12f), new Vector2(0.18f, 0.3f), new Vector2(0.175f, 0.42f), new Vector2(0.1f, 0.52f),
        }, 12, W, new Vector2(0.62f, 1f));
        foreach (float sx in new[] { -1f, 1f }) m.Ellipsoid(new Vector3(sx * 0.19f, 0.44f, 0f), new Vector3(0.075f, 0.07f, 0.075f), 8, 5, W);
        m.Tube(new Vector3(0, 0.48f, 0), new Vector3(0, 0.6f, 0.01f), 0.05f, 0.045f, 8, W);
    });

    /// <summary>A stripe down the back and a hump behind the neck, in the trim colour.</summary>
    public static readonly Mesh TorsoTrim = Make("TorsoTrim", m =>
    {
        m.Box(new Vector3(0, 0.28f, -0.1f), new Vector3(0.08f, 0.36f, 0.02f), W);
        m.Ellipsoid(new Vector3(0, 0.44f, -0.09f), new Vector3(0.08f, 0.09f, 0.05f), 8, 5, W);
    });

    /// <summary>A full-face helmet: shell, chin bar and a small spoiler.</summary>
    public static readonly Mesh Helmet = Make("Helmet", m =>
    {
        m.Ellipsoid(new Vector3(0, 0.15f, 0.01f), new Vector3(0.14f, 0.15f, 0.165f), 14, 9, W);
        m.Ellipsoid(new Vector3(0, 0.06f, 0.09f), new Vector3(0.11f, 0.065f, 0.09f), 10, 5, W);
        m.Box(new Vector3(0, 0.24f, -0.14f), new Vector3(0.12f, 0.03f, 0.06f), W, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f));
    });

    public static readonly Mesh Visor = Make("Visor", m => m.Ellipsoid(new Vector3(0, 0.15f, 0.1f), new Vector3(0.118f, 0.055f, 0.08f), 12, 5, W));

    public static readonly Mesh UpperArm = Make("UpperArm", m =>
    {
        m.Tube(Vector3.Zero, new Vector3(0, -0.31f, 0), 0.06f, 0.048f, 8, W);
        m.Ellipsoid(new Vector3(0, -0.31f, 0), new Vector3(0.05f), 8, 4, W);
    });

    public static readonly Mesh Forearm = Make("Forearm", m => m.Tube(Vector3.Zero, new Vector3(0, -0.3f, 0), 0.047f, 0.04f, 8, W));

    /// <summary>A gauntlet glove: cuff, a closed hand and the thumb.</summary>
    public static readonly Mesh Glove = Make("Glove", m =>
    {
        m.Tube(new Vector3(0, 0.03f, 0), new Vector3(0, -0.03f, 0), 0.055f, 0.05f, 8, W);
        m.Ellipsoid(new Vector3(0, -0.06f, 0.01f), new Vector3(0.045f, 0.06f, 0.052f), 8, 5, W);
        m.Ellipsoid(new Vector3(0.035f, -0.04f, 0.04f), new Vector3(0.018f, 0.035f, 0.018f), 6, 3, W);
    });

    public static readonly Mesh Thigh = Make("Thigh", m =>
    {
        m.Tube(Vector3.Zero, new Vector3(0, -0.44f, 0), 0.082f, 0.06f, 8, W);
        m.Ellipsoid(new Vector3(0, -0.44f, 0), new Vector3(0.06f), 8, 4, W);
    });

    public static readonly Mesh KneeSlider = Make("KneeSlider", m => m.Ellipsoid(new Vector3(0, -0.42f, 0.055f), new Vector3(0.05f, 0.06f, 0.025f), 8, 4, W));

    public static readonly Mesh Shin = Make("Shin", m => m.Tube(Vector3.Zero, new Vector3(0, -0.26f, 0), 0.058f, 0.05f, 8, W));

    public static readonly Mesh BootTop = Make("BootTop", m => m.Tube(new Vector3(0, -0.24f, 0), new Vector3(0, -0.44f, 0), 0.058f, 0.052f, 8, W));

    /// <summary>A riding boot with a toe and a thicker sole.</summary>
    public static readonly Mesh Boot = Make("Boot", m =>
    {
        m.Box(new Vector3(0, -0.005f, 0.04f), new Vector3(0.1f, 0.09f, 0.22f), W, null, 0.85f);
        m.Ellipsoid(new Vector3(0, -0.01f, 0.15f), new Vector3(0.05f, 0.045f, 0.05f), 8, 4, W);
        m.Box(new Vector3(0, -0.055f, 0.05f), new Vector3(0.106f, 0.025f, 0.27f), W);
    });
}
