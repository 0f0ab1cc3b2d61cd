using System.Numerics;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Scenes;

/// <summary>
/// The coin: a turned disc with a raised rim, a sunk field and a raised boss bearing a star on both faces, in gold.
/// Its axis is the local y axis (the race turns it to face the rider).
/// </summary>
public static class CoinLook
{
    private static readonly Lazy<Mesh> Made = new(Build);

    private static readonly Lazy<Mesh> MadeFar = new(BuildFar);

    public static Mesh Embossed => Made.Value;

    /// <summary>The coin seen from afar, where the relief is less than a pixel: a plain disc of few triangles.</summary>
    public static Mesh Far => MadeFar.Value;

    /// <summary>Beyond this distance a coin is drawn as <see cref="Far"/> (its relief is a third of a pixel there).</summary>
    public const float FarDistance = 30f;

    /// <summary>Beyond this distance a coin, a pixel and a half across, is not drawn at all.</summary>
    public const float DrawDistance = 300f;

    private static Mesh BuildFar()
    {
        var m = new MeshBuilder();
        m.Lathe(Vector3.Zero, Vector3.UnitY, new[]
        {
            new Vector2(0f, -0.04f), new Vector2(0.37f, -0.04f), new Vector2(0.37f, 0.04f), new Vector2(0f, 0.04f),
        }, 10, Color.White, closeEnds: false);
        return m.Build("CoinFar");
    }

    private static Mesh Build()
    {
        var m = new MeshBuilder();
        var gold = Color.White;
        m.Lathe(Vector3.Zero, Vector3.UnitY, new[]
        {
            new Vector2(0f, -0.035f), new Vector2(0.2f, -0.035f), new Vector2(0.22f, -0.025f), new Vector2(0.3f, -0.025f),
            new Vector2(0.32f, -0.045f), new Vector2(0.36f, -0.045f), new Vector2(0.37f, -0.03f), new Vector2(0.37f, 0.03f),
            new Vector2(0.36f, 0.045f), new Vector2(0.32f, 0.045f), new Vector2(0.3f, 0.025f), new Vector2(0.22f, 0.025f),
            new Vector2(0.2f, 0.035f), new Vector2(0f, 0.035f),
        }, 18, gold, closeEnds: false);
        foreach (float face in new[] { -1f, 1f })
            for (int i = 0; i < 5; i++)
            {
                float a = i * MathF.PI * 2f / 5f;
                var d = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
                m.Box(d * 0.075f + new Vector3(0, face * 0.04f, 0), new Vector3(0.045f, 0.014f, 0.15f), gold * 1.1f,
                    Quaternion.CreateFromAxisAngle(Vector3.UnitY, a), 0.4f);
            }
        return m.Build("Coin");
    }
}

/// <summary>Makes a spinning coin flash when its face turns toward the light and the viewer.</summary>
public sealed class CoinGlint : Behaviour
{
    public MeshRenderer? face;
    public Color baseColor = UiKit.Gold;
    private Vector3 toSun = Vector3.Normalize(new Vector3(0.3f, 1f, -0.4f));

    protected override void Start()
    {
        foreach (var l in EngineObject.FindObjectsOfType<Light>())
            if (l.Type == LightType.Directional) toSun = -l.Direction;
    }

    protected override void LateUpdate()
    {
        var cam = Camera.Main;
        if (!EngineObject.Alive(face) || !EngineObject.Alive(cam)) return;
        var toEye = Vector3.Normalize(cam!.Transform.Position - Transform.Position);
        var half = Vector3.Normalize(toEye + toSun);
        float f = MathF.Abs(Vector3.Dot(face!.Transform.Up, half));
        float glint = MathF.Pow(f, 24f);
        face.Material.Color = Color.Lerp(baseColor, new Color(1f, 1f, 0.85f, 1f), glint * 0.85f);
    }
}
