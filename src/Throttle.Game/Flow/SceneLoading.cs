using System.Collections;
using Throttle.Engine.Core;
using Throttle.Engine.UI;

namespace Throttle.Game.Flow;

/// <summary>
/// Scene changes behind a full-screen loading overlay with a progress bar, shared by every component that
/// changes scenes from a menu (home, restart and next buttons, the finish line, level selection, the garage).
/// A load either starts at once or after two waits; once started, the bar follows the load until it is done,
/// and the loaded scene then replaces this one. Nothing returns to idle: a started load ends in a scene change.
/// Subclasses that need their own <see cref="Update"/> must call <c>base.Update()</c> so the bar keeps following.
/// </summary>
public abstract class SceneLoadingBehaviour : Behaviour
{
    /// <summary>The loading overlay, hidden in the scene until a load begins.</summary>
    public GameObject? loadingScreen;

    /// <summary>The progress bar inside the overlay (range 0 to 1).</summary>
    public Slider? loadingBar;

    /// <summary>The load in progress, if one has started.</summary>
    protected internal AsyncOperation? async;

    /// <summary>Build index of the scene now active.</summary>
    protected static int ActiveBuildIndex => SceneManager.GetActiveScene().BuildIndex;

    protected override void Update() => UpdateLoadingBar();

    /// <summary>The bar follows the load while it runs; once it is done the bar is left alone.</summary>
    protected void UpdateLoadingBar()
    {
        if (async != null && !async.IsDone && Alive(loadingBar)) loadingBar!.Value = async.Progress;
    }

    protected void ShowLoadingScreen()
    {
        if (Alive(loadingScreen)) loadingScreen!.SetActive(true);
    }

    /// <summary>
    /// Starts loading the scene in the background and keeps the operation in <see cref="async"/>. A target outside
    /// the build list starts nothing (content offers such a button only where a scene follows).
    /// </summary>
    protected bool StartSceneLoad(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= SceneManager.SceneCountInBuildSettings) return false;
        async = SceneManager.LoadSceneAsync(buildIndex);
        return true;
    }

    /// <summary>Shows the overlay and starts the load in the same frame.</summary>
    protected void LoadSceneNow(int buildIndex)
    {
        ShowLoadingScreen();
        StartSceneLoad(buildIndex);
    }

    /// <summary>
    /// First stage of a delayed load: waits <paramref name="firstWait"/> game seconds with the overlay still
    /// hidden, then shows it and starts the second stage as a routine of its own.
    /// </summary>
    protected IEnumerator DelayedLoad(float firstWait, IEnumerator secondStage)
    {
        yield return new WaitForSeconds(firstWait);
        ShowLoadingScreen();
        StartCoroutine(secondStage);
    }

    /// <summary>
    /// Second stage: waits <paramref name="wait"/> game seconds, then starts loading the scene the target names
    /// at that moment (from the scene active then), and checks once per frame until the load is through.
    /// </summary>
    protected IEnumerator LoadAfter(float wait, Func<int> target)
    {
        yield return new WaitForSeconds(wait);
        if (!StartSceneLoad(target())) yield break;
        var op = async!;
        while (!(op.IsDone && op.Progress >= 0.9f)) yield return null;
    }
}
