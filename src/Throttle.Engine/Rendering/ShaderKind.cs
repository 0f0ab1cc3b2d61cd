namespace Throttle.Engine.Rendering;

/// <summary>The shading models the device knows.</summary>
public enum ShaderKind
{
    /// <summary>Sun, point lights, ambient, fog, vertex colours and the curved world.</summary>
    Lit,
    /// <summary>Colour and texture only (still bent by the curved world).</summary>
    Unlit,
    /// <summary>As Lit, but lit per pixel: smooth point lights on coarse meshes (floors, big panels), dearer to draw.</summary>
    LitPerPixel,
}
