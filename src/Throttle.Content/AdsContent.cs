using Throttle.Engine.Core;
using Throttle.Game.Ads;

namespace Throttle.Content;

/// <summary>
/// The advertising set-up of the build: the unit ids the ads controller requests and whether it uses the
/// network's public test units instead. The controller lives in the home scene and keeps itself across loads.
/// </summary>
public static class AdsContent
{
    // This build has no publisher account: the ids only need the network's form for the simulated network.
    public const string BannerUnitId = "ca-app-pub-0000000000000000/0000000001";
    public const string InterstitialUnitId = "ca-app-pub-0000000000000000/0000000002";
    public const string RewardedUnitId = "ca-app-pub-0000000000000000/0000000003";
    public const bool TestMode = false;

    /// <summary>Adds the ads controller object to the scene being built.</summary>
    public static AdsController CreateController()
    {
        var c = new GameObject("AdsController").AddComponent<AdsController>();
        c.testMode = TestMode;
        c.androidBannerId = BannerUnitId;
        c.androidInterstitialId = InterstitialUnitId;
        c.androidRewarededId = RewardedUnitId;
        return c;
    }
}
