using Throttle.Engine.Core;
using Throttle.Engine.Storage;

namespace Throttle.Game.Flow;

/// <summary>
/// The level selection screen: unlocks the level buttons from the race started last and starts the chosen
/// level's scene behind the loading screen.
/// </summary>
public class level_selection : SceneLoadingBehaviour
{
    public GameObject?[] Lock_imgs = [];

    protected override void Start()
    {
        var locks = Lock_imgs;
        if (locks == null) return;
        for (int i = 0; i < locks.Length; i++)
        {
            // Read at every lock: the stored value is the source of truth, never a copy kept here.
            if (i <= Prefs.GetInt(ProgressKeys.Current_Level_number) && !ObjectVisibility.Hide(locks[i])) return;
        }
    }

    /// <summary>Bound to each level button with that level scene's build index.</summary>
    public void Select_Level(int Level_index)
    {
        ShowLoadingScreen();
        Prefs.SetInt(ProgressKeys.Level_index_number, Level_index);
        StartSceneLoad(Level_index);
    }
}
