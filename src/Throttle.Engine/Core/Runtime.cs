using Throttle.Engine.Input;
using Throttle.Engine.Storage;

namespace Throttle.Engine.Core;

/// <summary>
/// One engine instance: clock, scenes, behaviours, routines, store, input, random numbers and log, and the
/// ordered list of engine systems (<see cref="EngineSystem"/>; <see cref="EngineSetup"/> writes the order down)
/// that each frame phase runs through. The runtime a thread works with is <see cref="Current"/>; the static
/// facades (Time, Input, Prefs...) read it, so several runtimes can live side by side on different threads
/// (as tests do).
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    private readonly List<EngineObject> pendingDestroys = new();
    private readonly HashSet<object> suspenders = new();
    private bool quitNotified;
    private readonly List<EngineSystem> systems = new();
    private readonly EngineSystem[][] phaseSystems = new EngineSystem[Enum.GetValues<FramePhase>().Length][];

    public Runtime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        current = this;
        Options = options;
        Log = options.Log ?? new Logger(null, echoToConsole: false);
        Store = options.Store ?? new MemoryStore();
        InputSource = options.Input ?? new InjectedInput();
        Input = new InputState();
        Rng = new System.Random(options.Seed);
        Seed = options.Seed;
        CatchCallbackExceptions = options.CatchCallbackExceptions;
        IsPlaying = options.IsPlaying;
        DataDirectory = options.DataDirectory;
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Scenes = new SceneSystem(this);
        Notices = new Notices(TimeState);
        foreach (var p in Enum.GetValues<FramePhase>()) phaseSystems[(int)p] = [];
        EngineSetup.Install(this);
        foreach (var s in systems.ToArray()) s.OnInstalled();
    }

    public static Runtime Current =>
        current ?? throw new InvalidOperationException("No engine runtime is current on this thread.");

    public static Runtime? CurrentOrNull => current;

    public RuntimeOptions Options { get; }
    public TimeState TimeState { get; } = new();
    /// <summary>Lines for the player, drawn over every scene.</summary>
    public Notices Notices { get; }
    public SceneSystem Scenes { get; }
    public IKeyValueStore Store { get; set; }
    public IInputSource InputSource { get; set; }
    public InputState Input { get; }
    public System.Random Rng { get; private set; }
    public int Seed { get; private set; }
    public Logger Log { get; }
    public bool CatchCallbackExceptions { get; set; }
    public bool IsPlaying { get; set; }
    public string? DataDirectory { get; }
    public bool QuitRequested { get; private set; }

    internal Lifecycle Lifecycle { get; }
    internal RoutineScheduler Routines { get; }
    internal InvokeScheduler Invokes { get; }

    /// <summary>The very start of each frame, before any system (frame timing).</summary>
    public event Action? FrameBegins;

    /// <summary>Each frame, also while suspended, with the real frame time, after the game's callbacks and before
    /// the systems' end of frame (sound, drawing): menus that listen while the game stands still.</summary>
    public event Action<float>? AlwaysUpdate;

    /// <summary>Raised once when the program is about to quit.</summary>
    public event Action? Quitting;

    public void MakeCurrent() => current = this;

    // ---- engine systems --------------------------------------------------------------------

    /// <summary>The engine systems in the order they run in every phase.</summary>
    public IReadOnlyList<EngineSystem> Systems => systems;

    /// <summary>The systems that take part in a phase, in the order the phase calls them.</summary>
    public IReadOnlyList<EngineSystem> SystemsIn(FramePhase phase) => phaseSystems[(int)phase];

    /// <summary>Appends a system to the ordered list (the setup adds the engine's; a game may add its own after them).</summary>
    public T Add<T>(T system) where T : EngineSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        foreach (var s in systems)
            if (s.GetType() == system.GetType()) throw new InvalidOperationException($"The runtime already has a {typeof(T).Name}.");
        system.Attach(this);
        systems.Add(system);
        foreach (var p in Enum.GetValues<FramePhase>())
            if (TakesPart(system, p)) phaseSystems[(int)p] = [.. phaseSystems[(int)p], system];
        return system;
    }

    /// <summary>The runtime's system of this type; throws when the runtime has none.</summary>
    public T Get<T>() where T : EngineSystem =>
        TryGet<T>() ?? throw new InvalidOperationException($"The runtime has no {typeof(T).Name}.");

    /// <summary>The runtime's system of this type, or null.</summary>
    public T? TryGet<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    private static bool TakesPart(EngineSystem s, FramePhase phase)
    {
        var name = phase switch
        {
            FramePhase.FrameStart => nameof(EngineSystem.FrameStart),
            FramePhase.FixedStep => nameof(EngineSystem.FixedStep),
            FramePhase.AfterFixedSteps => nameof(EngineSystem.AfterFixedSteps),
            FramePhase.FrameEnd => nameof(EngineSystem.FrameEnd),
            _ => nameof(EngineSystem.Quit),
        };
        var m = s.GetType().GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(EngineSystem);
    }

    public void Reseed(int seed)
    {
        Seed = seed;
        Rng = new System.Random(seed);
    }

    /// <summary>While any suspender is registered, game time and game callbacks stand still (drawing goes on).</summary>
    public void Suspend(object key) => suspenders.Add(key);

    public void Unsuspend(object key) => suspenders.Remove(key);

    public bool IsSuspended => suspenders.Count > 0;

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of the given real duration.</summary>
    public void Frame(float realDeltaTime)
    {
        current = this;
        if (!float.IsFinite(realDeltaTime) || realDeltaTime < 0f) realDeltaTime = 0f;
        var t = TimeState;
        t.UnscaledDeltaTime = realDeltaTime;
        t.RealTime += realDeltaTime;
        t.FrameCount++;

        FrameBegins?.Invoke();
        foreach (var s in phaseSystems[(int)FramePhase.FrameStart]) s.FrameStart(realDeltaTime);

        if (!IsSuspended)
        {
            float dt = MathF.Min(realDeltaTime, t.MaximumDeltaTime);
            t.DeltaTime = dt;
            t.FrameDeltaTime = dt;
            t.Time += dt;
            RunDelayedDestroys();

            t.Accumulator += dt;
            int steps = 0;
            double step = t.FixedDeltaTime;
            while (t.Accumulator + 1e-9 >= step && steps < t.MaxFixedStepsPerFrame)
            {
                FixedStep();
                t.Accumulator -= step;
                steps++;
            }
            if (steps == t.MaxFixedStepsPerFrame && t.Accumulator > step) t.Accumulator = step * 0.999;
            foreach (var s in phaseSystems[(int)FramePhase.AfterFixedSteps]) s.AfterFixedSteps();

            Lifecycle.RunStarts();
            Lifecycle.RunUpdate();
            Routines.Resume(WaitKind.Frame);
            Invokes.Run();
            Lifecycle.RunLateUpdate();
        }
        else
        {
            t.DeltaTime = 0f;
        }

        AlwaysUpdate?.Invoke(realDeltaTime);
        foreach (var s in phaseSystems[(int)FramePhase.FrameEnd]) s.FrameEnd();
        EndOfFrame();
    }

    private void FixedStep()
    {
        var t = TimeState;
        t.InFixedStep = true;
        try
        {
            Lifecycle.RunStarts();
            Lifecycle.RunFixedUpdate();
            foreach (var s in phaseSystems[(int)FramePhase.FixedStep]) s.FixedStep();
            t.FixedTime += t.FixedDeltaTime;
            Routines.Resume(WaitKind.Fixed);
        }
        finally
        {
            t.InFixedStep = false;
        }
    }

    private void EndOfFrame()
    {
        if (!IsSuspended) Routines.Resume(WaitKind.EndOfFrame);
        FlushDestroys();
        Lifecycle.Compact();
        if (!IsSuspended) Scenes.AdvanceLoads();
        FlushDestroys();
        if (Store.IsDirty && TimeState.RealTime >= nextSaveAttempt) Save();
    }

    // ---- saving ------------------------------------------------------------------------------

    public const double LongestSaveRetrySeconds = 60;
    private double nextSaveAttempt;
    private int saveFailures;
    private string? saveNotice;

    /// <summary>Saves failed in a row since the last one that worked.</summary>
    public int SaveFailures => saveFailures;

    /// <summary>
    /// Writes the store. A failure is logged and shown once, and the next try waits twice as long as the last
    /// (half a second up to a minute), so a folder that cannot be written is not hammered every frame.
    /// </summary>
    private void Save()
    {
        try
        {
            Store.Flush();
        }
        catch (Exception e)
        {
            if (saveFailures++ == 0)
            {
                Log.Error($"Progress could not be saved: {e.Message} Trying again now and then.");
                saveNotice = $"Progress could not be saved ({e.Message}); the game keeps trying.\n" +
                             "What was won since the last save is lost if the game ends before a save works.";
                Notices.Post(saveNotice, lasting: true);
            }
            nextSaveAttempt = TimeState.RealTime + Math.Min(LongestSaveRetrySeconds, 0.5 * Math.Pow(2, saveFailures - 1));
            return;
        }
        if (saveFailures == 0) return;
        saveFailures = 0;
        nextSaveAttempt = 0;
        Log.Info("Progress is saved again.");
        if (saveNotice != null) Notices.Withdraw(saveNotice);
        saveNotice = null;
        Notices.Post("Progress is saved again.");
    }

    // ---- destruction -----------------------------------------------------------------------

    internal void RequestDestroy(EngineObject o, float delay)
    {
        if (delay > 0f)
        {
            delayedDestroys.Add((o, TimeState.Time + delay));
            return;
        }
        MarkRequested(o);
        pendingDestroys.Add(o);
    }

    private void RunDelayedDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (o, due) = delayedDestroys[i];
            if (TimeState.Time + 1e-6 < due) continue;
            delayedDestroys.RemoveAt(i);
            if (o.DestroyRequested) continue;
            MarkRequested(o);
            pendingDestroys.Add(o);
        }
    }

    private static void MarkRequested(EngineObject o)
    {
        switch (o)
        {
            case GameObject go:
                MarkTree(go);
                break;
            case Transform tr:
                MarkTree(tr.GameObject);
                break;
            default:
                o.DestroyRequested = true;
                break;
        }
    }

    private static void MarkTree(GameObject go)
    {
        go.DestroyRequested = true;
        foreach (var c in go.ComponentList) c.DestroyRequested = true;
        for (int i = 0; i < go.Transform.ChildCount; i++) MarkTree(go.Transform.GetChild(i).GameObject);
    }

    private void FlushDestroys()
    {
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    internal void DestroyNow(EngineObject o)
    {
        if (o.DestroyedForGood) return;
        MarkRequested(o);
        switch (o)
        {
            case GameObject go:
                DestroyObject(go);
                break;
            case Transform tr:
                DestroyObject(tr.GameObject);
                break;
            case Component c:
                Lifecycle.Destroy(c);
                c.DestroyedForGood = true;
                c.AttachedObject?.RemoveComponent(c);
                break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.DestroyedForGood) return;
        go.RefreshActive(); // runs OnDisable through the subtree (the object no longer counts as alive)
        DestroyTree(go);
        var parent = go.Transform.Parent;
        if (parent != null) go.Transform.DetachFromParentForDestroy();
        else go.SceneRef?.RootList.Remove(go);
    }

    private void DestroyTree(GameObject go)
    {
        var children = go.Transform.ChildList.ToArray();
        foreach (var child in children) DestroyTree(child.GameObject);
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            Lifecycle.Destroy(comps[i]);
            comps[i].DestroyedForGood = true;
        }
        go.DestroyedForGood = true;
    }

    internal void ReportCallbackException(Behaviour b, Exception e) =>
        Log.Error($"{b.GetType().Name} on '{b.Name}' threw {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>Tells behaviours and systems that the program ends, then saves the store.</summary>
    public void NotifyQuit()
    {
        if (quitNotified) return;
        quitNotified = true;
        current = this;
        foreach (var go in Scenes.AllObjects())
            foreach (var c in go.ComponentList.ToArray())
                if (c is Behaviour b && b.Awoken && b.IsAlive && BehaviourInfo.Of(b).HasQuit)
                    Lifecycle.Call(b, static x => x.OnApplicationQuit());
        Quitting?.Invoke();
        foreach (var s in phaseSystems[(int)FramePhase.Quit]) s.Quit();
        // Only what changed is written: an idle instance must not put back values another one has replaced since.
        if (Store.IsDirty) Save();
    }

    public void Dispose()
    {
        NotifyQuit();
        Log.Dispose();
        if (current == this) current = null;
    }
}
