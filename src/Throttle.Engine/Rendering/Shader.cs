using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Global shader values, visible to every material of the current runtime. The lit shader reads
/// "_CurvatureX", "_CurvatureY" and "_Dist" to bend the world with distance from the camera.
/// </summary>
public static class Shader
{
    public const string CurvatureX = "_CurvatureX";
    public const string CurvatureY = "_CurvatureY";
    public const string CurveDistance = "_Dist";

    public static void SetGlobalFloat(string name, float value) => RenderWorld.Current.SetGlobalFloat(name, value);

    /// <summary>0 for a name never set.</summary>
    public static float GetGlobalFloat(string name) => RenderWorld.Current.GetGlobalFloat(name);

    public static void SetGlobalVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        RenderWorld.Current.GlobalVectors[name] = value;
    }

    public static Vector4 GetGlobalVector(string name) =>
        RenderWorld.Current.GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value);

    public static Color GetGlobalColor(string name) => GetGlobalVector(name);
}

/// <summary>Where the screen is and how big (pixels of the window, or the fixed headless size).</summary>
public static class Screen
{
    public static int Width => RenderWorld.Current.ScreenWidth;

    public static int Height => RenderWorld.Current.ScreenHeight;
}

/// <summary>Scene-wide lighting settings of the current runtime.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => RenderWorld.Current.AmbientLight;
        set => RenderWorld.Current.AmbientLight = value;
    }

    public static bool Fog
    {
        get => RenderWorld.Current.Fog;
        set => RenderWorld.Current.Fog = value;
    }

    public static Color FogColor
    {
        get => RenderWorld.Current.FogColor;
        set => RenderWorld.Current.FogColor = value;
    }

    public static float FogStartDistance
    {
        get => RenderWorld.Current.FogStart;
        set => RenderWorld.Current.FogStart = value;
    }

    public static float FogEndDistance
    {
        get => RenderWorld.Current.FogEnd;
        set => RenderWorld.Current.FogEnd = value;
    }
}
