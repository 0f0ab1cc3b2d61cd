/*
 * Forwards each property to the RenderWorld of Runtime.Current and stores nothing itself. The
 * runtime is looked up on every access, so values belong to that runtime and do not carry over
 * when another becomes current.
 */
using Throttle.Engine.Mathematics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>Scene-wide lighting settings of the current runtime.</summary>
public static class RenderSettings
{
    public static Color AmbientLight
    {
        get => Runtime.Current.Get<RenderWorld>().AmbientLight;
        set => Runtime.Current.Get<RenderWorld>().AmbientLight = value;
    }

    public static bool Fog
    {
        get => Runtime.Current.Get<RenderWorld>().Fog;
        set => Runtime.Current.Get<RenderWorld>().Fog = value;
    }

    public static Color FogColor
    {
        get => Runtime.Current.Get<RenderWorld>().FogColor;
        set => Runtime.Current.Get<RenderWorld>().FogColor = value;
    }

    /// <summary>
    /// A new RenderWorld starts fog at 60 and ends it at 300; the setters store values without
    /// comparing them.
    /// </summary>
    public static float FogStartDistance
    {
        get => Runtime.Current.Get<RenderWorld>().FogStart;
        set => Runtime.Current.Get<RenderWorld>().FogStart = value;
    }

    public static float FogEndDistance
    {
        get => Runtime.Current.Get<RenderWorld>().FogEnd;
        set => Runtime.Current.Get<RenderWorld>().FogEnd = value;
    }
}
