/*
 * Covers where screenshots are stored, how they are named, and the message shown when F12 is
 * pressed without a window. The folder and name tests call static methods of ScreenshotKey against
 * real folders; the message tests drive a headless runtime with injected key presses. Everything
 * on disk lives under one root, which the constructor makes and Dispose removes around each test,
 * as xUnit creates a new instance for every one.
 */
using Throttle.Game.Flow;
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Input;

namespace Throttle.Tests;

public sealed class ScreenshotKeyTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "throttle-shots-" + Guid.NewGuid().ToString("N"));

    public ScreenshotKeyTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Missing parents are made too and an existing folder is accepted, so "home/Pictures" works in
    /// one call.
    /// </summary>
    private string Dir(string name)
    {
        var d = Path.Combine(root, name);
        Directory.CreateDirectory(d);
        return d;
    }

    [Fact]
    public void The_pictures_folder_is_the_xdg_one_then_the_user_folders_entry_then_Pictures_then_the_data_folder()
    {
        string home = Dir("home"), data = Path.Combine(root, "data");
        var env = new Dictionary<string, string?>();
        // Looks the folder up anew on each call, so every step below changes the variable or the
        // disk and asks again.
        string Folder() => ScreenshotKey.PicturesFolder(k => env.GetValueOrDefault(k), home, data);

        // With no variable, no user folders file and no Pictures folder, only the data folder is
        // left. The test has not created it, so its existence on the next line shows that the
        // lookup did.
        Assert.Equal(data, Folder());
        Assert.True(Directory.Exists(data));
        var pictures = Dir("home/Pictures");
        Assert.Equal(pictures, Folder());

        // The user folders file: "$HOME/..." is the home folder; "$HOME" alone means switched off.
        Directory.CreateDirectory(Path.Combine(home, ".config"));
        var dirs = Path.Combine(home, ".config", "user-dirs.dirs");
        File.WriteAllText(dirs, "# written by a tool\nXDG_PICTURES_DIR=\"$HOME\"\n");
        Assert.Equal(pictures, Folder());
        var bilder = Dir("home/Bilder");
        // The desktop entry comes first, so the lookup has to match the key and not take the first
        // path it meets.
        File.WriteAllText(dirs, "XDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"\n");
        Assert.Equal(bilder, Folder());

        // The variable wins when it names a folder that exists; a relative or missing one is passed over.
        env["XDG_PICTURES_DIR"] = "relative/pics";
        Assert.Equal(bilder, Folder());
        env["XDG_PICTURES_DIR"] = Path.Combine(root, "missing");
        Assert.Equal(bilder, Folder());
        // The folder must exist before the variable names it, or it would be passed over like the
        // missing one above.
        var own = Dir("own");
        env["XDG_PICTURES_DIR"] = own;
        Assert.Equal(own, Folder());
    }

    [Fact]
    public void A_new_picture_never_takes_the_name_of_one_already_there()
    {
        var when = new DateTime(2026, 12, 23, 9, 30, 5);
        var first = ScreenshotKey.NewFileName(root, when);
        Assert.Equal(Path.Combine(root, "throttle-20261223-093005.png"), first);
        // An empty file is enough to occupy the name. The names then run 093005.png, 093005-2.png,
        // 093005-3.png, all for the same second.
        File.WriteAllText(first, "");
        var second = ScreenshotKey.NewFileName(root, when);
        Assert.EndsWith("throttle-20261223-093005-2.png", second);
        File.WriteAllText(second, "");
        Assert.EndsWith("-3.png", ScreenshotKey.NewFileName(root, when));
    }

    [Fact]
    public void F12_without_a_window_says_so_on_screen_for_a_few_seconds()
    {
        var input = new InjectedInput();
        using var rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        // Steps of 0.1 s make the 45 frames below about 4.5 s of game time, long enough for the
        // message to run out.
        var host = new HeadlessHost(rt, 0.1f);
        var key = new ScreenshotKey(rt, Path.Combine(root, "data"), _ => null, Dir("home2"));
        input.Press(KeyCode.F12);
        host.Run(1);
        input.Release(KeyCode.F12);
        Assert.Equal("Screenshots need a window", key.Message);
        Assert.True(GameObject.Find("ScreenshotMessage")!.ActiveSelf);
        host.Run(45);
        Assert.Null(key.Message);
        // Passes whether the message object is merely inactive or can no longer be found.
        Assert.False(GameObject.Find("ScreenshotMessage")?.ActiveSelf ?? false);
    }

    [Fact]
    public void The_screenshot_message_leaves_the_race_speed_box_in_view()
    {
        var input = new InjectedInput();
        using var rt = new Runtime(new RuntimeOptions { Input = input, CatchCallbackExceptions = false });
        var host = new HeadlessHost(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.FirstLevel);
        host.Run(5);
        // No reference is kept: the instance is given the runtime, and running the host is what
        // makes it see the key.
        _ = new ScreenshotKey(rt, Path.Combine(root, "data"), _ => null, Dir("home3"));
        input.Press(KeyCode.F12);
        host.Run(2);
        input.Release(KeyCode.F12);
        (System.Numerics.Vector2, System.Numerics.Vector2) Rect(Throttle.Engine.UI.Graphic g)
        {
            // Two opposite corners describe the box. Taking their minimum and maximum gives
            // ordered bounds whichever way the vertical axis runs.
            var (tl, _, br, _) = g.ScreenCorners();
            return (System.Numerics.Vector2.Min(tl, br), System.Numerics.Vector2.Max(tl, br));
        }
        var message = Rect(GameObject.Find("ScreenshotMessage")!.Transform.Find("Box")!.GameObject.GetComponent<Throttle.Engine.UI.Image>()!);
        var speed = Rect(GameObject.Find("Readout")!.GetComponent<Throttle.Engine.UI.Image>()!);
        // Boxes overlap only if their ranges cross on both axes. The comparisons are strict, so
        // boxes that merely share an edge pass: with one ending at x = 100 and the other starting
        // there, 100 < 100 is false.
        bool overlap = message.Item1.X < speed.Item2.X && speed.Item1.X < message.Item2.X
                       && message.Item1.Y < speed.Item2.Y && speed.Item1.Y < message.Item2.Y;
        Assert.False(overlap, $"message {message}, speed box {speed}");
    }
}
