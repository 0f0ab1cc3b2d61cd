/*
 * Draws the simulated ads by appending quads and text to a shared command list, in screen pixels
 * with y growing downward. AppendDrawCommands is subscribed to the render world's TopLayer when
 * the system is installed, and it only reads state that Tick and the ad objects change. It takes
 * one of two paths: the banners on screen, or a backdrop, panel and optional close button for the
 * full-screen ad. Both build on Box and Label, and a background is appended before its text so
 * that the text lands on top.
 */
using System.Globalization;
using System.Numerics;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;

namespace Throttle.Engine.Ads;

/// <summary>How the network's advertisements look on screen: banners on top of the game, a full-screen ad over all.</summary>
public sealed partial class AdsNetwork
{
    private static readonly Color BannerBack = new(0.11f, 0.15f, 0.22f, 1f);
    private static readonly Color BannerEdge = new(0.95f, 0.75f, 0.1f, 1f);
    private static readonly Color Badge = new(0.98f, 0.8f, 0.15f, 1f);
    private static readonly Color FullBack = new(0.06f, 0.07f, 0.1f, 1f);
    private static readonly Color Panel = new(0.16f, 0.2f, 0.3f, 1f);
    private static readonly Color CloseBack = new(0.9f, 0.9f, 0.92f, 1f);
    private static readonly Color Dark = new(0.08f, 0.08f, 0.1f, 1f);
    private static readonly Color Soft = new(0.75f, 0.8f, 0.9f, 1f);

    /// <summary>Appends the drawing of the banners on screen and of the full-screen ad, in screen pixels.</summary>
    public void AppendDrawCommands(List<UIDrawCommand> into)
    {
        int w = ScreenWidth, h = ScreenHeight;
        if (FullScreen == null)
        {
            foreach (var b in banners)
                if (b.IsOnScreen) DrawBanner(into, b, w, h);
            return;
        }
        // A full-screen ad covers everything, banners included.
        Box(into, Vector2.Zero, new Vector2(w, h), FullBack);
        float s = MathF.Min(w, h);
        // The shorter side caps the width so the panel keeps its shape on wide screens: 1920x1080
        // gives min(1536, 1512) = 1512 by 594, while 1080x1920 gives 864 by 594.
        var panelSize = new Vector2(MathF.Min(w * 0.8f, s * 1.4f), s * 0.55f);
        var panelMin = new Vector2((w - panelSize.X) * 0.5f, (h - panelSize.Y) * 0.5f);
        Box(into, panelMin, panelSize, Panel);
        bool rewardedAd = FullScreen.Format == AdFormat.RewardedVideo;
        Label(into, panelMin + new Vector2(0, panelSize.Y * 0.12f), new Vector2(panelSize.X, s * 0.1f),
            rewardedAd ? "Rewarded video" : "Advertisement", s * 0.07f, Color.White);
        Label(into, panelMin + new Vector2(0, panelSize.Y * 0.42f), new Vector2(panelSize.X, s * 0.06f),
            "Test ad from the simulated ads network", s * 0.035f, Soft);
        if (rewardedAd)
        {
            float left = FullScreen.CountdownSeconds;
            // Rounding up means 4.2 seconds left reads "5 s", and "0 s" is never shown before the
            // reward line replaces it.
            string line = left > 0f
                ? "Reward in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) + " s"
                : "Reward granted";
            Label(into, panelMin + new Vector2(0, panelSize.Y * 0.66f), new Vector2(panelSize.X, s * 0.08f), line, s * 0.05f, Badge);
        }
        if (FullScreen.CanClose)
        {
            // HandleCloseInput tests clicks against this same rectangle, so take it from here or
            // the drawn button and the clickable area drift apart.
            var (min, size) = CloseButtonRect(w, h);
            Box(into, min, size, CloseBack);
            Label(into, min, size, "X", size.Y * 0.6f, Dark);
        }
    }

    private static void DrawBanner(List<UIDrawCommand> into, BannerView b, int w, int h)
    {
        var (min, size) = b.ScreenRect(w, h);
        Box(into, min, size, BannerBack);
        // At least one pixel, or the line would round away to nothing on a very low banner; a
        // height of 100 gives 6.
        float edge = MathF.Max(1f, MathF.Round(size.Y * 0.06f));
        Box(into, new Vector2(min.X, min.Y + size.Y - edge), new Vector2(size.X, edge), BannerEdge);
        float pad = MathF.Round(size.Y * 0.18f);
        var badge = new Vector2(size.Y * 0.9f, size.Y - 2 * pad);
        Box(into, min + new Vector2(pad, pad), badge, Badge);
        Label(into, min + new Vector2(pad, pad), badge, "Ad", badge.Y * 0.6f, Dark);
        Label(into, min, size, "Test ad - simulated banner", size.Y * 0.42f, Color.White);
    }

    /// <summary>
    /// The corners run around the rectangle from min, so neighbouring points share an edge.
    /// </summary>
    private static void Box(List<UIDrawCommand> into, Vector2 min, Vector2 size, Color c) =>
        into.Add(new UIDrawCommand(UIDrawKind.Quad, min, min + new Vector2(size.X, 0), min + size, min + new Vector2(0, size.Y),
            c, null, new Vector4(0, 0, 1, 1), null, 0, TextAnchor.MiddleCenter));

    private static void Label(List<UIDrawCommand> into, Vector2 min, Vector2 size, string text, float fontSize, Color c) =>
        into.Add(new UIDrawCommand(UIDrawKind.Text, min, min + new Vector2(size.X, 0), min + size, min + new Vector2(0, size.Y),
            c, null, default, text, fontSize, TextAnchor.MiddleCenter));
}
