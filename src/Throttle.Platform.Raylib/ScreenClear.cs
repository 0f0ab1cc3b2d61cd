using Raylib_cs;

namespace Throttle.Platform;

/// <summary>
/// Clears the picture together with the whole depth buffer, stencil included. The library's own clear leaves the
/// stencil, which nothing here uses: a software rasteriser, whose depth and stencil share each pixel's word, then
/// clears depth by reading and rewriting every pixel to keep the stencil bits, where a clear of both is a plain fill.
/// Where the library cannot be found the window library's clear is used.
/// </summary>
internal static unsafe class ScreenClear
{
    private const uint ColourBit = 0x4000, DepthBit = 0x100, StencilBit = 0x400;

    private static readonly delegate* unmanaged<uint, void> Clear = (delegate* unmanaged<uint, void>)GlLibrary.Export("glClear");

    /// <summary>Clears colour (to the given one), depth and stencil.</summary>
    public static void All(Color colour)
    {
        if (Clear == null)
        {
            Raylib.ClearBackground(colour);
            return;
        }
        Rlgl.ClearColor(colour.R, colour.G, colour.B, colour.A);
        Clear(ColourBit | DepthBit | StencilBit);
    }

    /// <summary>Clears depth and stencil, leaving the colour.</summary>
    public static void Depth()
    {
        if (Clear == null)
        {
            // A clear honours the colour mask, so masking colour clears depth alone.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
            return;
        }
        Clear(DepthBit | StencilBit);
    }
}
