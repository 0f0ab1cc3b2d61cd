using Throttle.Game.Ads;

namespace Throttle.Game.Flow;

/// <summary>
/// A menu button that changes to a given scene behind the loading overlay. Like the other menu changes of
/// scene it lowers the banner and then asks for one interstitial.
/// </summary>
public class MenuLoader : SceneLoadingBehaviour
{
    /// <summary>Shows the overlay, sets the ads flags and starts loading the scene with this build index.</summary>
    public void Go(int buildIndex)
    {
        ShowLoadingScreen();
        AdsController.banner_hide = 0;
        AdsController.adcounter = 1;
        StartSceneLoad(buildIndex);
    }

    /// <summary>Ends the program (the desktop's Quit button).</summary>
    public void Quit() => Engine.Core.Application.Quit();
}
