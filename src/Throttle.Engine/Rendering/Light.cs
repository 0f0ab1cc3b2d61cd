using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

public enum LightType { Directional, Point }

/// <summary>
/// A light: a directional sun along its object's +z, or a point light with a range. The lit shader
/// uses the brightest directional light and the nearest few point lights.
/// </summary>
public sealed class Light : Behaviour
{
    public LightType Type { get; set; } = LightType.Point;

    public Color Color { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which a point light has faded to nothing.</summary>
    public float Range { get; set; } = 10f;

    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Runtime.Current.Get<RenderWorld>().Lights.Add(this);

    protected internal override void OnDisable() => Runtime.Current.Get<RenderWorld>().Lights.Remove(this);
}
