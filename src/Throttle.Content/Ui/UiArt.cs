using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Content.Ui;

/// <summary>Small pictures and sounds of the interface, made in code.</summary>
public static class UiArt
{
    private static readonly Lazy<Texture2D> coin = new(MakeCoin);
    private static readonly Lazy<Texture2D> disc = new(() => MakeDisc(64));
    private static readonly Lazy<Texture2D> dial = new(MakeDial);

    /// <summary>A dark round dial face with a light rim.</summary>
    public static Texture2D Dial => dial.Value;

    /// <summary>A gold coin with a rim and a highlight, on a transparent square.</summary>
    public static Texture2D Coin => coin.Value;

    /// <summary>A white disc (tinted by the widget's colour).</summary>
    public static Texture2D Disc => disc.Value;

    private static Texture2D MakeCoin() => Round(64, "Coin", (r, dx, dy) =>
    {
        Color c;
        if (r > 0.82f) c = new Color(0.78f, 0.52f, 0.05f, 1f);
        else if (r > 0.72f) c = new Color(1f, 0.85f, 0.3f, 1f);
        else c = new Color(0.98f, 0.74f, 0.12f, 1f);
        // A soft highlight toward the top left.
        float light = Mathf.Clamp01(1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)) * 1.6f) * 0.35f;
        return new Color(MathF.Min(1f, c.R + light), MathF.Min(1f, c.G + light), MathF.Min(1f, c.B + light * 0.6f), 1f);
    });

    private static Texture2D MakeDisc(int n) => Round(n, "Disc", (_, _, _) => new Color(1, 1, 1, 1));

    private static Texture2D MakeDial() => Round(128, "Dial", (r, _, _) =>
        r > 0.93f ? new Color(0.85f, 0.85f, 0.88f, 1f) : new Color(0.04f, 0.04f, 0.06f, 0.85f));

    /// <summary>
    /// A round picture on a transparent square: shade gives each pixel's colour from its distance r to the centre
    /// and its offset (dx, dy), all in −1..1; the edge is smoothed over about one pixel.
    /// </summary>
    private static Texture2D Round(int n, string name, Func<float, float, float, Color> shade)
    {
        var t = new Texture2D(n, n, name);
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float edge = Mathf.Clamp01((1f - r) * n * 0.5f);
            var c = shade(r, dx, dy);
            t.SetPixel(x, y, new Color(c.R, c.G, c.B, c.A * edge));
        }
        t.Apply();
        return t;
    }

    /// <summary>Plays the button click once, on a sound source of the active scene made on first use.</summary>
    public static void Click()
    {
        var go = GameObject.Find(ClickSourceName) ?? new GameObject(ClickSourceName);
        var src = go.GetComponent<AudioSource>() ?? go.AddComponent<AudioSource>();
        src.PlayOnAwake = false;
        src.PlayOneShot(GameSounds.Click(), 0.6f);
    }

    private const string ClickSourceName = "InterfaceSounds";
}
