using System.Numerics;
using System.Text.RegularExpressions;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Rendering;

namespace Throttle.Engine.Ads;

/// <summary>
/// A simulated mobile ads network for one runtime. Loads finish after a latency and fail with a probability;
/// results reach the game as events on the main thread, at the start of a frame and never while the game is
/// suspended (a full-screen ad's own events wait until it closes, as on a phone where the ad covers the app).
/// A full-screen ad suspends the game while it shows; the time scale is left alone.
/// </summary>
public sealed partial class AdsNetwork : EngineSystem
{
    private const int MaxRecords = 256;
    private System.Random random = null!;
    private readonly List<PendingLoad> pending = new();
    private readonly Queue<Action> events = new();
    private readonly List<BannerView> banners = new();
    private readonly List<AdLoadRecord> records = new();
    private readonly int[] loadCounts = new int[3];
    private double clock;
    private double failureSum;
    private RewardBasedVideoAd? rewarded;

    private readonly record struct PendingLoad(AdUnit Unit, long Ticket, double Due, string? Error);

    internal AdsNetwork() { }

    protected internal override void OnInstalled()
    {
        // Its own generator, so advertising never shifts the game's random numbers, yet runs repeat given a seed.
        random = new System.Random(unchecked(Runtime.Seed * 31 + 7));
        var world = Runtime.Get<RenderWorld>();
        world.TopLayer += AppendDrawCommands;
        world.TopLayerHitTest += Covers;
    }

    /// <summary>Loads that finished, the full-screen ad's close button, then the events, before the game runs.</summary>
    protected internal override void FrameStart(float realDeltaTime) => Tick();

    public AdsNetworkSettings Settings { get; } = new();

    /// <summary>Seconds of real time the network has run.</summary>
    public double Clock => clock;

    /// <summary>The screen the ads are laid out on.</summary>
    public int ScreenWidth => Runtime.Get<RenderWorld>().ScreenWidth;

    public int ScreenHeight => Runtime.Get<RenderWorld>().ScreenHeight;

    /// <summary>The full-screen ad showing now, if any.</summary>
    public IFullScreenAd? FullScreen { get; private set; }

    /// <summary>The shared rewarded-video object.</summary>
    public RewardBasedVideoAd RewardedVideo => rewarded ??= new RewardBasedVideoAd(this);

    /// <summary>The banners that exist (not destroyed).</summary>
    public IReadOnlyList<BannerView> Banners => banners;

    /// <summary>The last requests received, oldest first (bounded).</summary>
    public IReadOnlyList<AdLoadRecord> Requests => records;

    /// <summary>How many loads of a kind were requested in this run.</summary>
    public int LoadCount(AdFormat format) => loadCounts[(int)format];

