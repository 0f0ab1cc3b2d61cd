using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>
/// The level selection screen: unlocks the level buttons from the race started last and starts the chosen
/// level's scene behind the loading screen.
/// </summary>
public class level_selection : Behaviour
{
    public GameObject? loadingScreen;
    public Slider? loadingBar;
    private AsyncOperation? async;
    public GameObject?[] Lock_imgs = [];

    /// <summary>The load in progress, if any.</summary>
    public AsyncOperation? Async => async;

    protected override void Start()
    {
        var locks = Lock_imgs;
        if (locks == null) return;
        for (int i = 0; i < locks.Length; i++)
        {
            // Read at every lock: the stored value is the source of truth, never a copy kept here.
            if (i <= Prefs.GetInt(ProgressKeys.Current_Level_number) && !SceneSwitch.Hide(locks[i])) return;
        }
    }

    protected override void Update() => SceneLoad.FollowProgress(loadingBar, async);

    /// <summary>Bound to each level button with that level scene's build index.</summary>
    public void Select_Level(int Level_index)
    {
        if (!SceneSwitch.Show(loadingScreen)) return;
        Prefs.SetInt(ProgressKeys.Level_index_number, Level_index);
        async = SceneManager.LoadSceneAsync(Level_index);
    }
}
