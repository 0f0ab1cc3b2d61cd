/*
 * Keeps ads loaded for the whole run and lets other game code, such as the race camera's
 * information panel, steer them through two shared integers. Awake settles which controller
 * survives, Start makes the first requests, and Update then polls the flags. Network events drive
 * the rest: a failed load starts a coroutine that waits and requests again, and closing an
 * interstitial or a rewarded video requests the next one. Banner and interstitial are new objects
 * on each request, while the rewarded video is one shared object. The stored AdsEnabled setting is
 * read at start and in ShowInterstitial; it does not hold back the rewarded video.
 */
using System.Collections;
using System.Globalization;
using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;

namespace Throttle.Game.Ads;

/// <summary>
/// The one component that talks to the ads network. It keeps itself alive across scene loads, requests a banner,
/// an interstitial and a rewarded video at start, retries failed loads after fixed waits, and shows or hides the
/// banner and shows the interstitial as the two flags <see cref="banner_hide"/> and <see cref="adcounter"/> ask.
/// </summary>
public class AdsController : Behaviour
{
    public enum BannerPosition { Top = 0, Bottom = 1, TopLeft = 2, TopRight = 3, BottomLeft = 4, BottomRight = 5, Center = 6 }

    public enum BannerSize { Banner = 0, MediumRectangle = 1, IABBanner = 2, Leaderboard = 3, SmartBanner = 4 }

    public delegate void OnInterstitialAdLoadedAction();

    public delegate void OnRewardBasedVideoAdLoadedAction();

    public const string TestBannerId = "ca-app-pub-3940256099942544/6300978111";
    public const string TestInterstitialId = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewardedId = "ca-app-pub-3940256099942544/5224354917";

    // Written every frame while the banner is kept hidden: one constant text, no allocation per frame.
    private const string BannerHiddenLine = "banner_hide--------0";
    private const float BannerRetrySeconds = 6f;
    private const float InterstitialRetrySeconds = 10f;
    private const float RewardedRetrySeconds = 30f;

    // The flags and the current instance are shared by the whole game. They live with the runtime rather than
    // in plain statics so that each engine instance (each test) has its own; the game sees one set per run.
    private sealed class Shared
    {
        public int adcounter;
        public int banner_hide;
        public AdsController? instance;
    }

    /// <summary>
    /// Looked up on each access and not cached in a static, so the flags follow Runtime.Current
    /// when the engine instance changes.
    /// </summary>
    private static Shared Flags => Runtime.Current.Scenes.Persistent.GetService(_ => new Shared());

    /// <summary>Interstitial request: 1 asks for the interstitial at the next frame in which one is loaded.</summary>
    public static int adcounter
    {
        get => Flags.adcounter;
        set => Flags.adcounter = value;
    }

    /// <summary>Banner visibility, applied every frame: 0 hidden, 1 shown, anything else leaves it as it is.</summary>
    public static int banner_hide
    {
        get => Flags.banner_hide;
        set => Flags.banner_hide = value;
    }

    /// <summary>The surviving controller.</summary>
    public static AdsController? instance
    {
        get => Flags.instance;
        private set => Flags.instance = value;
    }

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    public bool testMode;
    public string androidBannerId = "";
    public string iphoneBannerId = "";
    public string androidInterstitialId = "";
    public string iphoneInterstitialId = "";
    public string androidRewarededId = "";
    public string iphoneRewardedId = "";
    public BannerPosition bannerPosition = BannerPosition.Top;
    public BannerSize bannerSize;
    /// <summary>
    /// True while this controller's handlers sit on the shared rewarded-video object; it keeps
    /// repeated requests from subscribing twice and tells OnDestroy whether there is anything to
    /// remove.
    /// </summary>
    internal bool rewardBasedEventHandlersSet;
    /// <summary>
    /// Set by the reward event, then passed to the callback and cleared when the video closes, so
    /// one video's reward does not count for the next.
    /// </summary>
    internal bool rewardedVideoWatched;
    /// <summary>
    /// Serves one showing: stored by ShowRewardBasedVideo and cleared when that video closes.
    /// </summary>
    internal Action<bool>? rewardedCallback;

    public event OnInterstitialAdLoadedAction? OnInterstitialAdLoaded;

    public event OnRewardBasedVideoAdLoadedAction? OnRewardBasedVideoAdLoaded;

    // Retries in flight, so switching ads off can stop them from bringing a banner or interstitial back.
    private Routine? bannerRetry;
    private Routine? interstitialRetry;

    public AdsController()
    {
        bannerSize = BannerSize.SmartBanner;
    }

    protected override void Awake()
    {
        // The flags are reset before the survivor check, so a duplicate that is about to be
        // destroyed also clears them: a scene that brings its own controller begins with the
        // banner hidden and no interstitial pending.
        banner_hide = 0;
        adcounter = 0;
        var current = instance;
        if (!Alive(current))
        {
            DontDestroyOnLoad(GameObject);
            instance = this;
        }
        else if (current != this)
        {
            Destroy(GameObject);
        }
    }

