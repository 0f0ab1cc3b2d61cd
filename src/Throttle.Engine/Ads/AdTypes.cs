namespace Throttle.Engine.Ads;

/// <summary>The three kinds of advertisement the network serves.</summary>
public enum AdFormat { Banner, Interstitial, RewardedVideo }

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>
/// A banner size. Fixed sizes are in pixels; the smart banner spans the screen width and takes its height
/// from the screen height (<see cref="SmartBannerHeight"/>).
/// </summary>
public sealed class AdSize
{
    public static readonly AdSize Banner = new("Banner", 320, 50);
    public static readonly AdSize MediumRectangle = new("MediumRectangle", 300, 250);
    public static readonly AdSize IABBanner = new("IABBanner", 468, 60);
    public static readonly AdSize Leaderboard = new("Leaderboard", 728, 90);
    public static readonly AdSize SmartBanner = new("SmartBanner", 0, 0, smart: true);

    private AdSize(string name, int width, int height, bool smart = false)
    {
        Name = name;
        Width = width;
        Height = height;
        IsSmartBanner = smart;
    }

    public string Name { get; }

    /// <summary>Width in pixels (0 for the smart banner, which takes the screen width).</summary>
    public int Width { get; }

    public int Height { get; }

    public bool IsSmartBanner { get; }

    /// <summary>The height of a smart banner on a screen this many pixels high: 32 up to 400, 50 up to 720, 90 above.</summary>
    public static int SmartBannerHeight(int screenHeight) => screenHeight <= 400 ? 32 : screenHeight <= 720 ? 50 : 90;

    /// <summary>The size in pixels on a screen of the given size.</summary>
    public (int Width, int Height) PixelSize(int screenWidth, int screenHeight) =>
        IsSmartBanner ? (Math.Max(0, screenWidth), SmartBannerHeight(screenHeight)) : (Width, Height);

    public override string ToString() => Name;
}

/// <summary>What a load asks for. Test devices get test advertisements, never paid ones.</summary>
public sealed class AdRequest
{
    /// <summary>The marker of the emulator as a test device.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    private AdRequest(IReadOnlyList<string> testDevices) => TestDevices = testDevices;

    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        private readonly List<string> devices = new();

        public Builder AddTestDevice(string deviceId)
        {
            ArgumentNullException.ThrowIfNull(deviceId);
            devices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(devices.ToArray());
    }
}

/// <summary>Why a load failed.</summary>
public sealed class AdFailedToLoadEventArgs : EventArgs
{
    public AdFailedToLoadEventArgs(string message) => Message = message;

    public string Message { get; }
}

/// <summary>What a finished rewarded video grants.</summary>
public sealed class Reward : EventArgs
{
    public Reward(string type, double amount)
    {
        Type = type;
        Amount = amount;
    }

    public string Type { get; }

    public double Amount { get; }
}

/// <summary>Settings of the simulated network. They may change at any time; a change applies to later loads.</summary>
public sealed class AdsNetworkSettings
{
    /// <summary>Seconds (real time) from a load request to its result.</summary>
    public float LatencySeconds { get; set; } = 1.5f;

    /// <summary>Up to this many seconds are added at random to each latency (ignored in deterministic mode).</summary>
    public float LatencyJitterSeconds { get; set; } = 1.0f;

    /// <summary>Chance that a load with a well-formed unit id fails (no fill), 0..1.</summary>
    public double FailureProbability { get; set; } = 0.1;

    /// <summary>
    /// No randomness: every latency is exactly <see cref="LatencySeconds"/>, and failures follow a fixed pattern
    /// (none at probability 0, all at 1, otherwise evenly spread: every load that brings the running sum of the
    /// probability over the next whole number fails).
    /// </summary>
    public bool Deterministic { get; set; }

    /// <summary>Seconds before the interstitial offers its close button.</summary>
    public float InterstitialCloseDelaySeconds { get; set; } = 2f;

    /// <summary>Length of the rewarded video's countdown; the reward is granted when it runs out.</summary>
    public float RewardedVideoSeconds { get; set; } = 5f;

    /// <summary>When above 0, a full-screen ad closes itself after this many seconds (runs without a player).</summary>
    public float AutoCloseSeconds { get; set; }

    /// <summary>What the rewarded video grants.</summary>
    public string RewardType { get; set; } = "coins";

    public double RewardAmount { get; set; } = 1;
}

/// <summary>A request the network received (for tools and tests).</summary>
public readonly record struct AdLoadRecord(AdFormat Format, string AdUnitId, IReadOnlyList<string> TestDevices, double Time);
