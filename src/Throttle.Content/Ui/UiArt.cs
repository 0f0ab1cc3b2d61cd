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

    private static Texture2D MakeCoin()
    {
        const int n = 64;
        var t = new Texture2D(n, n, "Coin");
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathf.Clamp01((1f - r) * n * 0.5f);
            Color c;
            if (r > 0.82f) c = new Color(0.78f, 0.52f, 0.05f, 1f);
            else if (r > 0.72f) c = new Color(1f, 0.85f, 0.3f, 1f);
            else c = new Color(0.98f, 0.74f, 0.12f, 1f);
            // A soft highlight toward the top left.
            float light = Mathf.Clamp01(1f - MathF.Sqrt((dx + 0.35f) * (dx + 0.35f) + (dy + 0.35f) * (dy + 0.35f)) * 1.6f) * 0.35f;
            c = new Color(MathF.Min(1f, c.R + light), MathF.Min(1f, c.G + light), MathF.Min(1f, c.B + light * 0.6f), a);
            t.SetPixel(x, y, c);
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeDisc(int n)
    {
        var t = new Texture2D(n, n, "Disc");
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float a = Mathf.Clamp01((1f - MathF.Sqrt(dx * dx + dy * dy)) * n * 0.5f);
            t.SetPixel(x, y, new Color(1, 1, 1, a));
        }
        t.Apply();
        return t;
    }

    private static Texture2D MakeDial()
    {
        const int n = 128;
        var t = new Texture2D(n, n, "Dial");
        for (int y = 0; y < n; y++)
        for (int x = 0; x < n; x++)
        {
            float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            float a = Mathf.Clamp01((1f - r) * n * 0.5f);
            var c = r > 0.93f ? new Color(0.85f, 0.85f, 0.88f, a) : new Color(0.04f, 0.04f, 0.06f, 0.85f * a);
            t.SetPixel(x, y, c);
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
