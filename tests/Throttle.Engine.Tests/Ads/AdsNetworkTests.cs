/*
 * Exercises the simulated ad network, with its banners, interstitials and rewarded video, on an
 * engine that the tests step by hand. The constructor fixes the network to repeatable results, a
 * latency of one second and no failures, so a test can tell within a few frames when a load result
 * is due. The usual path is to load an ad, run the host for 1.1 s to pass the latency, show the
 * ad, then read its state, its events, game time, pointer blocking or the UI draw list. xUnit
 * builds a new instance for each test case, so settings, requests and screen size changed by one
 * case don't reach the next.
 */
using Throttle.Engine.Rendering;
using System.Numerics;
using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.Ads;

public sealed class AdsNetworkTests : IDisposable
{
    private const string Valid = "ca-app-pub-1234567890123456/1234567890";
    /// <summary>
    /// Field initializers run before the constructor body, which already needs the runtime. At 0.02
    /// s a frame, 1.1 s is about 55 frames, so waits in the tests are chosen a few frames to either
    /// side of a limit.
    /// </summary>
    private readonly EngineFixture fx = new(frameTime: 0.02f);
    private readonly AdsNetwork net;

    public AdsNetworkTests()
    {
        net = fx.Runtime.Get<AdsNetwork>();
        net.Settings.Deterministic = true;
        net.Settings.LatencySeconds = 1f;
        net.Settings.FailureProbability = 0;
        fx.Runtime.Get<RenderWorld>().SetScreenSize(1280, 720);
    }

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The simulator is named as a test device so that the latency test can find the same id again
    /// in the network's request list.
    /// </summary>
    private static AdRequest Request() => new AdRequest.Builder().AddTestDevice(AdRequest.TestDeviceSimulator).Build();

