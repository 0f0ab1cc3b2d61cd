using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Ads;

/// <summary>Load state of an advertisement.</summary>
public enum AdLoadState { NotLoaded, Loading, Loaded, Failed }

/// <summary>What every advertisement shares: its unit id, its load state and the network it belongs to.</summary>
public abstract class AdUnit
{
    internal long Ticket;

    private protected AdUnit(AdsNetwork network, AdFormat format, string adUnitId)
    {
        Network = network;
        Format = format;
        AdUnitId = adUnitId ?? "";
    }

    internal AdsNetwork Network { get; }

    public AdFormat Format { get; }

    public string AdUnitId { get; private protected set; }

    public AdLoadState State { get; private protected set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>The message of the last failed load.</summary>
    public string? LastError { get; private set; }

    private protected void StartLoad(AdRequest request)
    {
        if (IsDestroyed) return;
        State = AdLoadState.Loading;
        Network.BeginLoad(this, request);
    }

    internal void FinishLoad(string? error)
    {
        if (error == null)
        {
            State = AdLoadState.Loaded;
            LastError = null;
            Network.Post(() => { if (!IsDestroyed) RaiseLoaded(); });
        }
        else
        {
            State = AdLoadState.Failed;
            LastError = error;
            var args = new AdFailedToLoadEventArgs(error);
            Network.Post(() => { if (!IsDestroyed) RaiseFailed(args); });
        }
    }

    private protected abstract void RaiseLoaded();

    private protected abstract void RaiseFailed(AdFailedToLoadEventArgs args);

    internal virtual void Advance(float dt) { }

    private protected void MarkDestroyed()
    {
        IsDestroyed = true;
        State = AdLoadState.NotLoaded;
        Network.Cancel(this);
    }
}

/// <summary>A banner strip. It appears once loaded and asked to show; hiding keeps it loaded.</summary>
public sealed class BannerView : AdUnit
{
    public BannerView(string adUnitId, AdSize adSize, AdPosition position)
        : base(Runtime.Current.Get<AdsNetwork>(), AdFormat.Banner, adUnitId)
    {
        Size = Check.NotNull(adSize, nameof(adSize));
        Position = position;
        Network.Register(this);
    }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public AdSize Size { get; }

    public AdPosition Position { get; }

    /// <summary>Asked to show (it is on screen only while also loaded).</summary>
    public bool IsVisible { get; private set; }

    public bool IsOnScreen => IsVisible && State == AdLoadState.Loaded && !IsDestroyed;

    public void LoadAd(AdRequest request) => StartLoad(request);

    public void Show()
    {
        if (!IsDestroyed) IsVisible = true;
    }

    public void Hide() => IsVisible = false;

    public void Destroy()
    {
        if (IsDestroyed) return;
        IsVisible = false;
        MarkDestroyed();
        Network.Unregister(this);
    }

    /// <summary>Where the banner sits on a screen of this size (pixels, top-left origin).</summary>
    public (Vector2 Min, Vector2 Size) ScreenRect(int screenWidth, int screenHeight)
    {
        var (w, h) = Size.PixelSize(screenWidth, screenHeight);
        float left = 0f, centre = (screenWidth - w) * 0.5f, right = screenWidth - w;
        float top = 0f, middle = (screenHeight - h) * 0.5f, bottom = screenHeight - h;
        var min = Position switch
        {
            AdPosition.Top => new Vector2(centre, top),
            AdPosition.Bottom => new Vector2(centre, bottom),
            AdPosition.TopLeft => new Vector2(left, top),
            AdPosition.TopRight => new Vector2(right, top),
            AdPosition.BottomLeft => new Vector2(left, bottom),
            AdPosition.BottomRight => new Vector2(right, bottom),
            _ => new Vector2(centre, middle),
        };
        return (min, new Vector2(w, h));
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailed(AdFailedToLoadEventArgs args) => OnAdFailedToLoad?.Invoke(this, args);
}

/// <summary>
/// A full-screen advertisement shown once per load: after it is shown it no longer counts as loaded. It offers
/// its close button after a short delay; closing raises the closed event.
/// </summary>
public sealed class InterstitialAd : AdUnit, IFullScreenAd
{
    private float elapsed;

