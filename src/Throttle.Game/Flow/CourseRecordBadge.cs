using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>A course's medal and best time on its button (the level selection), read from the store when it opens.</summary>
public sealed class CourseRecordBadge : Behaviour
{
    public string course = "";
    public Image? medalImage;
    public Text? medalText;
    public Text? bestText;

    protected override void Start()
    {
        if (string.IsNullOrWhiteSpace(course)) return;
        var medal = BestTimes.GetMedal(course);
        var best = BestTimes.Get(course);
        if (Alive(medalImage))
        {
            medalImage!.Enabled = medal != Medal.None;
            medalImage.Color = MedalColors.Of(medal);
        }
        if (Alive(medalText)) medalText!.Content = MedalColors.Name(medal);
        if (Alive(bestText)) bestText!.Content = best is { } b ? BestTimes.Format(b) : "";
    }
}
