/*
 * Runs AdsController against a simulated ad network and checks what it requests, shows, retries
 * and stores. Each test prepares the store, network settings or scenes first, then calls Boot,
 * because the controller reads them and sends its requests as it starts. Time passes only through
 * rt.Frame or host.RunSeconds in steps of 0.02 s, so a load with 1 s of latency takes about 50
 * frames. The static fields adcounter and banner_hide carry requests from game code to the
 * controller, which acts on them in its frame update.
 */
using Throttle.Engine.Rendering;
using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Game.Tests.Ads;

public sealed class AdsControllerTests : IDisposable
{
    /// <summary>
    /// The three ids differ, so the unit id of a request tells which controller field it came from.
    /// </summary>
    private const string BannerId = "ca-app-pub-1111111111111111/1111111111";
    private const string InterstitialId = "ca-app-pub-2222222222222222/2222222222";
    private const string RewardedId = "ca-app-pub-3333333333333333/3333333333";
    private readonly Runtime rt;
    private readonly HeadlessHost host;
    /// <summary>
    /// Held by the test so that keys can be set before Boot and read back after it.
    /// </summary>
    private readonly MemoryStore store = new();
    private readonly AdsNetwork net;

    public AdsControllerTests()
    {
        rt = new Runtime(new RuntimeOptions { Store = store, Input = new InjectedInput(), CatchCallbackExceptions = false });
        host = new HeadlessHost(rt, 0.02f);
        net = rt.Get<AdsNetwork>();
        // Fixed behaviour, a latency of exactly 1 s and no failures are the starting point; tests
        // that need failing loads change the probability themselves.
        net.Settings.Deterministic = true;
        net.Settings.LatencySeconds = 1f;
        net.Settings.FailureProbability = 0;
        rt.Get<RenderWorld>().SetScreenSize(1280, 720);
        // Two scenes that each hold a controller, as the home scene does when it is entered again.
        rt.Scenes.SetBuildList(new[]
        {
            new SceneDefinition("A", () => MakeController()),
            new SceneDefinition("B", () => MakeController()),
        });
    }

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// The ids are assigned after AddComponent but before Start runs, so the requests made at start
    /// already use them.
    /// </summary>
    private static AdsController MakeController()
    {
        var c = new GameObject("Ads").AddComponent<AdsController>();
        c.androidBannerId = BannerId;
        c.androidInterstitialId = InterstitialId;
        c.androidRewarededId = RewardedId;
        return c;
    }

    /// <summary>
    /// Needs two frames, since LoadScene only takes effect in the next one. On return the first
    /// requests are sent but nothing has loaded.
    /// </summary>
    private AdsController Boot()
    {
        rt.Scenes.LoadScene(0);
        rt.Frame(0.02f); // the scene swaps in and the controller wakes
        rt.Frame(0.02f); // Start
        return AdsController.instance!;
    }

    /// <summary>
    /// Counts requests, not successes, so it also grows when loads fail.
    /// </summary>
    private int Loads(AdFormat f) => net.LoadCount(f);

    [Fact]
    public void The_first_run_stores_both_keys_and_requests_all_three_kinds()
    {
        var c = Boot();
        // Neither key existed before Boot, so both values were written by the controller itself.
        Assert.Equal("Yes", store.GetString(ProgressKeys.AdsStatusIsSet));
        Assert.Equal("Yes", store.GetString(ProgressKeys.AdsEnabled));
        Assert.Equal(1, Loads(AdFormat.Banner));
        Assert.Equal(1, Loads(AdFormat.Interstitial));
        Assert.Equal(1, Loads(AdFormat.RewardedVideo));
        Assert.Equal(new[] { "SIMULATOR" }, net.Requests.Single(r => r.Format == AdFormat.Banner).TestDevices);
        Assert.Equal(new[] { "SIMULATOR" }, net.Requests.Single(r => r.Format == AdFormat.Interstitial).TestDevices);
        var rewarded = net.Requests.Single(r => r.Format == AdFormat.RewardedVideo);
        // Unlike the other two kinds, the rewarded request names no test device.
        Assert.Empty(rewarded.TestDevices);
        Assert.Equal(RewardedId, rewarded.AdUnitId);
        Assert.Contains("banner_hide--------0", rt.Log.Recent);
        Assert.Same(c, AdsController.instance);
        Assert.Equal(AdsController.BannerSize.SmartBanner, c.bannerSize);
        Assert.Same(rt.Scenes.Persistent, c.GameObject.Scene); // kept across loads
    }

