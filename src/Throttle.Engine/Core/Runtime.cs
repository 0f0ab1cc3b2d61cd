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
public sealed partial class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;

    private readonly HashSet<object> suspenders = new();
    private bool quitNotified;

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
        Scenes.SceneLoaded += _ => sceneChanged = true;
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

    /// <summary>
    /// Grows whenever the make-up of the scenes changes in a way that can change what an object belongs to: an
    /// object becomes active or inactive, is created, destroyed, re-parented or moved to another scene, or gains
    /// a component. Systems that look things up by walking the hierarchy keep their findings while it stands still.
    /// </summary>
    internal int StructureVersion;

    /// <summary>
    /// Grows whenever objects are created, destroyed, switched on or off, re-parented or given a component: game code
    /// that finds things by walking the scenes can keep what it found while this stands still.
    /// </summary>
    public int SceneStructureVersion => StructureVersion;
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
            double step = t.FixedDeltaTime;
            // Ahead of the delayed destroys, as the frame's start was: their callbacks see the poses the steps start from.
            bool readied = t.Accumulator + dt + 1e-9 >= step && t.MaxFixedStepsPerFrame > 0;
            if (readied) BeforeFixedSteps();
            RunDelayedDestroys();

            t.Accumulator += dt;
            int steps = 0;
            while (t.Accumulator + 1e-9 >= step && steps < t.MaxFixedStepsPerFrame)
            {
                // A destroy callback that changed the step's length must not send a step off unreadied.
                if (!readied)
                {
                    readied = true;
                    BeforeFixedSteps();
                }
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

    private void BeforeFixedSteps()
    {
        foreach (var s in phaseSystems[(int)FramePhase.BeforeFixedSteps]) s.BeforeFixedSteps();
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
        TakeBackgroundOutcome();
        if (sceneChanged)
        {
            sceneChanged = false;
            SaveNow();
        }
        else if (Store.IsDirty && TimeState.RealTime >= nextSaveAttempt) Save(Options.SaveInBackground);
    }

    // ---- saving ------------------------------------------------------------------------------

    public const double LongestSaveRetrySeconds = 60;
    private double nextSaveAttempt;
    private int saveFailures;
    private string? saveNotice;
    private bool sceneChanged;

    /// <summary>Saves failed in a row since the last one that worked.</summary>
    public int SaveFailures => saveFailures;

    /// <summary>
    /// Makes what was stored durable before it returns (a new scene, the end of a race, the program's end): waits
    /// for a write under way on the worker and writes what changed since, unless a failed save waits for its next
    /// try.
    /// </summary>
    public void SaveNow() => SaveNow(ignoreBackOff: false);

    private void SaveNow(bool ignoreBackOff)
    {
        if (Store is IBackgroundFlush worker)
        {
            worker.WaitForBackgroundWrites();
            TakeBackgroundOutcome();
        }
        if (Store.IsDirty && (ignoreBackOff || TimeState.RealTime >= nextSaveAttempt)) Save(inBackground: false);
    }

    /// <summary>
    /// Writes the store, on the store's worker when asked and the store has one (its outcome is taken at a later
    /// frame's end). A failure is logged and shown once, and the next try waits twice as long as the last (half a
    /// second up to a minute), so a folder that cannot be written is not hammered every frame.
    /// </summary>
    private void Save(bool inBackground)
    {
        try
        {
            if (inBackground && Store is IBackgroundFlush worker)
            {
                worker.FlushInBackground();
                return;
            }
            Store.Flush();
        }
        catch (Exception e)
        {
            SaveFailed(e);
            return;
        }
        SaveWorked();
    }

    private void TakeBackgroundOutcome()
    {
        if (Store is not IBackgroundFlush worker || !worker.TakeBackgroundOutcome(out var fault)) return;
        if (fault != null) SaveFailed(fault);
        else SaveWorked();
    }

    private void SaveFailed(Exception e)
    {
        if (saveFailures++ == 0)
        {
            Log.Error($"Progress could not be saved: {e.Message} Trying again now and then.");
            saveNotice = $"Progress could not be saved ({e.Message}); the game keeps trying.\n" +
                         "What was won since the last save is lost if the game ends before a save works.";
            Notices.Post(saveNotice, lasting: true);
        }
        nextSaveAttempt = TimeState.RealTime + Math.Min(LongestSaveRetrySeconds, 0.5 * Math.Pow(2, saveFailures - 1));
    }

    private void SaveWorked()
    {
        if (saveFailures == 0) return;
        saveFailures = 0;
        nextSaveAttempt = 0;
        Log.Info("Progress is saved again.");
        if (saveNotice != null) Notices.Withdraw(saveNotice);
        saveNotice = null;
        Notices.Post("Progress is saved again.");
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
        SaveNow(ignoreBackOff: true);
    }

    public void Dispose()
    {
        NotifyQuit();
        Log.Dispose();
        if (current == this) current = null;
    }
}
