using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Ads;

namespace Throttle.Game.Coins;

/// <summary>
/// The coin reward on a finish panel: one button pays the reward as a burst of coin icons that fly into the
/// counter; the other plays a rewarded video first and pays twice as many when it was watched to the end.
/// Either pays once; both buttons then step aside.
/// </summary>
public class FinishReward : Behaviour
{
    /// <summary>Icons of the plain reward (each arriving icon credits its coins).</summary>
    public int icons = 10;
    public GameObject? collectButton;
    public GameObject? doubleButton;
    public Text? rewardText;
    public GameObject? afterPaid;

    public bool Paid { get; private set; }

    protected override void OnEnable()
    {
        if (Alive(rewardText)) rewardText!.Content = $"+{icons * CollectingAnimation.CoinsPerIcon}";
    }

    public void Collect() => Pay(icons);

    public void DoubleIt()
    {
        if (Paid) return;
        var ads = AdsController.instance;
        if (!Alive(ads) || !ads!.IsRewardedBasedVideoLoaded())
        {
            // No video to show: the plain reward still stands.
            Pay(icons);
            return;
        }
        HideButtons();
        ads.ShowRewardBasedVideo(watched => Pay(watched ? icons * 2 : icons));
    }

    private void Pay(int count)
    {
        if (Paid) return;
        Paid = true;
        HideButtons();
        var effect = CollectingEffectController._instance;
        if (Alive(effect)) effect!.CollectItem(count);
        if (Alive(rewardText)) rewardText!.Content = $"+{count * CollectingAnimation.CoinsPerIcon}";
        if (Alive(afterPaid)) afterPaid!.SetActive(true);
    }

    private void HideButtons()
    {
        if (Alive(collectButton)) collectButton!.SetActive(false);
        if (Alive(doubleButton)) doubleButton!.SetActive(false);
    }
}
