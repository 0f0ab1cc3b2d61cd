using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.UI;

/// <summary>
/// The root of a screen interface. Widgets below it are placed by their Transform in reference
/// pixels (origin top-left, +y down). The reference area is scaled uniformly to fit the window and
/// centred in it.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);

    /// <summary>Canvases draw in increasing sort order; later ones are on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Reference pixels to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            var w = Runtime.Current.Get<RenderWorld>();
            return MathF.Min(w.ScreenWidth / ReferenceResolution.X, w.ScreenHeight / ReferenceResolution.Y);
        }
    }

    /// <summary>Screen position of the reference area's top-left corner.</summary>
    public Vector2 ScreenOffset
    {
        get
        {
            var w = Runtime.Current.Get<RenderWorld>();
            float s = ScaleFactor;
            return new Vector2((w.ScreenWidth - ReferenceResolution.X * s) * 0.5f, (w.ScreenHeight - ReferenceResolution.Y * s) * 0.5f);
        }
    }

    /// <summary>A world point of this canvas's tree to screen pixels.</summary>
    public Vector2 ToScreen(Vector3 world)
    {
        var p = Transform.InverseTransformPoint(world);
        return ScreenOffset + new Vector2(p.X, p.Y) * ScaleFactor;
    }

    /// <summary>Screen pixels to a world point of this canvas's tree (on its plane).</summary>
    public Vector3 FromScreen(Vector2 screen)
    {
        var p = (screen - ScreenOffset) / ScaleFactor;
        return Transform.TransformPoint(new Vector3(p, 0f));
    }

    protected internal override void OnEnable() => Runtime.Current.Get<RenderWorld>().UI.Canvases.Add(this);

    protected internal override void OnDisable() => Runtime.Current.Get<RenderWorld>().UI.Canvases.Remove(this);
}
