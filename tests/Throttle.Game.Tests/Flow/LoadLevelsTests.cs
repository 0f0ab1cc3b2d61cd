/*
 * Checks when each button of Load_Levels shows the overlay, when its load starts and which scene
 * it reaches, and how the loading bar follows progress. The scenes are built by an iterator over
 * two frames, so a load can be observed halfway. BuildScene replaces the menu field during each
 * load; tests therefore hold on to the instance that Enter returned.
 */
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Flow;

public sealed class LoadLevelsTests : IDisposable
{
    private const float Frame = 0.02f;
    private readonly Runtime rt;
    private readonly HeadlessHost host;
    private Load_Levels? menu;

    public LoadLevelsTests()
    {
        rt = new Runtime(new RuntimeOptions { Input = new InjectedInput(), CatchCallbackExceptions = false });
        host = new HeadlessHost(rt, Frame);
        // Each scene takes two frames to load: half built (progress 0.45), then done.
        rt.Scenes.SetBuildList(Enumerable.Range(0, 7).Select(i => new SceneDefinition($"S{i}", () => BuildScene())));
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Everything is made before the yield, so the menu field already points to the new scene's
    /// menu while the old scene is still the active one.
    /// </summary>
    private IEnumerable<float> BuildScene()
    {
        var root = new GameObject("Menu");
        var overlay = new GameObject("Loading", root.Transform);
        overlay.SetActive(false);
        var bar = new GameObject("Bar", overlay.Transform).AddComponent<Slider>();
        menu = root.AddComponent<Load_Levels>();
        menu.loadingScreen = overlay;
        menu.loadingBar = bar;
        yield return 0.5f;
    }

    /// <summary>
    /// Three frames cover the two that a load takes, with one to spare.
    /// </summary>
    private Load_Levels Enter(int buildIndex)
    {
        rt.Scenes.LoadScene(buildIndex);
        host.Run(3);
        Assert.Equal(buildIndex, rt.Scenes.Active.BuildIndex);
        return menu!;
    }

    /// <summary>
    /// Delays count from the press: Skip_it shows the overlay at 2.0 s and loads at 2.6 s, whereas
    /// Home and Next do both at once.
    /// </summary>
    [Theory]
    [InlineData("Home", 4, 0.0, 0.0, 0)]
    [InlineData("Next", 4, 0.0, 0.0, 5)]
    [InlineData("Skip_it", 4, 2.0, 2.6, 5)]
    [InlineData("Restart", 4, 0.5, 1.5, 4)]
    public void Each_button_shows_the_overlay_and_starts_its_load_on_time(string button, int scene, double overlayAt, double loadAt, int target)
    {
        var m = Enter(scene);
        AdsController.banner_hide = 1;
        AdsController.adcounter = 0;
        double t0 = rt.TimeState.Time;
        // Buttons are found by name, so renaming a method or making it non-public breaks the row
        // at run time, not at compile time.
        typeof(Load_Levels).GetMethod(button)!.Invoke(m, null);
        // The flags are set at the press, whatever the waits.
        Assert.Equal(0, AdsController.banner_hide);
        Assert.Equal(1, AdsController.adcounter);

        // Zero records what happened during the press itself, before any frame. The loop below
        // gives up after 5 s, and reading the missing value then fails the test.
        double? shown = m.loadingScreen!.ActiveSelf ? 0 : null, started = m.async != null ? 0 : null;
        while ((shown == null || started == null) && rt.TimeState.Time - t0 < 5)
        {
            rt.Frame(Frame);
            double t = rt.TimeState.Time - t0;
            if (shown == null && m.loadingScreen.ActiveSelf) shown = t;
            if (started == null && m.async != null) started = t;
            if (started == null) Assert.Equal(scene, rt.Scenes.Active.BuildIndex);
        }
        // An event may be seen up to one frame late, and 1e-4 absorbs rounding: a load due at 2.6
        // s must be seen between 2.5999 and 2.6201 s.
        Assert.InRange(shown!.Value, overlayAt - 1e-4, overlayAt + Frame + 1e-4);
        Assert.InRange(started!.Value, loadAt - 1e-4, loadAt + Frame + 1e-4);
        Assert.Equal(target, m.async!.BuildIndex);
        host.Run(3);
        Assert.Equal(target, rt.Scenes.Active.BuildIndex);
    }

    [Fact]
    public void The_bar_follows_the_load_until_it_is_done()
    {
        var m = Enter(2);
        m.Next();
        rt.Frame(Frame); // Update ran before the first build step: progress still 0
        Assert.Equal(0f, m.loadingBar!.Value);
        Assert.Equal(0.45f, m.async!.Progress, 4);
        rt.Frame(Frame);
        // The second build step finished the load at the end of the frame; the bar showed the 0.45 before it.
        Assert.Equal(3, rt.Scenes.Active.BuildIndex);
        Assert.Equal(0.45f, m.loadingBar.Value, 4);

        var n = menu!;
        // A hand-made operation allows progress and completion to be set separately, which a real
        // load does not.
        n.async = AsyncOperation.CreateForTest(0.45f, done: false);
        rt.Frame(Frame);
        Assert.Equal(0.45f, n.loadingBar!.Value, 4);
        // Progress jumps together with completion, so a bar still at 0.45 shows that a finished
        // load is no longer followed.
        n.async.SetForTest(0.95f, done: true);
        host.Run(2);
        Assert.Equal(0.45f, n.loadingBar.Value, 4);
    }

    [Fact]
    public void Skip_it_computes_the_next_scene_when_the_load_starts_and_a_missing_scene_starts_nothing()
    {
        var m = Enter(6);
        m.Skip_it();
        // Longer than the 2.6 s after which a load would have started, so a null async means that
        // none was begun, although the overlay is up.
        host.RunSeconds(3f);
        Assert.True(m.loadingScreen!.ActiveSelf);
        Assert.Null(m.async); // nothing after the last scene: no wrap-around
        Assert.Equal(6, rt.Scenes.Active.BuildIndex);
    }
}
