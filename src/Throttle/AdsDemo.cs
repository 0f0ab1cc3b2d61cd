using System.Numerics;
using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.UI;
using Throttle.Game.Ads;

namespace Throttle;

/// <summary>
/// Scenes for looking at the ads in the window. "ads-demo": the banner shows at once, an interstitial follows
/// after three seconds, and R shows a rewarded video. "ads-demo-rewarded": a rewarded video after one second.
/// They sit after the game's scenes in the build list.
/// </summary>
public static class AdsDemo
{
    public const string SceneName = "ads-demo";
    public const string RewardedSceneName = "ads-demo-rewarded";

    public static SceneDefinition Scene() => new(SceneName, () => Build(rewardedFirst: false));

    public static SceneDefinition RewardedScene() => new(RewardedSceneName, () => Build(rewardedFirst: true));

    private static void Build(bool rewardedFirst)
    {
        var network = Runtime.Current.Get<AdsNetwork>();
        network.Settings.Deterministic = true;
        network.Settings.LatencySeconds = 0.2f;
        network.Settings.FailureProbability = 0;

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var back = new GameObject("Backdrop", canvas.Transform).AddComponent<Image>();
        back.StretchToScreen = true;
        back.Color = new Color(0.3f, 0.45f, 0.35f, 1f);
        back.RaycastTarget = false;
        var title = new GameObject("Title", canvas.Transform).AddComponent<Text>();
        title.Size = new Vector2(900, 80);
        title.Transform.LocalPosition = new Vector3(640, 360, 0);
        title.FontSize = 48;
        title.Content = "The game goes on under the banner";
        var hint = new GameObject("Hint", canvas.Transform).AddComponent<Text>();
        hint.Size = new Vector2(900, 40);
        hint.Transform.LocalPosition = new Vector3(640, 440, 0);
        hint.FontSize = 24;
        hint.Color = new Color(0.9f, 0.95f, 0.9f, 1f);

        var ads = new GameObject("AdsController").AddComponent<AdsController>();
        ads.testMode = true;
        var driver = ads.GameObject.AddComponent<AdsDemoDriver>();
        driver.hint = hint;
        driver.rewardedFirst = rewardedFirst;
    }
}

/// <summary>Steers the demo: banner on, one interstitial after a few seconds, R for a rewarded video.</summary>
public sealed class AdsDemoDriver : Behaviour
{
    public Text? hint;
    public bool rewardedFirst;
    private bool asked;
    private string lastReward = "";

    protected override void Update()
    {
        AdsController.banner_hide = 1;
        var c = AdsController.instance;
        if (!asked && Time.TimeSinceLevelLoad > (rewardedFirst ? 1f : 3f))
        {
            asked = true;
            if (rewardedFirst) ShowRewarded(c);
            else AdsController.adcounter = 1;
        }
        if (Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.R)) ShowRewarded(c);
        if (hint != null)
            hint.Content = $"Game time {Time.TimeSinceLevelLoad:0.0} s   R: rewarded video   {lastReward}";
    }

    private void ShowRewarded(AdsController? c) =>
        c?.ShowRewardBasedVideo(got => lastReward = got ? "Reward earned" : "Closed early: no reward");
}
