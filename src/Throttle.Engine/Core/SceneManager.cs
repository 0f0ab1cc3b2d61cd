/*
 * Gives game code static access to scene loading: each member forwards to the SceneSystem of
 * Runtime.Current, looked up afresh per call, so no state is held here.
 */
namespace Throttle.Engine.Core;

/// <summary>Scenes of the current runtime.</summary>
public static class SceneManager
{
    private static SceneSystem S => Runtime.Current.Scenes;

    public static Scene GetActiveScene() => S.Active;

    public static int SceneCountInBuildSettings => S.BuildList.Count;

    public static void LoadScene(int buildIndex) => S.LoadScene(buildIndex);

    public static void LoadScene(string name) => S.LoadScene(name);

    public static AsyncOperation LoadSceneAsync(int buildIndex) => S.LoadSceneAsync(buildIndex);
}