    /// <summary>Loads in flight.</summary>
    public int PendingLoads => pending.Count;

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}\z", RegexOptions.CultureInvariant)]
    private static partial Regex UnitIdPattern();

    /// <summary>True for a unit id of the form "ca-app-pub-" + 16 digits + "/" + 10 digits.</summary>
    public static bool IsValidUnitId(string? id) => id != null && UnitIdPattern().IsMatch(id);

    // ---- loads ---------------------------------------------------------------------------------

    internal long BeginLoad(AdUnit unit, AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        long ticket = ++unit.Ticket;
        loadCounts[(int)unit.Format]++;
        records.Add(new AdLoadRecord(unit.Format, unit.AdUnitId, request.TestDevices, clock));
        if (records.Count > MaxRecords) records.RemoveAt(0);

        string? error = null;
        if (!IsValidUnitId(unit.AdUnitId))
        {
            error = "Invalid ad unit id";
            Runtime.Log.Warning($"{Describe(unit.Format)} will not load: unit id \"{Printable(unit.AdUnitId)}\" is not of the form " +
                           "\"ca-app-pub-\" + 16 digits + \"/\" + 10 digits.");
        }
        else if (DecideFailure())
        {
            error = "No fill";
        }
        // Results always come later, never inside the load call: callers subscribe after they load.
        pending.Add(new PendingLoad(unit, ticket, clock + Latency(), error));
        return ticket;
    }

    private double Latency()
    {
        var s = Settings;
        double l = Math.Max(0f, s.LatencySeconds);
        if (!s.Deterministic && s.LatencyJitterSeconds > 0f) l += random.NextDouble() * s.LatencyJitterSeconds;
        return l;
    }

    private bool DecideFailure()
    {
        double p = Math.Clamp(Settings.FailureProbability, 0.0, 1.0);
        if (p <= 0.0) return false;
        if (p >= 1.0) return true;
        if (!Settings.Deterministic) return random.NextDouble() < p;
        double before = failureSum;
        failureSum += p;
        return Math.Floor(failureSum + 1e-9) > Math.Floor(before + 1e-9);
    }

    private static string Describe(AdFormat f) => f switch
    {
        AdFormat.Banner => "Banner ad",
        AdFormat.Interstitial => "Interstitial ad",
        _ => "Rewarded video ad",
    };

    // Unit ids come from settings; keep control characters out of the log line.
    private static string Printable(string s)
    {
        if (s.Length > 80) s = s[..80] + "…";
        return string.Create(s.Length, s, static (span, src) =>
        {
            for (int i = 0; i < src.Length; i++) span[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }

    internal void Cancel(AdUnit unit) => unit.Ticket++;

    internal void Register(BannerView b) => banners.Add(b);

    internal void Unregister(BannerView b) => banners.Remove(b);

    internal void Post(Action a) => events.Enqueue(a);

    // ---- full screen ---------------------------------------------------------------------------

    internal bool TryBeginFullScreen(IFullScreenAd ad)
    {
        if (FullScreen != null) return false;
        FullScreen = ad;
        Runtime.Suspend(this);
        return true;
    }

    internal void EndFullScreen(IFullScreenAd ad)
    {
        if (FullScreen != ad) return;
        FullScreen = null;
        Runtime.Unsuspend(this);
    }

    /// <summary>The close button of a full-screen ad on a screen of this size (top right, square).</summary>
    public static (Vector2 Min, Vector2 Size) CloseButtonRect(int screenWidth, int screenHeight)
    {
        float side = MathF.Max(36f, MathF.Round(MathF.Min(screenWidth, screenHeight) * 0.07f));
        float margin = MathF.Round(side * 0.4f);
        return (new Vector2(screenWidth - margin - side, margin), new Vector2(side, side));
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Advances the network by real time: loads, the full-screen ad and its close button, then events.</summary>
    private void Tick()
    {
        float dt = Runtime.TimeState.UnscaledDeltaTime;
        clock += dt;

        for (int i = 0; i < pending.Count; i++)
        {
            var p = pending[i];
            if (p.Unit.Ticket != p.Ticket || p.Unit.IsDestroyed)
            {
                pending.RemoveAt(i--);
                continue;
            }
            if (clock + 1e-9 < p.Due) continue;
            pending.RemoveAt(i--);
            p.Unit.FinishLoad(p.Error);
        }

        if (FullScreen is AdUnit showing)
        {
            showing.Advance(dt);
            HandleCloseInput();
            if (FullScreen != null && Settings.AutoCloseSeconds > 0f && FullScreen.ElapsedSeconds >= Settings.AutoCloseSeconds)
                FullScreen.Close();
        }
        BlockPointerOverAds();

        if (Runtime.IsSuspended) return;
        int n = events.Count; // events posted by handlers wait for the next frame
        for (int i = 0; i < n && events.Count > 0 && !Runtime.IsSuspended; i++)
        {
            var e = events.Dequeue();
            if (Runtime.CatchCallbackExceptions)
            {
                try { e(); }
                catch (Exception ex) { Runtime.Log.Error($"An ad event handler threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}"); }
            }
            else
            {
                e();
            }
        }
    }

    private void HandleCloseInput()
    {
        var ad = FullScreen;
        if (ad == null || !ad.CanClose) return;
        var input = Runtime.Input;
        bool close = input.GetKeyDown(KeyCode.Escape);
        if (!close && input.RawMouseButtonDown(0))
        {
            var (min, size) = CloseButtonRect(ScreenWidth, ScreenHeight);
            var m = input.MousePosition;
            close = m.X >= min.X && m.Y >= min.Y && m.X < min.X + size.X && m.Y < min.Y + size.Y;
        }
        if (close) ad.Close();
    }

    // The pointer over an ad works the ad, not the game or the widgets beneath it.
    private void BlockPointerOverAds()
    {
        if (Covers(Runtime.Input.MousePosition)) Runtime.Input.PointerBlocked = true;
    }

    /// <summary>True when an ad on screen covers the point: any point while a full-screen ad shows.</summary>
    public bool Covers(Vector2 screen)
    {
        if (FullScreen != null) return true;
        foreach (var b in banners)
        {
            if (!b.IsOnScreen) continue;
            var (min, size) = b.ScreenRect(ScreenWidth, ScreenHeight);
            if (screen.X >= min.X && screen.Y >= min.Y && screen.X < min.X + size.X && screen.Y < min.Y + size.Y) return true;
        }
        return false;
    }
}
