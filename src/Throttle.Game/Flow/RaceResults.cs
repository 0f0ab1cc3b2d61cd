using System.Globalization;
using Throttle.Engine.Core;
using Throttle.Engine.UI;
using Throttle.Game.Coins;

namespace Throttle.Game.Flow;

/// <summary>
/// The results on the finish's coin panel: the race time, the course's best time (a new record marked), the
/// medal won against the course's medal times, and the coins picked up along the road. The reward itself is
/// shown by the panel's reward component.
/// </summary>
public sealed class RaceResults : Behaviour
{
    public const string NewRecordText = "NEW RECORD!";

    public RaceClock? clock;
    public CollectingEffectController? coins;
    public Text? timeText;
    public Text? bestText;
    public Text? recordText;
    public Text? medalText;
    public Image? medalImage;
    public Text? nextMedalText;
    public Text? coinsText;

    protected override void OnEnable() => Show();

    protected override void LateUpdate() => Show();

    private void Show()
    {
        if (!Alive(clock) || clock!.Result is not { } r) return;
        if (Alive(timeText)) timeText!.Content = "TIME  " + BestTimes.Format(r.Time);
        if (Alive(bestText)) bestText!.Content = "BEST  " + BestTimes.Format(r.Best);
        if (Alive(recordText)) recordText!.Content = r.NewRecord ? NewRecordText : "";
        if (Alive(medalText))
        {
            medalText!.Content = r.Medal == Medal.None ? "NO MEDAL" : MedalColors.Name(r.Medal) + " MEDAL";
            medalText.Color = r.Medal == Medal.None ? new Throttle.Engine.Mathematics.Color(1, 1, 1, 0.7f) : MedalColors.Of(r.Medal);
        }
        if (Alive(medalImage))
        {
            medalImage!.Enabled = r.Medal != Medal.None;
            medalImage.Color = MedalColors.Of(r.Medal);
        }
        if (Alive(nextMedalText)) nextMedalText!.Content = NextMedal(r);
        if (Alive(coinsText) && Alive(coins))
        {
            int picked = coins!.PickedUpIcons;
            long value = (long)picked * CollectingAnimation.CoinsPerIcon;
            coinsText!.Content = string.Create(CultureInfo.InvariantCulture, $"COINS PICKED UP  {picked}  (+{value})");
        }
    }

    // What the next medal up asks for, so a player knows what to ride for.
    private string NextMedal(RaceResult r)
    {
        if (clock!.medals is not { } m || r.Medal == Medal.Gold) return "";
        var next = r.Medal + 1;
        return MedalColors.Name(next) + " IN " + BestTimes.Format(m.TimeFor(next));
    }
}