    [Fact]
    public void Test_mode_uses_the_public_test_units()
    {
        // testMode is set inside the scene's build step, before Start; set after Boot it would
        // come too late for the first requests.
        rt.Scenes.SetBuildList(new[] { new SceneDefinition("T", () => { var c = MakeController(); c.testMode = true; }) });
        Boot();
        // Compares in sequence, so it fixes the order of the three requests as well as their ids.
        Assert.Equal(
            new[] { "ca-app-pub-3940256099942544/6300978111", "ca-app-pub-3940256099942544/1033173712", "ca-app-pub-3940256099942544/5224354917" },
            net.Requests.Select(r => r.AdUnitId).ToArray());
    }

    [Fact]
    public void With_ads_disabled_only_the_rewarded_video_is_requested_and_adcounter_shows_nothing()
    {
        // Both keys are needed: without AdsStatusIsSet this would count as a first run, which
        // stores "Yes" for AdsEnabled.
        store.SetString(ProgressKeys.AdsStatusIsSet, "Yes");
        store.SetString(ProgressKeys.AdsEnabled, "No");
        var c = Boot();
        Assert.Equal(0, Loads(AdFormat.Banner));
        Assert.Equal(0, Loads(AdFormat.Interstitial));
        Assert.Equal(1, Loads(AdFormat.RewardedVideo));
        Assert.Null(c.bannerView);
        Assert.Null(c.interstitial);
        // Asks for an interstitial and for the banner through the flags, then runs 2 s, twice the
        // latency, so an ad wrongly requested would have time to appear.
        AdsController.adcounter = 1;
        AdsController.banner_hide = 1;
        host.RunSeconds(2f);
        Assert.Null(net.FullScreen);
        Assert.False(c.IsInterstitialLoaded());
        // With no banner and no interstitial these calls have nothing to act on and must return
        // without throwing.
        c.ShowBanner();
        c.HideBanner();
        c.ShowInterstitial();
        Assert.Null(net.FullScreen);
        Assert.Equal("No", store.GetString(ProgressKeys.AdsEnabled));
        Assert.True(c.IsRewardedBasedVideoLoaded());
    }

    [Fact]
    public void An_interstitial_asked_for_before_it_loaded_shows_in_the_first_frame_after_loading_exactly_once()
    {
        var c = Boot();
        AdsController.adcounter = 1;
        int shownAt = -1, loadedAt = -1, frame = 0;
        c.OnInterstitialAdLoaded += () => loadedAt = frame;
        // frame counts from 1 inside the loop. The limit of 200 frames is 4 s, well past the
        // latency, so the loop ends even if the ad never shows.
        while (frame++ < 200 && shownAt < 0)
        {
            rt.Frame(0.02f);
            // Until the ad is shown adcounter must stay 1, or the request would be lost while
            // loading.
            if (net.FullScreen != null) shownAt = frame;
            else Assert.Equal(1, AdsController.adcounter);
        }
        // A load after the first frame proves that the request really had to wait.
        Assert.True(loadedAt > 1);
        Assert.Equal(loadedAt, shownAt); // the frame whose start delivered the load shows it in its update
        Assert.True(shownAt > 0);
        // Showing the ad uses up the request. If the flag stayed at 1, the next interstitial would
        // open as soon as it had loaded.
        Assert.Equal(0, AdsController.adcounter);
        var shown = c.interstitial!;
        Assert.Equal(1, shown.TimesShown);
        host.RunSeconds(2.1f);
        Assert.True(net.FullScreen!.Close());
        host.RunSeconds(3f); // closed: destroyed and the next one requested and loaded
        Assert.True(shown.IsDestroyed);
        Assert.NotSame(shown, c.interstitial);
        Assert.True(c.IsInterstitialLoaded());
        // The replacement is loaded but stays off screen, because adcounter is back at 0.
        Assert.Null(net.FullScreen);
        Assert.Equal(2, Loads(AdFormat.Interstitial));
    }

    [Fact]
    public void ShowInterstitial_with_nothing_loaded_does_nothing_and_leaves_adcounter()
    {
        var c = Boot();
        c.ShowInterstitial();
        Assert.Null(net.FullScreen);
        // A call that comes too early is dropped, not remembered: it does not raise adcounter, so
        // nothing opens by itself when the load completes.
        Assert.Equal(0, AdsController.adcounter);
        host.RunSeconds(1.2f);
        c.ShowInterstitial();
        Assert.NotNull(net.FullScreen);
    }

