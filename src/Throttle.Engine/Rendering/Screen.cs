using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>Where the screen is and how big (pixels of the window, or the fixed headless size).</summary>
public static class Screen
{
    public static int Width => Runtime.Current.Get<RenderWorld>().ScreenWidth;

    public static int Height => Runtime.Current.Get<RenderWorld>().ScreenHeight;
}
