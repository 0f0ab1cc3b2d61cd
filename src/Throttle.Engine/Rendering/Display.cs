using Throttle.Engine.Core;

namespace Throttle.Engine.Rendering;

/// <summary>
/// The window as the game asks for it: size, full screen, vertical sync, and screenshots. The game only states
/// what it wants; the window host applies a change when <see cref="Version"/> moves and takes requested
/// screenshots at the end of the frame. Headless, nothing is applied and screenshots are refused.
/// </summary>
public sealed class Display : EngineSystem
{
    private readonly Queue<(string path, Action<bool>? done)> captures = new();

    public const int MinWidth = 640;
    public const int MinHeight = 360;

    /// <summary>Window size in pixels when not full screen.</summary>
    public int Width { get; private set; } = 1280;

    public int Height { get; private set; } = 720;

    public bool Fullscreen { get; private set; }

    public bool VSync { get; private set; } = true;

    /// <summary>Grows on every change the window has to apply.</summary>
    public int Version { get; private set; }

    /// <summary>True while a window shows the game (set by the window host); screenshots need one.</summary>
    public bool HasWindow { get; set; }

    /// <summary>Asks for a window size (kept at least <see cref="MinWidth"/> × <see cref="MinHeight"/>), full screen and vertical sync.</summary>
    public void Set(int width, int height, bool fullscreen, bool vsync)
    {
        width = Math.Max(MinWidth, width);
        height = Math.Max(MinHeight, height);
        if (width == Width && height == Height && fullscreen == Fullscreen && vsync == VSync) return;
        Width = width;
        Height = height;
        Fullscreen = fullscreen;
        VSync = vsync;
        Version++;
    }

    /// <summary>Raised when the player has resized the window by hand (width, height).</summary>
    public event Action<int, int>? Resized;

    /// <summary>
    /// The window host reports a size the player gave the window by hand: it becomes the wanted size without a
    /// change to apply, and <see cref="Resized"/> tells whoever keeps the setting.
    /// </summary>
    public void NoteResized(int width, int height)
    {
        if (width < MinWidth || height < MinHeight || (width == Width && height == Height)) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>
    /// Asks for a PNG of the next finished frame at a full path; <paramref name="done"/> gets whether it was
    /// written. Without a window the request is refused at once (false).
    /// </summary>
    public bool RequestScreenshot(string path, Action<bool>? done = null)
    {
        if (!HasWindow)
        {
            done?.Invoke(false);
            return false;
        }
        captures.Enqueue((path, done));
        return true;
    }

    /// <summary>The window host takes the pending screenshot requests (oldest first).</summary>
    public bool TryTakeScreenshotRequest(out string path, out Action<bool>? done)
    {
        if (captures.TryDequeue(out var c))
        {
            (path, done) = c;
            return true;
        }
        path = "";
        done = null;
        return false;
    }
}
