using System.Numerics;
using Throttle.Content.Levels;
using Throttle.Content.Ui;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Coins;
using Throttle.Game.Flow;

namespace Throttle.Content.Scenes;

/// <summary>The home screen and the level selection screen.</summary>
public static class MenuScenes
{
    public static void BuildHome()
    {
        AdsContent.CreateController();
        Backdrop.Showroom("HomeBackdrop", spin: true);

        var canvas = UiKit.Canvas();
        var t = canvas.Transform;
        var (overlay, bar) = UiKit.LoadingOverlay(t);
        var loader = canvas.GameObject.AddComponent<MenuLoader>();
        loader.loadingScreen = overlay;
        loader.loadingBar = bar;

        // The menu stands high enough to leave room under it for four lines of notices above the hint line.
        UiKit.Label(t, "Title", "THROTTLE", 640, 130, 900, 120, 96, UiKit.Accent);
        var strap = UiKit.Panel(t, "Strap", 640, 200, 420, 44, new Color(0.05f, 0.07f, 0.1f, 0.55f), blocksPointer: false);
        UiKit.Label(strap.Transform, "Subtitle", "ride it to the finish", 0, 0, 400, 40, 28, Color.White);
        CoinCounter(t, 1120, 60);

        UiKit.Button(t, "Play", "PLAY", 640, 280, 360, 70, () => loader.Go(BuildOrder.LevelSelection), UiKit.Accent, 36);
        UiKit.Button(t, "Garage", "GARAGE", 640, 360, 360, 60, () => loader.Go(BuildOrder.Garage));
        UiKit.Button(t, "TrackLab", "TRACK LAB", 640, 430, 360, 60, () => loader.Go(BuildOrder.ProceduralSplineDemo));
        UiKit.Button(t, "Quit", "QUIT", 640, 500, 360, 60, loader.Quit);
        DesktopScreens.AddToHome(t);
        var controls = UiKit.Label(t, "Controls", "", 640, 690, 1240, 30, 20, new Color(1, 1, 1, 0.75f));
        controls.GameObject.AddComponent<ControlsHint>().text = controls;
        overlay.Transform.SetAsLastSibling();
    }

    public static void BuildLevelSelection()
    {
        Backdrop.Showroom("SelectionBackdrop", spin: false);
        var canvas = UiKit.Canvas();
        var t = canvas.Transform;
        var (overlay, bar) = UiKit.LoadingOverlay(t);
        var sel = canvas.GameObject.AddComponent<level_selection>();
        sel.loadingScreen = overlay;
        sel.loadingBar = bar;
        var home = canvas.GameObject.AddComponent<Load_Levels>();
        home.loadingScreen = overlay;
        home.loadingBar = bar;

        UiKit.Label(t, "Title", "CHOOSE A LEVEL", 640, 80, 900, 80, 56, UiKit.Accent);
        CoinCounter(t, 1120, 60);
        var locks = new GameObject?[BuildOrder.LevelCount + 1];
        for (int n = 1; n <= BuildOrder.LevelCount; n++)
        {
            int col = (n - 1) % 4, row = (n - 1) / 4;
            float x = 250 + col * 260, y = 220 + row * 150;
            int index = BuildOrder.LevelScene(n);
            var design = LevelCatalog.Get(n);
            var b = UiKit.Button(t, $"Level{n}", "", x, y, 230, 120, () => sel.Select_Level(index));
            string number = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            UiKit.Label(b.Transform, "Number", number, 0, -18, 220, 60, 48, UiKit.Gold);
            UiKit.Label(b.Transform, "Name", design.Title, 0, 32, 220, 30, 20);
            // The medal won and the best time, in the top corners.
            var badge = b.GameObject.AddComponent<CourseRecordBadge>();
            badge.course = BestTimes.LevelCourse(n);
            var disc = UiKit.Panel(b.Transform, "MedalDisc", 88, -38, 26, 26, Color.White, blocksPointer: false);
            disc.Texture = UiArt.Disc;
            disc.Enabled = false;
            badge.medalImage = disc;
            badge.medalText = UiKit.Label(b.Transform, "Medal", "", 28, -38, 80, 20, 14, Color.White, TextAnchor.MiddleRight);
            badge.bestText = UiKit.Label(b.Transform, "Best", "", -62, -42, 100, 22, 17, new Color(1, 1, 1, 0.8f), TextAnchor.MiddleLeft);
            // The lock covers its button (and takes its clicks) until the level is unlocked; it shows the number
            // dimmed and the word on a line of its own, not printed over the button's texts.
            var lockImg = UiKit.Panel(b.Transform, "Lock", 0, 0, 230, 120, new Color(0.06f, 0.07f, 0.1f, 1f));
            UiKit.Label(lockImg.Transform, "LockNumber", number, 0, -18, 220, 60, 48, new Color(1, 1, 1, 0.25f));
            UiKit.Label(lockImg.Transform, "LockText", "LOCKED", 0, 32, 220, 30, 20, new Color(1, 1, 1, 0.6f));
            // Lock entry k belongs to level k (entries 0 and 1 both to level 1): starting level k stores its
            // build index k + 1, which opens the locks up to that entry, and so the next level.
            if (n == 1) locks[0] = lockImg.GameObject;
            locks[n == 1 ? 1 : n] = lockImg.GameObject;
        }
        sel.Lock_imgs = locks;
        // Esc goes back home, as on the desktop one expects.
        UiKit.Shortcut(UiKit.Button(t, "Home", "HOME  (Esc)", 120, 660, 200, 56, home.Home), Throttle.Engine.Input.KeyCode.Escape);
        overlay.Transform.SetAsLastSibling();
    }

    /// <summary>The coin counter in the corner: follows the stored balance.</summary>
    public static ItemDisplayer CoinCounter(Transform canvas, float x, float y)
    {
        var box = UiKit.Panel(canvas, "CoinCounter", x, y, 220, 56, UiKit.PanelColor, blocksPointer: false);
        UiKit.Panel(box.Transform, "CoinIcon", -80, 0, 40, 40, Color.White, blocksPointer: false).Texture = UiArt.Coin;
        var text = UiKit.Label(box.Transform, "CoinText", "0", 20, 0, 150, 50, 30, UiKit.Gold, TextAnchor.MiddleLeft);
        var d = box.GameObject.AddComponent<ItemDisplayer>();
        d._itemDisplay = text;
        return d;
    }
}
