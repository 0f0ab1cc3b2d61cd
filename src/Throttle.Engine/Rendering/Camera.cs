using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

public enum CameraClearFlags { SolidColor, DepthOnly, Nothing }

/// <summary>
/// A perspective camera looking along its object's +z. Each frame it first calls OnPreCull on the
/// behaviours of its object, culls with the field of view in force then, calls OnPreRender, and draws
/// with the field of view in force after that. Screen points are pixels with the origin top-left.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fov = 60f;

    /// <summary>Vertical field of view in degrees (kept within 0.01..179.99).</summary>
    public float FieldOfView
    {
        get => fov;
        set => fov = Math.Clamp(float.IsFinite(value) ? value : 60f, 0.01f, 179.99f);
    }

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras draw in increasing depth; later ones draw over earlier ones.</summary>
    public float Depth { get; set; }

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    public Color BackgroundColor { get; set; } = new(0.45f, 0.66f, 0.86f, 1f);

    /// <summary>Bit per layer of the objects this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Width over height of the screen.</summary>
    public float Aspect
    {
        get
        {
            var w = Runtime.Current.Get<RenderWorld>();
            return w.ScreenWidth / (float)w.ScreenHeight;
        }
    }

    public int PixelWidth => Runtime.Current.Get<RenderWorld>().ScreenWidth;

    public int PixelHeight => Runtime.Current.Get<RenderWorld>().ScreenHeight;

    /// <summary>The view this camera prepared in the last render phase.</summary>
    public CameraView? LastView { get; internal set; }

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera; null when none.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in Runtime.Current.Get<RenderWorld>().Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag(MainCameraTag)) return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => Runtime.Current.Get<RenderWorld>().Cameras;

    protected internal override void OnEnable() => Runtime.Current.Get<RenderWorld>().Cameras.Add(this);

    protected internal override void OnDisable() => Runtime.Current.Get<RenderWorld>().Cameras.Remove(this);

    /// <summary>World point to screen: x, y in pixels from the top-left, z the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));
        float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        float tanH = tanV * Aspect;
        float z = local.Z;
        // Behind the eye the projection flips; keep the point on the far side so callers can test z.
        float iz = MathF.Abs(z) < 1e-6f ? 1e6f : 1f / z;
        float nx = local.X * iz / tanH, ny = local.Y * iz / tanV;
        return new Vector3((nx * 0.5f + 0.5f) * PixelWidth, (0.5f - ny * 0.5f) * PixelHeight, z);
    }

    /// <summary>Screen pixel (top-left origin) to world, at distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var dir = LocalDirection(new Vector2(screen.X, screen.Y));
        return Transform.Position + Vector3.Transform(dir * screen.Z, Transform.Rotation);
    }

    /// <summary>The ray from the eye through a screen pixel (top-left origin).</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var dir = LocalDirection(screen);
        return new Ray(Transform.Position, Vector3.Transform(dir, Transform.Rotation));
    }

    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    // A direction in camera space whose z is 1.
    private Vector3 LocalDirection(Vector2 screen)
    {
        float tanV = MathF.Tan(fov * 0.5f * MathF.PI / 180f);
        float tanH = tanV * Aspect;
        float nx = screen.X / PixelWidth * 2f - 1f, ny = 1f - screen.Y / PixelHeight * 2f;
        return new Vector3(nx * tanH, ny * tanV, 1f);
    }
}