    /// <summary>
    /// Flag 0 hides and 1 shows in each frame, while 2 changes nothing, so with 2 the result
    /// depends on what happened before.
    /// </summary>
    [Theory]
    [InlineData(0, true, false)]  // hidden even right after a fresh request showed it
    [InlineData(1, false, true)]
    [InlineData(2, false, false)] // left hidden
    [InlineData(2, true, true)]   // left as the fresh request showed it
    public void banner_hide_is_applied_every_frame(int flag, bool freshRequest, bool expectOnScreen)
    {
        var c = Boot();
        host.RunSeconds(1.2f); // banner loaded, kept hidden by the 0 set at start
        Assert.False(c.bannerView!.IsOnScreen);
        AdsController.banner_hide = flag;
        if (freshRequest)
        {
            c.ChangeBannerPosition(AdsController.BannerPosition.Bottom);
            Assert.True(c.bannerView.IsVisible);
            // The chosen position is kept in the controller's field, but the banner itself is
            // still created at the top.
            Assert.Equal(AdPosition.Top, c.bannerView.Position);
            Assert.Equal(AdsController.BannerPosition.Bottom, c.bannerPosition);
        }
        // 60 frames are 1.2 s, enough for the fresh request to load. Frames before that are
        // skipped by the state check, and the assertion after the loop makes sure that some were
        // really checked.
        for (int i = 0; i < 60; i++)
        {
            rt.Frame(0.02f);
            if (c.bannerView.State == AdLoadState.Loaded) Assert.Equal(expectOnScreen, c.bannerView.IsOnScreen);
        }
        Assert.Equal(AdLoadState.Loaded, c.bannerView.State);
    }

    [Fact]
    public void A_second_controller_resets_the_flags_and_destroys_itself()
    {
        var first = Boot();
        AdsController.adcounter = 1;
        AdsController.banner_hide = 1;
        // Scene B builds a second controller while the first lives on in the persistent scene, as
        // when the player returns to the home scene.
        rt.Scenes.LoadScene(1);
        rt.Frame(0.02f);
        // The duplicate clears the static flags as it wakes, so requests left from the scene
        // before do not carry over even though the first controller survives.
        Assert.Equal(0, AdsController.adcounter);
        Assert.Equal(0, AdsController.banner_hide);
        rt.Frame(0.02f);
        Assert.Same(first, AdsController.instance);
        Assert.True(first.IsAlive);
        var all = EngineObject.FindObjectsOfType<AdsController>();
        Assert.Single(all);
        Assert.Equal(1, Loads(AdFormat.Banner)); // the duplicate requested nothing
        Assert.Equal(1, Loads(AdFormat.RewardedVideo));
    }

    /// <summary>
    /// 720 and 721 sit on either side of a step: 720 is the last height that gives a 50 high
    /// banner.
    /// </summary>
    [Theory]
    [InlineData(400, 32)]
    [InlineData(720, 50)]
    [InlineData(721, 90)]
    public void Banners_are_smart_banners_at_the_top(int screenHeight, int bannerHeight)
    {
        rt.Get<RenderWorld>().SetScreenSize(960, screenHeight);
        var c = Boot();
        // The requested size is only remembered in bannerSize; the new banner is again a smart
        // banner.
        c.ChangeBannerSize(AdsController.BannerSize.Leaderboard);
        Assert.Equal(AdsController.BannerSize.Leaderboard, c.bannerSize);
        Assert.Same(AdSize.SmartBanner, c.bannerView!.Size);
        Assert.Equal(AdPosition.Top, c.bannerView.Position);
        Assert.Equal(bannerHeight, c.GetBannerHeight());
        Assert.Equal(960, c.GetBannerWidth());
        Assert.Equal((System.Numerics.Vector2.Zero, new System.Numerics.Vector2(960, bannerHeight)), c.bannerView.ScreenRect(960, screenHeight));
        Assert.Single(net.Banners); // the old one was destroyed
    }