    public InterstitialAd(string adUnitId) : base(Runtime.Current.Get<AdsNetwork>(), AdFormat.Interstitial, adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsShowing { get; private set; }

    /// <summary>How many times this ad has been shown (0 or 1).</summary>
    public int TimesShown { get; private set; }

    public void LoadAd(AdRequest request)
    {
        if (!IsShowing) StartLoad(request);
    }

    public bool IsLoaded() => !IsDestroyed && State == AdLoadState.Loaded;

    public void Show()
    {
        if (!IsLoaded() || !Network.TryBeginFullScreen(this)) return;
        State = AdLoadState.NotLoaded;
        IsShowing = true;
        TimesShown++;
        elapsed = 0f;
        Network.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
    }

    public void Destroy()
    {
        if (IsDestroyed) return;
        if (IsShowing)
        {
            IsShowing = false;
            Network.EndFullScreen(this);
        }
        MarkDestroyed();
    }

    float IFullScreenAd.ElapsedSeconds => elapsed;

    public bool CanClose => IsShowing && elapsed + 1e-6f >= Network.Settings.InterstitialCloseDelaySeconds;

    float IFullScreenAd.CountdownSeconds => 0f;

    public bool Close()
    {
        if (!CanClose) return false;
        IsShowing = false;
        Network.EndFullScreen(this);
        Network.Post(() => { if (!IsDestroyed) OnAdClosed?.Invoke(this, EventArgs.Empty); });
        return true;
    }

    internal override void Advance(float dt) => elapsed += dt;

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailed(AdFailedToLoadEventArgs args) => OnAdFailedToLoad?.Invoke(this, args);
}

/// <summary>
/// The one shared rewarded-video object of a runtime. A shown video counts down; when the countdown runs out
/// the reward is granted. The player may close it at any time, before the end without the reward.
/// </summary>
public sealed class RewardBasedVideoAd : AdUnit, IFullScreenAd
{
    private float elapsed;
    private bool rewardGranted;

    internal RewardBasedVideoAd(AdsNetwork network) : base(network, AdFormat.RewardedVideo, "") { }

    /// <summary>The shared object of the current runtime.</summary>
    public static RewardBasedVideoAd Instance => Runtime.Current.Get<AdsNetwork>().RewardedVideo;

    public event EventHandler<EventArgs>? OnAdLoaded;

    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;

    public event EventHandler<EventArgs>? OnAdOpening;

    public event EventHandler<EventArgs>? OnAdStarted;

    public event EventHandler<Reward>? OnAdRewarded;

    public event EventHandler<EventArgs>? OnAdClosed;

    public bool IsShowing { get; private set; }

    /// <summary>Loads a video; a load while one is showing is ignored.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (IsShowing) return;
        AdUnitId = adUnitId ?? "";
        StartLoad(request);
    }

    public bool IsLoaded() => State == AdLoadState.Loaded;

    public void Show()
    {
        if (!IsLoaded() || !Network.TryBeginFullScreen(this)) return;
        State = AdLoadState.NotLoaded;
        IsShowing = true;
        elapsed = 0f;
        rewardGranted = false;
        Network.Post(() => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Network.Post(() => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    float IFullScreenAd.ElapsedSeconds => elapsed;

    public bool CanClose => IsShowing;

    public float CountdownSeconds => IsShowing ? MathF.Max(0f, Network.Settings.RewardedVideoSeconds - elapsed) : 0f;

    /// <summary>True once the running video has granted its reward.</summary>
    public bool RewardGranted => rewardGranted;

    public bool Close()
    {
        if (!IsShowing) return false;
        IsShowing = false;
        Network.EndFullScreen(this);
        Network.Post(() => OnAdClosed?.Invoke(this, EventArgs.Empty));
        return true;
    }

    internal override void Advance(float dt)
    {
        if (!IsShowing) return;
        elapsed += dt;
        if (rewardGranted || elapsed + 1e-6f < Network.Settings.RewardedVideoSeconds) return;
        rewardGranted = true;
        var reward = new Reward(Network.Settings.RewardType, Network.Settings.RewardAmount);
        Network.Post(() => OnAdRewarded?.Invoke(this, reward));
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);

    private protected override void RaiseFailed(AdFailedToLoadEventArgs args) => OnAdFailedToLoad?.Invoke(this, args);
}
