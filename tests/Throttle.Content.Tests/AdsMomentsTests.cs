using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Game.Ads;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>The simulated ads appear where the game's flow asks for them.</summary>
public class AdsMomentsTests
{
    private static bool BannerShown(PlayFixture g) => g.Runtime.Get<AdsNetwork>().Banners.Any(b => b.IsOnScreen);

    [Fact]
    public void MenuChangesShowAnInterstitialAndTheRaceInfoPanelShowsTheBannerUntilItsOkRequestsAnInterstitial()
    {
        using var g = new PlayFixture();
        var net = g.Runtime.Get<AdsNetwork>();
        // Home keeps the controller for the whole game and asks for the three kinds of advertisement.
        Assert.True(g.WaitFor(() => AdsController.instance != null && AdsController.instance.IsInterstitialLoaded(), 10f));
        Assert.Equal("Yes", g.Store.GetString("AdsStatusIsSet"));

        // Home's Play button lowers the banner and asks for one interstitial.
        g.Click("Play");
        Assert.True(g.WaitFor(() => net.FullScreen is InterstitialAd, 2f));
        Assert.Equal(0, AdsController.banner_hide);
        Assert.True(g.WaitForScene(BuildOrder.LevelSelection));
        Assert.True(g.WaitFor(() => net.FullScreen == null, 6f));

        // Level selection starts the race without advertising.
        g.Frames(3);
        g.Click("Level1");
        Assert.True(g.WaitForScene(BuildOrder.LevelScene(1)));
        Assert.True(g.WaitFor(() => g.IsShown("Race_info_Panel"), 3f));
        Assert.Equal(1, AdsController.banner_hide);
        Assert.True(g.WaitFor(() => BannerShown(g), 3f));

        // Its OK asks for an interstitial and hides the banner again.
        Assert.True(g.WaitFor(() => AdsController.instance!.IsInterstitialLoaded(), 10f));
        g.Click("OK");
        Assert.True(g.WaitFor(() => net.FullScreen is InterstitialAd, 2f));
        Assert.Equal(0, AdsController.banner_hide);
        Assert.False(g.IsShown("Race_info_Panel"));
        Assert.True(g.WaitFor(() => !BannerShown(g), 2f));
    }
}
