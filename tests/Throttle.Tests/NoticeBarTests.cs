/*
 * Posts one passing and one lasting notice, then reads the texts drawn in the last frame to see
 * what the bar shows, first on the home screen and later in the garage.
 */
using Throttle.Content;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;
using Throttle.Game.Flow;

namespace Throttle.Tests;

public sealed class NoticeBarTests
{
    [Fact]
    public void Notices_show_over_every_scene_whole_at_first_and_then_only_the_first_line_of_a_lasting_one()
    {
        using var rt = new Runtime(new RuntimeOptions { Input = new InjectedInput(), CatchCallbackExceptions = false });
        _ = new NoticeBar(rt);
        GameContent.Install(rt);
        rt.Scenes.LoadScene(BuildOrder.Home);
        var host = new HeadlessHost(rt);
        const string kept = "Saved progress could not be read (it is not JSON); starting with empty progress.\nThe old file was kept as x";
        const string readOnly = "Progress is not saved in this run: another copy of Throttle is using its data folder.\nClose the other copy";
        rt.Notices.Post(kept);
        rt.Notices.Post(readOnly, lasting: true);
        // Both notices are drawn as one text, in the order posted, so the match is on the joined
        // string.
        host.Run(3);
        Assert.Contains(Drawn(rt), t => t == kept + "\n" + readOnly);
        // All four lines stay clear of the home screen's buttons.
        var (ntl, _, nbr, _) = GameObject.Find("Notices")!.Transform.Find("Box")!.GetComponent<Image>()!.ScreenCorners();
        foreach (var b in EngineObject.FindObjectsOfType<Button>())
        {
            // Two boxes overlap only if they cross on both axes. If the notices end at x = 90 and
            // a button starts at x = 100, the first comparison is false and the button is clear.
            var (tl, _, br, _) = b.ScreenCorners();
            Assert.False(tl.X < nbr.X && ntl.X < br.X && tl.Y < nbr.Y && ntl.Y < br.Y, $"the notices cover {b.GameObject.Name}");
        }

        // A scene later and past the showing time, only the lasting one's first line is left.
        rt.Scenes.LoadScene(BuildOrder.Garage);
        // One second past the limit, so the passing notice has expired.
        host.RunSeconds((float)Notices.ShowSeconds + 1);
        Assert.Contains(Drawn(rt), t => t == readOnly.Split('\n')[0]);
        Assert.DoesNotContain(Drawn(rt), t => t.Contains("starting with empty progress"));
    }

    /// <summary>
    /// Reflects the last frame only, so run a frame before calling it.
    /// </summary>
    private static IEnumerable<string> Drawn(Runtime rt) =>
        rt.Get<RenderWorld>().UI.LastDrawList.Where(c => c.Kind == UIDrawKind.Text).Select(c => c.Text!);
}
