using Throttle.Engine.Ads;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Storage;
using Throttle.Game.Flow;

namespace Throttle.Content.Tests;

/// <summary>The whole game headless: the real build list, a memory store, injected input, 60 frames a second.</summary>
public sealed class PlayFixture : IDisposable
{
    public PlayFixture(int startScene = BuildOrder.Home, bool catchExceptions = false, Action<MemoryStore>? configure = null,
        float frameTime = 1f / 60f, string? dataDirectory = null, Action<Runtime>? beforeStart = null)
    {
        InputSource = new InjectedInput();
        Store = new MemoryStore();
        configure?.Invoke(Store);
        Runtime = new Runtime(new RuntimeOptions
        {
            Seed = 5, Input = InputSource, Store = Store, CatchCallbackExceptions = catchExceptions, DataDirectory = dataDirectory,
        });
        GameContent.Install(Runtime);
        // Nobody is there to close a full-screen ad in a test; it closes itself after a while.
        Runtime.Get<AdsNetwork>().Settings.AutoCloseSeconds = 3f;
        // These tests follow the game's flow, not the network's failures (those have tests of their own).
        Runtime.Get<AdsNetwork>().Settings.FailureProbability = 0f;
        Host = new HeadlessHost(Runtime, frameTime);
        beforeStart?.Invoke(Runtime);
        Runtime.Scenes.LoadScene(startScene);
        Runtime.Frame(0f);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public InjectedInput InputSource { get; }
    public MemoryStore Store { get; }

    public Scene Scene => Runtime.Scenes.Active;

    public void Frames(int n) => Host.Run(n);

    public void Seconds(float s) => Host.RunSeconds(s);

    public bool WaitFor(Func<bool> done, float maxSeconds) => Host.RunUntil(done, (int)(maxSeconds / Host.FrameTime));

    /// <summary>The active widget of the given name (a button, a hold button...), or null.</summary>
    public T? Widget<T>(string name) where T : Throttle.Engine.UI.Graphic =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(w => w.GameObject.Name == name && w.IsActiveAndEnabled);

    /// <summary>Clicks the named button the way a player does: pointer over its middle, press, release.</summary>
    public void Click(string buttonName)
    {
        var b = Widget<Throttle.Engine.UI.Button>(buttonName)
                ?? throw new InvalidOperationException($"No active button '{buttonName}' in scene '{Scene.Name}'.");
        var (tl, _, br, _) = b.ScreenCorners();
        InputSource.SetMouse((tl + br) / 2f);
        Frames(1);
        InputSource.SetMouseButton(0, true);
        Frames(1);
        InputSource.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>Waits until the scene with this build index is active.</summary>
    public bool WaitForScene(int buildIndex, float maxSeconds = 15f) => WaitFor(() => Scene.BuildIndex == buildIndex, maxSeconds);

    public bool IsShown(string objectName) => GameObject.Find(objectName) != null;

    public void Dispose() => Runtime.Dispose();
}
