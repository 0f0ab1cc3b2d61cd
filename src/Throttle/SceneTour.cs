using Throttle.Platform;
using Throttle.Engine.Core;

namespace Throttle;

/// <summary>
/// The windowed smoke run: loads every scene of the game's build list in turn, runs each for a number of frames,
/// writes a screenshot of each, and fails when a scene logs an error or shows a screen of a single colour.
/// </summary>
public sealed class SceneTour
{
    private readonly Runtime runtime;
    private readonly string dir;
    private readonly int framesPerScene;
    private readonly int sceneCount;
    private readonly List<string> failures = new();
    private int scene = -1;
    private int sceneFrames;
    private bool errored;

    public SceneTour(Runtime runtime, string dir, int sceneCount, int framesPerScene = 120)
    {
        this.runtime = runtime;
        this.dir = Path.GetFullPath(dir);
        this.sceneCount = sceneCount;
        this.framesPerScene = framesPerScene;
        runtime.Log.LineWritten += (level, line) =>
        {
            if (level == LogLevel.Error) errored = true;
        };
    }

    public IReadOnlyList<string> Failures => failures;

    /// <summary>Per-frame step for <see cref="WindowOptions.AfterFrame"/>.</summary>
    public bool AfterFrame(int frame)
    {
        if (scene < 0)
        {
            Next();
            return true;
        }
        // Count frames only once the scene is the active one (its load may take a few frames).
        if (runtime.Scenes.Active.BuildIndex != scene) return true;
        if (++sceneFrames < framesPerScene) return true;
        string name = runtime.Scenes.Active.Name;
        string path = Path.Combine(dir, $"{scene:00}-{name}.png");
        if (!WindowHost.SaveScreenshot(path)) failures.Add($"{name}: the screenshot could not be written");
        else if (WindowHost.IsSingleColour(path)) failures.Add($"{name}: the screen is a single colour");
        if (errored) failures.Add($"{name}: errors were logged (see the log)");
        Console.WriteLine($"tour: {scene:00} {name} -> {path}");
        return Next();
    }

    private bool Next()
    {
        scene++;
        sceneFrames = 0;
        errored = false;
        if (scene >= sceneCount) return false;
        runtime.Scenes.LoadScene(scene);
        return true;
    }
}
