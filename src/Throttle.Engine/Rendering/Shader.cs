using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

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

    public static void SetGlobalFloat(string name, float value) => Runtime.Current.Get<RenderWorld>().SetGlobalFloat(name, value);

    /// <summary>0 for a name never set.</summary>
    public static float GetGlobalFloat(string name) => Runtime.Current.Get<RenderWorld>().GetGlobalFloat(name);

    public static void SetGlobalVector(string name, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(name);
        Runtime.Current.Get<RenderWorld>().GlobalVectors[name] = value;
    }

    public static Vector4 GetGlobalVector(string name) =>
        Runtime.Current.Get<RenderWorld>().GlobalVectors.TryGetValue(name, out var v) ? v : Vector4.Zero;

    public static void SetGlobalColor(string name, Color value) => SetGlobalVector(name, value);

    public static Color GetGlobalColor(string name) => GetGlobalVector(name);
}