    [Fact]
    public void The_rewarded_callback_learns_whether_the_reward_was_earned()
    {
        var c = Boot();
        var results = new List<bool>();
        c.ShowRewardBasedVideo(results.Add); // nothing loaded yet: not shown, never called
        Assert.Null(net.FullScreen);
        host.RunSeconds(1.2f);
        int loadedEvents = 0;
        // Subscribed after the first video had loaded, so the count of 1 below belongs to the next
        // one alone.
        c.OnRewardBasedVideoAdLoaded += () => loadedEvents++;

        c.ShowRewardBasedVideo(results.Add);
        // Closing after 2 s earns nothing, while the second video, closed after 5.2 s, earns the
        // reward.
        host.RunSeconds(2f);
        net.FullScreen!.Close(); // closed early
        rt.Frame(0.02f);
        Assert.Equal(new[] { false }, results);
        Assert.False(c.rewardedVideoWatched);

        host.RunSeconds(1.2f); // the next video, requested on close, has loaded
        Assert.Equal(1, loadedEvents);
        c.ShowRewardBasedVideo(results.Add);
        host.RunSeconds(5.2f);
        net.FullScreen!.Close();
        rt.Frame(0.02f);
        Assert.Equal(new[] { false, true }, results);
        // The flag is cleared again after a reward too; left true, it would pay out for the next
        // video even if closed early.
        Assert.False(c.rewardedVideoWatched);
        // The callback is dropped after use, so a later close can't call it a second time.
        Assert.Null(c.rewardedCallback);
    }

    [Fact]
    public void Failed_loads_are_retried_after_6_10_and_30_seconds_without_limit()
    {
        net.Settings.FailureProbability = 1;
        Boot();
        // Each cycle: 1 s latency, then the fixed wait.
        host.RunSeconds(1.1f + 6f - 0.2f);
        // 6.9 s have passed and the banner's retry is due at 1 + 6 = 7 s. The next 0.3 s cross
        // that point, and 4 s more reach 11.2 s, just past the interstitial's 1 + 10.
        Assert.Equal(1, Loads(AdFormat.Banner));
        host.RunSeconds(0.3f);
        Assert.Equal(2, Loads(AdFormat.Banner));
        Assert.Equal(1, Loads(AdFormat.Interstitial));
        host.RunSeconds(4f);
        Assert.Equal(2, Loads(AdFormat.Interstitial));

        host.RunSeconds(300f);
        // Adds up to the 311.2 s run so far. That gives 44 to 45 banner, 28 to 29 interstitial and
        // 10 to 11 rewarded requests; the spare one covers the request at time 0 and rounding to
        // whole frames.
        double t = 300 + 1.1 + 6.1 + 4;
        // A cycle is the latency plus the wait: 7, 11 and 31 s.
        Assert.InRange(Loads(AdFormat.Banner), (int)(t / 7), (int)(t / 7) + 1);
        Assert.InRange(Loads(AdFormat.Interstitial), (int)(t / 11), (int)(t / 11) + 1);
        Assert.InRange(Loads(AdFormat.RewardedVideo), (int)(t / 31), (int)(t / 31) + 1);
        Assert.True(Loads(AdFormat.Banner) > 40);
        Assert.Single(net.Banners); // each retry destroys the failed banner first
    }

    [Fact]
    public void DisableAds_switches_banner_and_interstitial_off_for_good_and_keeps_the_rewarded_video()
    {
        net.Settings.FailureProbability = 1;
        var c = Boot();
        host.RunSeconds(1.2f); // all three failed; retries wait
        // Loads succeed from here on, so a retry that slipped through would bring a visible ad
        // back instead of failing unnoticed.
        net.Settings.FailureProbability = 0;
        c.DisableAds();
        Assert.Equal("No", store.GetString(ProgressKeys.AdsEnabled));
        Assert.Null(c.bannerView);
        Assert.Null(c.interstitial);
        Assert.Empty(net.Banners);
        // Longer than the waits of 6, 10 and 30 s, so each pending retry has come due. The
        // rewarded one runs at about 31 s and has loaded by 32 s.
        host.RunSeconds(40f);
        Assert.Equal(1, Loads(AdFormat.Banner));      // the waiting retries did not bring them back
        Assert.Equal(1, Loads(AdFormat.Interstitial));
        Assert.True(c.IsRewardedBasedVideoLoaded());
        // Even a direct request through the flag must show nothing once ads are off.
        AdsController.adcounter = 1;
        rt.Frame(0.02f);
        Assert.Null(net.FullScreen);
    }
}