    /// <summary>
    /// Relies on the constructor's one-second latency and zero failure probability. It moves game
    /// time on by 1.1 s, so a caller that compares times must take its first reading afterwards.
    /// The assertion makes a broken load fail here and not as a puzzling failure in the caller.
    /// </summary>
    private InterstitialAd LoadedInterstitial()
    {
        var ad = new InterstitialAd(Valid);
        ad.LoadAd(Request());
        fx.Host.RunSeconds(1.1f);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    /// <summary>
    /// Each bad id breaks one part of the form. The one with a trailing newline matters because in
    /// .NET a pattern ending in $ also matches just before a final newline, so such a check would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("ca-app-pub-3940256099942544/6300978111", true)]
    [InlineData("ca-app-pub-394025609994254/6300978111", false)]    // 15 digits
    [InlineData("ca-app-pub-39402560999425441/6300978111", false)]  // 17 digits
    [InlineData("ca-app-pub-3940256099942544/630097811", false)]    // 9 digits
    [InlineData("ca-app-pub-3940256099942544~6300978111", false)]   // an app id, not a unit id
    [InlineData("ca-app-pub-3940256099942544/6300978111\n", false)]
    [InlineData("ca-app-pub-39402560999425x4/6300978111", false)]
    [InlineData("", false)]
    public void Unit_ids_must_have_the_network_form(string id, bool valid)
    {
        Assert.Equal(valid, AdsNetwork.IsValidUnitId(id));
        var banner = new BannerView(id, AdSize.SmartBanner, AdPosition.Top);
        string? failure = null;
        bool loaded = false;
        banner.OnAdFailedToLoad += (_, e) => failure = e.Message;
        banner.OnAdLoaded += (_, _) => loaded = true;
        banner.LoadAd(Request());
        // Waits out the latency for bad ids as well, so the checks below hold whether a refusal is
        // reported at once or later. Exactly one of the two outcomes must have been seen, and the
        // log line must appear for bad ids only.
        fx.Host.RunSeconds(1.1f);
        Assert.Equal(valid, loaded);
        Assert.Equal(valid, failure == null);
        bool logged = fx.Runtime.Log.Recent.Any(l => l.Contains("is not of the form") && l.Contains("Banner"));
        Assert.Equal(!valid, logged);
    }

    [Fact]
    public void Results_arrive_after_the_latency_never_inside_the_load_call()
    {
        var ad = new InterstitialAd(Valid);
        int loaded = 0;
        ad.OnAdLoaded += (_, _) => loaded++;
        ad.LoadAd(Request());
        Assert.Equal(AdLoadState.Loading, ad.State);
        // 0.96 s is 48 frames, just short of the latency; the three frames run further down bring
        // the total to 1.02 s, just past it.
        fx.Host.RunSeconds(0.96f);
        Assert.Equal(0, loaded);
        Assert.False(ad.IsLoaded());
        fx.Host.RunSeconds(0.06f);
        Assert.Equal(1, loaded);
        Assert.True(ad.IsLoaded());
        // Single also fails if the one load was recorded as more than one request.
        Assert.Equal(new[] { AdRequest.TestDeviceSimulator }, net.Requests.Single().TestDevices);
    }

    /// <summary>
    /// The patterns agree with a running sum of the probability that fails a load when it reaches 1
    /// and keeps the rest. With 0.34 the sum goes 0.34, 0.68, 1.02, so the third load fails; 0.02
    /// remains and the sixth fails at 1.04.
    /// </summary>
    [Theory]
    [InlineData(0.0, "......")]
    [InlineData(1.0, "XXXXXX")]
    [InlineData(0.5, ".X.X.X")]
    [InlineData(0.34, "..X..X")]
    public void Deterministic_failures_follow_the_probability(double p, string pattern)
    {
        net.Settings.FailureProbability = p;
        var seen = new System.Text.StringBuilder();
        foreach (var _ in pattern)
        {
            // A new ad for each character shows that the sequence belongs to the network and not
            // to one ad. Each load finishes before the next begins, so results are written down in
            // the order of the requests.
            var ad = new InterstitialAd(Valid);
            ad.OnAdLoaded += (_, _) => seen.Append('.');
            ad.OnAdFailedToLoad += (_, _) => seen.Append('X');
            ad.LoadAd(Request());
            fx.Host.RunSeconds(1.1f);
        }
        Assert.Equal(pattern, seen.ToString());
    }

    [Fact]
    public void A_destroyed_ad_reports_nothing_and_a_new_load_supersedes_the_old_one()
    {
        var a = new InterstitialAd(Valid);
        int events = 0;
        a.OnAdLoaded += (_, _) => events++;
        a.OnAdFailedToLoad += (_, _) => events++;
        a.LoadAd(Request());
        // Destroyed while its result is still pending; the two seconds that follow take the clock
        // well past the moment it was due.
        a.Destroy();
        fx.Host.RunSeconds(2f);
        Assert.Equal(0, events);
        Assert.False(a.IsLoaded());

        var b = new InterstitialAd(Valid);
        int bLoads = 0;
        b.OnAdLoaded += (_, _) => bLoads++;
        b.LoadAd(Request());
        // The first result would be due at 1 s and the second is due at 1.5 s. The run ends at 2.5
        // s, after both, so a count of one means that one of them was dropped.
        fx.Host.RunSeconds(0.5f);
        b.LoadAd(Request()); // the first load's result no longer counts
        fx.Host.RunSeconds(2f);
        Assert.Equal(1, bLoads);
    }

    [Fact]
    public void An_interstitial_suspends_the_game_and_offers_its_close_button_after_two_seconds()
    {
        var ad = LoadedInterstitial();
        int closed = 0;
        ad.OnAdClosed += (_, _) => closed++;
        ad.Show();
        Assert.False(ad.IsLoaded()); // shown once per load
        Assert.True(fx.Runtime.IsSuspended);
        // Read after Show, when the game is already suspended, so the later comparison can ask for
        // exact equality although the host goes on running frames.
        double gameTime = fx.Runtime.TimeState.Time;

        fx.Host.RunSeconds(1.9f);
        Assert.False(ad.CanClose);
        Assert.False(ad.Close());
        Assert.Equal(gameTime, fx.Runtime.TimeState.Time);

        fx.Host.RunSeconds(0.2f);
        Assert.True(ad.CanClose);
        // The player clicks the close button in the top-right corner.
        var (min, size) = AdsNetwork.CloseButtonRect(1280, 720);
        fx.InputSource.SetMouse(min + size / 2);
        fx.InputSource.SetMouseButton(0, true);
        // This one frame handles the click, closes the ad, lifts the suspension and already counts
        // as game time, which is why the clock is expected to be 0.02 s further on.
        fx.Frame();
        Assert.False(fx.Runtime.IsSuspended);
        Assert.Null(net.FullScreen);
        Assert.Equal(1, closed);
        Assert.Equal(gameTime + 0.02, fx.Runtime.TimeState.Time, 5);
        ad.Show();
        Assert.Null(net.FullScreen); // not loaded any more
    }

    [Fact]
    public void A_click_outside_the_close_button_does_not_close_and_does_not_reach_the_game()
    {
        var ad = LoadedInterstitial();
        ad.Show();
        // Past the two-second delay the ad can be closed, so only the position of the click can be
        // what keeps it open.
        fx.Host.RunSeconds(2.5f);
        fx.InputSource.SetMouse(new Vector2(640, 360));
        fx.InputSource.SetMouseButton(0, true);
        fx.Frame();
        Assert.True(ad.IsShowing);
        Assert.True(fx.Runtime.Input.PointerBlocked);
        fx.InputSource.Press(KeyCode.Escape);
        fx.Frame();
        Assert.False(ad.IsShowing);
    }

    /// <summary>
    /// The countdown is 5 s, and the cases stop 0.1 s before and after its end. Closing is allowed
    /// in both; only the reward differs.
    /// </summary>
    [Theory]
    [InlineData(4.9f, false)]
    [InlineData(5.1f, true)]
    public void A_rewarded_video_grants_the_reward_when_its_countdown_runs_out(float watched, bool rewarded)
    {
        var video = net.RewardedVideo;
        Assert.Same(video, RewardBasedVideoAd.Instance);
        var order = new List<string>();
        video.OnAdRewarded += (_, r) => order.Add($"rewarded {r.Type}");
        video.OnAdClosed += (_, _) => order.Add("closed");
        video.LoadAd(new AdRequest.Builder().Build(), Valid);
        fx.Host.RunSeconds(1.1f);
        Assert.True(video.IsLoaded());
        video.Show();
        Assert.Equal(5f, video.CountdownSeconds, 3);
        fx.Host.RunSeconds(watched);
        Assert.True(video.CanClose); // closable early
        // Holds in the 5.1 s case too, where the reward is already earned but not yet reported.
        Assert.Empty(order);         // the game hears nothing while the video covers it
        Assert.True(video.Close());
        // By the end of this frame the events have arrived, with the reward ahead of the closing.
        fx.Frame();
        Assert.Equal(rewarded ? new[] { "rewarded coins", "closed" } : new[] { "closed" }, order);
        Assert.False(fx.Runtime.IsSuspended);
    }

    /// <summary>
    /// The pairs sit on both sides of each step: up to 400 gives 32, from 401 to 720 gives 50, and
    /// above that 90.
    /// </summary>
    [Theory]
    [InlineData(400, 32)]
    [InlineData(401, 50)]
    [InlineData(720, 50)]
    [InlineData(721, 90)]
    public void A_smart_banner_spans_the_top_at_the_height_the_screen_gives(int height, int banner)
    {
        fx.Runtime.Get<RenderWorld>().SetScreenSize(1000, height);
        var b = new BannerView(Valid, AdSize.SmartBanner, AdPosition.Top);
        b.LoadAd(Request());
        // Showing before the load has finished isn't lost: the banner appears once the result
        // arrives, without a second call.
        b.Show();
        Assert.False(b.IsOnScreen); // not before it has loaded
        fx.Host.RunSeconds(1.1f);
        Assert.True(b.IsOnScreen);
        var (min, size) = b.ScreenRect(1000, height);
        Assert.Equal(Vector2.Zero, min);
        Assert.Equal(new Vector2(1000, banner), size);

        // One pixel above and one below the strip's lower edge, so the pointer is blocked over the
        // banner only and the rest of the screen stays playable.
        fx.InputSource.SetMouse(new Vector2(500, banner - 1));
        fx.Frame();
        Assert.True(fx.Runtime.Input.PointerBlocked);
        fx.InputSource.SetMouse(new Vector2(500, banner + 1));
        fx.Frame();
        Assert.False(fx.Runtime.Input.PointerBlocked);
        b.Hide();
        Assert.False(b.IsOnScreen);
    }

    [Fact]
    public void Auto_close_ends_a_full_screen_ad_without_a_player()
    {
        net.Settings.AutoCloseSeconds = 3f;
        var ad = LoadedInterstitial();
        ad.Show();
        fx.Host.RunSeconds(3.1f);
        Assert.False(ad.IsShowing);
        Assert.False(fx.Runtime.IsSuspended);
    }

    [Fact]
    public void The_screen_shows_the_banner_strip_on_top_and_the_interstitial_over_everything()
    {
        var ui = fx.Runtime.Get<RenderWorld>().UI;
        var b = new BannerView(Valid, AdSize.SmartBanner, AdPosition.Top);
        b.LoadAd(Request());
        b.Show();
        fx.Host.RunSeconds(1.1f);
        // A screen 720 high gives a strip 50 high, as wide as the screen.
        var strip = ui.LastDrawList.First(c => c.Kind == UIDrawKind.Quad);
        Assert.Equal((Vector2.Zero, new Vector2(1280, 0), new Vector2(1280, 50)), (strip.TopLeft, strip.TopRight, strip.BottomRight));
        Assert.Contains(ui.LastDrawList, c => c.Text == "Ad");

        var ad = LoadedInterstitial();
        ad.Show();
        fx.Frame();
        // Being first in the list and as large as the screen, this quad lies beneath the rest of
        // the ad's own drawing.
        var cover = ui.LastDrawList.First();
        Assert.Equal((Vector2.Zero, new Vector2(1280, 720)), (cover.TopLeft, cover.BottomRight));
        Assert.DoesNotContain(ui.LastDrawList, c => c.Text == "Ad");  // the banner is covered
        Assert.DoesNotContain(ui.LastDrawList, c => c.Text == "X");   // no close button yet
        fx.Host.RunSeconds(2f);
        var close = ui.LastDrawList.Single(c => c.Text == "X");
        var (min, size) = AdsNetwork.CloseButtonRect(1280, 720);
        Assert.Equal((min, min + size), (close.TopLeft, close.BottomRight));
    }

    [Fact]
    public void The_rewarded_video_shows_its_countdown()
    {
        var ui = fx.Runtime.Get<RenderWorld>().UI;
        var video = net.RewardedVideo;
        video.LoadAd(new AdRequest.Builder().Build(), Valid);
        fx.Host.RunSeconds(1.1f);
        video.Show();
        // After one frame 4.98 s remain, shown as 5, and after 3.52 s the remaining 1.48 s are
        // shown as 2, so the text rounds up. The close button is there from the first frame,
        // unlike an interstitial's.
        fx.Frame();
        Assert.Contains(ui.LastDrawList, c => c.Text == "Reward in 5 s");
        Assert.Contains(ui.LastDrawList, c => c.Text == "X");
        fx.Host.RunSeconds(3.5f);
        Assert.Contains(ui.LastDrawList, c => c.Text == "Reward in 2 s");
        fx.Host.RunSeconds(2f);
        Assert.Contains(ui.LastDrawList, c => c.Text == "Reward granted");
    }

    [Fact]
    public void Widgets_under_a_full_screen_ad_get_no_clicks()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = new GameObject("Button", canvas.Transform).AddComponent<Button>();
        button.Size = new Vector2(400, 400);
        button.Transform.LocalPosition = new Vector3(640, 360, 0);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Press and release get a frame each, so the next call begins with a fresh press and not
        // with a button still held.
        void Click()
        {
            fx.InputSource.SetMouse(new Vector2(640, 360));
            fx.InputSource.SetMouseButton(0, true);
            fx.Frame();
            fx.InputSource.SetMouseButton(0, false);
            fx.Frame();
        }
        // Proves that the click really hits the button; without this, an unchanged count under the
        // ad would mean nothing.
        Click();
        Assert.Equal(1, clicks);

        var ad = LoadedInterstitial();
        ad.Show();
        fx.Host.RunSeconds(2.5f);
        Click();
        Assert.Equal(1, clicks);
        Assert.True(ad.Close());
        fx.Frame();
        Click();
        Assert.Equal(2, clicks);
    }
}