    protected override void Start()
    {
        // A duplicate that still gets here must not request a second set of ads.
        if (instance != this) return;
        adcounter = 0;
        banner_hide = 0;
        // Runs once per stored profile: ads are switched on the first time and the marker is kept,
        // so a later "No" written by DisableAds is not overwritten at the next start.
        if (Prefs.GetString(ProgressKeys.AdsStatusIsSet) != ProgressKeys.Yes)
        {
            Prefs.SetString(ProgressKeys.AdsStatusIsSet, ProgressKeys.Yes);
            Prefs.SetString(ProgressKeys.AdsEnabled, ProgressKeys.Yes);
        }
        // The ids must be replaced before the requests below, which read these fields.
        if (testMode)
        {
            androidBannerId = TestBannerId;
            androidInterstitialId = TestInterstitialId;
            androidRewarededId = TestRewardedId;
        }
        if (Prefs.GetString(ProgressKeys.AdsEnabled) == ProgressKeys.Yes)
        {
            RequestBanner();
            RequestInterstitial();
        }
        RequestRewardBasedVideo();
        Log.Info("banner_hide--------" + banner_hide.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Update()
    {
        // A request made before an interstitial has loaded stays at 1 and is tried again each
        // frame. The flag is cleared before showing, so one request gives one interstitial.
        if (adcounter == 1 && interstitial != null && interstitial.IsLoaded())
        {
            adcounter = 0;
            interstitial.Show();
        }
        // The flag is applied again each frame, so it wins over direct calls: with 0, a banner
        // shown by ShowBanner or by a fresh request is hidden again at the next Update.
        if (banner_hide == 0)
        {
            Log.Info(BannerHiddenLine);
            bannerView?.Hide();
        }
        if (banner_hide == 1) bannerView?.Show();
    }

    protected override void OnDestroy()
    {
        // The rewarded-video object outlives this controller; it must not call back into a destroyed one.
        if (rewardBasedEventHandlersSet && rewardBasedVideo != null)
        {
            rewardBasedVideo.OnAdFailedToLoad -= HandleOnRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdLoaded -= HandleOnRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdClosed -= HandleOnRewardBasedVideoClosed;
            rewardBasedVideo.OnAdRewarded -= HandleOnRewardBasedVideoRewarded;
            rewardBasedEventHandlersSet = false;
        }
    }

    // ---- requests ------------------------------------------------------------------------------

    private static AdRequest BuildRequest(bool withTestDevice)
    {
        var b = new AdRequest.Builder();
        if (withTestDevice) b.AddTestDevice(AdRequest.TestDeviceSimulator);
        return b.Build();
    }

    /// <summary>
    /// Overwrites bannerView without destroying the previous one, so a caller that may already have
    /// a banner destroys it first. The failure handler belongs to the new view and has to be
    /// attached on each request.
    /// </summary>
    internal void RequestBanner()
    {
        bannerView = new BannerView(androidBannerId, GetAdSize(bannerSize), GetAdPosition(bannerPosition));
        bannerView.LoadAd(BuildRequest(withTestDevice: true));
        bannerView.Show();
        bannerView.OnAdFailedToLoad += HandleOnBannerAdFailedToLoad;
    }

    /// <summary>
    /// As with the banner, the old interstitial must be destroyed by the caller, and the handlers
    /// are attached anew because each request makes a new object.
    /// </summary>
    internal void RequestInterstitial()
    {
        interstitial = new InterstitialAd(androidInterstitialId);
        interstitial.LoadAd(BuildRequest(withTestDevice: true));
        interstitial.OnAdFailedToLoad += HandleOnInterstitialAdFailedToLoad;
        interstitial.OnAdLoaded += HandleOnInterstitialAdLoaded;
        interstitial.OnAdClosed += HandleOnInterstitialAdClosed;
    }

    internal void RequestRewardBasedVideo()
    {
        rewardBasedVideo = RewardBasedVideoAd.Instance;
        rewardBasedVideo.LoadAd(BuildRequest(withTestDevice: false), androidRewarededId);
        // The instance is the same object on each request; subscribing again would run every
        // handler twice, and one failure would then start two retries.
        if (!rewardBasedEventHandlersSet)
        {
            rewardBasedVideo.OnAdFailedToLoad += HandleOnRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdLoaded += HandleOnRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdClosed += HandleOnRewardBasedVideoClosed;
            rewardBasedVideo.OnAdRewarded += HandleOnRewardBasedVideoRewarded;
            rewardBasedEventHandlersSet = true;
        }
    }

    // Every banner is a smart banner at the top, whatever was asked for.
    private static AdSize GetAdSize(BannerSize size) => AdSize.SmartBanner;

    private static AdPosition GetAdPosition(BannerPosition position) => AdPosition.Top;

    // ---- public operations ---------------------------------------------------------------------

    public void ShowBanner() => bannerView?.Show();

    public void HideBanner() => bannerView?.Hide();

    public void ChangeBannerPosition(BannerPosition position)
    {
        bannerPosition = position;
        // The old view is destroyed while the field still refers to it; RequestBanner replaces the
        // reference.
        bannerView?.Destroy();
        RequestBanner();
    }

    public void ChangeBannerSize(BannerSize size)
    {
        bannerSize = size;
        bannerView?.Destroy();
        RequestBanner();
    }

    public int GetBannerWidth() => Screen.Width;

    public int GetBannerHeight()
    {
        int h = Screen.Height;
        // Both limits are inclusive: a height of 400 gives 32, 401 to 720 gives 50, and 721 or
        // more gives 90.
        return h <= 400 ? 32 : h <= 720 ? 50 : 90;
    }

    /// <summary>
    /// Unlike adcounter, this leaves no request pending: if ads are off or nothing is loaded, the
    /// call has no later effect.
    /// </summary>
    public void ShowInterstitial()
    {
        if (Prefs.GetString(ProgressKeys.AdsEnabled) == ProgressKeys.Yes && interstitial != null && interstitial.IsLoaded())
            interstitial.Show();
    }

    public bool IsInterstitialLoaded() => interstitial != null && interstitial.IsLoaded();

    /// <summary>
    /// If no video is loaded, the callback is neither stored nor called, so callers should check
    /// IsRewardedBasedVideoLoaded first. Otherwise it is called once, on closing, with true if the
    /// reward was earned.
    /// </summary>
    public void ShowRewardBasedVideo(Action<bool>? callback)
    {
        if (rewardBasedVideo == null || !rewardBasedVideo.IsLoaded()) return;
        rewardedCallback = callback;
        rewardBasedVideo.Show();
    }

    public bool IsRewardedBasedVideoLoaded() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    /// <summary>
    /// Stores the choice for later starts and removes what is loaded now. With both fields null,
    /// Update and the show and hide methods have nothing to act on. The rewarded video, its retry
    /// included, is left running.
    /// </summary>
    public void DisableAds()
    {
        Prefs.SetString(ProgressKeys.AdsEnabled, ProgressKeys.No);
        // A retry already waiting would otherwise bring the banner or interstitial back after ads are off.
        StopCoroutine(bannerRetry);
        StopCoroutine(interstitialRetry);
        bannerRetry = interstitialRetry = null;
        bannerView?.Destroy();
        bannerView = null;
        interstitial?.Destroy();
        interstitial = null;
    }

    // ---- network events ------------------------------------------------------------------------

    private void HandleOnBannerAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        bannerRetry = StartCoroutine(ReRequestBanner());

    /// <summary>
    /// The replacement gets this same handler, so failures repeat the cycle, one wait apart, until
    /// a load succeeds.
    /// </summary>
    private void HandleOnInterstitialAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        interstitialRetry = StartCoroutine(ReRequestInterstitial());

    private void HandleOnInterstitialAdLoaded(object? sender, EventArgs args) => OnInterstitialAdLoaded?.Invoke();

    /// <summary>
    /// An interstitial can be shown only once, so the used one is destroyed and the next starts
    /// loading at once, ready for a later request.
    /// </summary>
    private void HandleOnInterstitialAdClosed(object? sender, EventArgs args)
    {
        interstitial?.Destroy();
        RequestInterstitial();
    }

    /// <summary>
    /// This retry is not kept in a field, since DisableAds does not stop rewarded videos.
    /// </summary>
    private void HandleOnRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        StartCoroutine(ReRequestRewardedVideo());

    private void HandleOnRewardBasedVideoLoaded(object? sender, EventArgs args) => OnRewardBasedVideoAdLoaded?.Invoke();

    private void HandleOnRewardBasedVideoRewarded(object? sender, Reward reward) => rewardedVideoWatched = true;

    private void HandleOnRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        RequestRewardBasedVideo();
        var callback = rewardedCallback;
        if (callback != null)
        {
            // Cleared before the call, so a callback that shows another video can store its own
            // without losing it here.
            rewardedCallback = null;
            callback(rewardedVideoWatched);
        }
        rewardedVideoWatched = false;
    }

    private IEnumerator ReRequestBanner()
    {
        yield return new WaitForSeconds(BannerRetrySeconds);
        // The field is read after the wait, so the banner destroyed is the one current at that
        // moment, even if it was replaced meanwhile.
        bannerView?.Destroy();
        RequestBanner();
    }

    private IEnumerator ReRequestInterstitial()
    {
        yield return new WaitForSeconds(InterstitialRetrySeconds);
        interstitial?.Destroy();
        RequestInterstitial();
    }

    private IEnumerator ReRequestRewardedVideo()
    {
        yield return new WaitForSeconds(RewardedRetrySeconds);
        // Nothing is destroyed first: the shared object is simply told to load again.
        RequestRewardBasedVideo();
    }
}
