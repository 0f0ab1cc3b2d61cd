using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Splines.Paths;

/// <summary>One racer tracked by the lap map.</summary>
public class KartPlace
{
    public Transform? KartTransform;
    public Color Color = Color.White;
    public PathIntersectionData Data;
    public int Laps;

    /// <summary>The racer's dot on the map, made when the map starts.</summary>
    public GameObject? Dot { get; set; }

    /// <summary>The dot's own material, tinted with the racer's colour.</summary>
    public Material? Material { get; set; }
}
