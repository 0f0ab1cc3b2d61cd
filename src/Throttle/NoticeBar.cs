using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle;

/// <summary>
/// Draws the runtime's notices (saved progress that could not be read or written) in a bar near the bottom of
/// the screen, above every scene and also while the game is paused.
/// </summary>
public sealed class NoticeBar
{
    private const float LineHeight = 24f;
    private readonly Runtime runtime;
    private GameObject? root;
    private Image? background;
    private Text? text;
    private string shown = "";

    public NoticeBar(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AlwaysUpdate += _ => Refresh();
    }

    /// <summary>The lines on screen now, one per notice.</summary>
    public string Shown => shown;

    private void Refresh()
    {
        // Nearly always nothing to tell: no lines are put together (and no garbage made) each frame for it.
        if (runtime.Notices.All.Count == 0 && shown.Length == 0) return;
        string lines = string.Join("\n", runtime.Notices.Showing());
        if (lines == shown && (lines.Length == 0 || EngineObject.Alive(root))) return;
        shown = lines;
        if (lines.Length == 0)
        {
            if (EngineObject.Alive(root)) root!.SetActive(false);
            return;
        }
        if (!EngineObject.Alive(root)) Build();
        int count = lines.Count(c => c == '\n') + 1;
        float height = count * LineHeight + 12f;
        background!.Size = new Vector2(1260, height);
        // Above the hint line and the screenshot message at the bottom, clear of the menus and gauges at the top.
        background.Transform.LocalPosition = new Vector3(640, 672 - height / 2, 0);
        text!.Size = new Vector2(1240, height - 8);
        text.Content = lines;
        root!.SetActive(true);
    }

    private void Build()
    {
        // Kept across scenes, above every screen and the screenshot message.
        root = new GameObject("Notices");
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = 1100;
        var box = new GameObject("Box", root.Transform);
        background = box.AddComponent<Image>();
        background.Color = new Color(0.45f, 0.05f, 0.05f, 0.85f);
        background.RaycastTarget = false;
        var label = new GameObject("Text", box.Transform);
        text = label.AddComponent<Text>();
        text.FontSize = 17f;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleLeft;
        EngineObject.DontDestroyOnLoad(root);
    }
}
