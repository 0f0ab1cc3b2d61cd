using System.Collections;
using Throttle.Game.Ads;

namespace Throttle.Game.Flow;

/// <summary>
/// The home, restart, skip and next buttons of a menu. Each one loads a scene behind the loading overlay and
/// tells the ads controller to hide the banner and then to show one interstitial.
/// </summary>
public class Load_Levels : SceneLoadingBehaviour
{
    private const float SkipFirstWait = 2.0f;
    private const float NextSecondWait = 0.6f;
    private const float RestartFirstWait = 0.5f;
    private const float RestartSecondWait = 1.0f;

    public void Home()
    {
        ShowLoadingScreen();
        RequestInterstitial();
        StartSceneLoad(BuildOrder.Home);
    }

    public void Restart()
    {
        StartCoroutine(Restart_LoadLevelGame(RestartFirstWait));
        RequestInterstitial();
    }

    public void Skip_it()
    {
        StartCoroutine(LoadLevelGame(SkipFirstWait));
        RequestInterstitial();
    }

    public void Next()
    {
        ShowLoadingScreen();
        RequestInterstitial();
        // No wrap-around: content offers this button only where a scene follows.
        StartSceneLoad(ActiveBuildIndex + 1);
    }

    /// <summary>Next-scene load: overlay after the given wait, then the scene after the active one 0.6 s later.</summary>
    public IEnumerator LoadLevelGame(float time) => DelayedLoad(time, LoadLevelAsync());

    public IEnumerator LoadLevelAsync() => LoadAfter(NextSecondWait, () => ActiveBuildIndex + 1);

    /// <summary>Restart: overlay after the given wait, then the active scene again 1.0 s later.</summary>
    public IEnumerator Restart_LoadLevelGame(float time) => DelayedLoad(time, Restart_LoadLevelAsync());

    public IEnumerator Restart_LoadLevelAsync() => LoadAfter(RestartSecondWait, () => ActiveBuildIndex);

    // Hide the banner first, then ask for the interstitial: the controller applies both on its next frame.
    private static void RequestInterstitial()
    {
        AdsController.banner_hide = 0;
        AdsController.adcounter = 1;
    }
}
