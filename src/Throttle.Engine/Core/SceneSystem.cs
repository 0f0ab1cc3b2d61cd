/*
 * Keeps the active and the persistent scene, and builds and swaps in new ones. Load calls only
 * queue a request; AdvanceLoads takes one at a time, runs its build steps and hands the result to
 * Swap, which destroys the old scene's objects and wakes the new ones. Objects enter through
 * Register, which consults the construction stack: roots made inside a scope are dormant and
 * recorded, as are their children, and Wake later starts them together. Scopes nest and must close
 * in reverse order.
 */
namespace Throttle.Engine.Core;

/// <summary>The loaded scenes, the build list, construction of templates and scenes, and loading.</summary>
public sealed class SceneSystem
{
    private readonly Runtime rt;
    private readonly List<SceneDefinition> buildList = new();
    private readonly Stack<Construction> constructions = new();
    /// <summary>
    /// First in, first out: an immediate load queued behind an asynchronous one waits until that
    /// one is finished.
    /// </summary>
    private readonly Queue<PendingLoad> loads = new();
    private PendingLoad? current;

    internal sealed class Construction
    {
        /// <summary>
        /// Null sends new roots to whichever scene is active when they are registered.
        /// </summary>
        public Scene? Target;
        public readonly List<GameObject> Created = new();
    }

    private sealed class PendingLoad
    {
        public required int BuildIndex;
        public required AsyncOperation Operation;
        public required bool Immediate;
        public Scene? Scene;
        public Construction? Construction;
        public IEnumerator<float>? Steps;
    }

    internal SceneSystem(Runtime rt)
    {
        this.rt = rt;
        Active = new Scene("Untitled", -1) { IsLoaded = true };
        Persistent = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public Scene Active { get; private set; }

    /// <summary>Holds the objects kept alive across loads.</summary>
    public Scene Persistent { get; }

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Raised after a scene became active, before its objects wake.</summary>
    public event Action<Scene>? SceneActivated;

    /// <summary>Raised before a scene's objects are destroyed on unload.</summary>
    public event Action<Scene>? SceneUnloading;

    /// <summary>Raised after a scene has become active and its objects woke.</summary>
    public event Action<Scene>? SceneLoaded;

    public void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    public int IndexOf(string name) => buildList.FindIndex(s => s.Name == name);

    public bool IsLoading => current != null || loads.Count > 0;

    // ---- registration of objects -------------------------------------------------------------

    internal void Register(GameObject go, Transform? parent)
    {
        if (parent != null)
        {
            // A child takes scene and dormancy from its parent, so a child added to an awake
            // object during a construction is awake too and is not recorded.
            go.SceneRef = parent.GameObject.SceneRef;
            go.Dormant = parent.GameObject.Dormant;
            go.Transform.AttachToParentOnCreate(parent);
            if (go.Dormant && constructions.Count > 0) constructions.Peek().Created.Add(go);
        }
        else if (constructions.Count > 0)
        {
            var c = constructions.Peek();
            go.SceneRef = c.Target ?? Active;
            go.Dormant = true;
            go.SceneRef.RootList.Add(go);
            c.Created.Add(go);
        }
        else
        {
            go.SceneRef = Active;
            Active.RootList.Add(go);
        }
        go.RefreshActive();
    }

    internal void RemoveRoot(GameObject go) => go.SceneRef?.RootList.Remove(go);

    internal void AddRoot(GameObject go) => go.SceneRef?.RootList.Add(go);

    internal void MoveSubtree(GameObject go, Scene? to)
    {
        if (to == null) return;
        // SetParent calls this with the new parent already set, so wasRoot is false and the root
        // lists are left alone; KeepAlive's call for a root moves it from one list to the other.
        bool wasRoot = go.Transform.Parent == null;
        if (wasRoot) go.SceneRef?.RootList.Remove(go);
        SetScene(go, to);
        if (wasRoot) to.RootList.Add(go);
    }

    private void SetScene(GameObject go, Scene s)
    {
        rt.StructureVersion++;
        go.SceneRef = s;
        for (int i = 0; i < go.Transform.ChildCount; i++) SetScene(go.Transform.GetChild(i).GameObject, s);
    }

    internal void KeepAlive(GameObject root)
    {
        if (root.SceneRef == Persistent) return;
        MoveSubtree(root, Persistent);
    }

    /// <summary>Starts building a template copy or a scene; objects made until the end stay dormant.</summary>
    internal Construction? BeginConstruction(Scene? target, bool joinOuter)
    {
        // Joining an open scope returns null, which EndConstruction ignores; the outer
        // construction records the objects and they wake with it.
        if (joinOuter && constructions.Count > 0) return null;
        var c = new Construction { Target = target };
        constructions.Push(c);
        return c;
    }

    internal void EndConstruction(Construction? c)
    {
        if (c == null) return;
        if (constructions.Count == 0 || constructions.Peek() != c)
            throw new InvalidOperationException("Construction scopes must end in the order they began.");
        constructions.Pop();
    }

    internal bool Constructing => constructions.Count > 0;

    /// <summary>Wakes what a construction made: Awake and OnEnable in creation order.</summary>
    internal void Wake(Construction c)
    {
        // All flags are cleared before the first object wakes, so Awake code that reaches a later
        // object of this batch does not find it dormant.
        foreach (var go in c.Created) go.Dormant = false;
        foreach (var go in c.Created)
        {
            if (!go.IsAlive) continue;
            var p = go.Transform.Parent;
            // A parent still dormant here is not part of this batch, so its child must not start
            // before it.
            if (p == null || !p.GameObject.Dormant) go.RefreshActive();
        }
    }

    // ---- enumeration -----------------------------------------------------------------------

    public IEnumerable<GameObject> AllRoots()
    {
        // Each root list is copied only when the enumeration reaches it, so persistent roots added
        // while the active ones are visited are included.
        foreach (var g in Active.RootList.ToArray()) yield return g;
        foreach (var g in Persistent.RootList.ToArray()) yield return g;
    }

    /// <summary>Every object of the loaded scenes, depth first.</summary>
    public List<GameObject> AllObjects()
    {
        var list = new List<GameObject>(64);
        foreach (var g in Active.RootList) Collect(g, list);
        foreach (var g in Persistent.RootList) Collect(g, list);
        return list;
    }

    private static void Collect(GameObject g, List<GameObject> list)
    {
        list.Add(g);
        var children = g.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i].GameObject, list);
    }

    // ---- loading ---------------------------------------------------------------------------

    /// <summary>Loads a scene of the build list at the end of this frame.</summary>
    public void LoadScene(int buildIndex) => Enqueue(buildIndex, immediate: true);

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw Check.Invalid(nameof(name), $"No scene named '{name}' in the build list.");
        LoadScene(i);
    }

    /// <summary>Builds a scene over the next frames and swaps it in at the end of the frame it is done.</summary>
    public AsyncOperation LoadSceneAsync(int buildIndex) => Enqueue(buildIndex, immediate: false);

    private AsyncOperation Enqueue(int buildIndex, bool immediate)
    {
        // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
        // comparison covers both ends, and an empty list rejects every index.
        if ((uint)buildIndex >= (uint)buildList.Count) throw Check.OutOfRange(nameof(buildIndex), $"Build index {buildIndex} is not in the build list (0..{buildList.Count - 1}).");
        var op = new AsyncOperation { BuildIndex = buildIndex };
        loads.Enqueue(new PendingLoad { BuildIndex = buildIndex, Operation = op, Immediate = immediate });
        return op;
    }

    /// <summary>End-of-frame work: one build step of the load in progress, and the swap when it is done.</summary>
    internal void AdvanceLoads()
    {
        if (current == null)
        {
            if (loads.Count == 0) return;
            current = loads.Dequeue();
            // The index is resolved when the load starts, so a build list replaced after the
            // request decides which scene is built.
            var def = buildList[current.BuildIndex];
            current.Scene = new Scene(def.Name, current.BuildIndex);
            current.Construction = new Construction { Target = current.Scene };
            current.Steps = def.Steps().GetEnumerator();
        }
        var load = current;
        bool finished;
        do
        {
            // The scope is open only during a step, so objects the game makes between the steps of
            // an asynchronous load stay out of the new scene.
            constructions.Push(load.Construction!);
            try
            {
                finished = !load.Steps!.MoveNext();
                // A step reporting 0.5 gives 0.45; steps alone never pass 0.9, which leaves the
                // rest for the swap.
                if (!finished) load.Operation.Progress = 0.9f * Math.Clamp(load.Steps.Current, 0f, 1f);
            }
            catch
            {
                // A failing step drops the load, so the next call takes the next request instead
                // of resuming this enumerator; the active scene stays as it was.
                current = null;
                throw;
            }
            finally
            {
                constructions.Pop();
            }
        } while (!finished && load.Immediate);
        if (!finished) return;
        // Cleared before the swap, so IsLoading counts only queued requests when Swap runs event
        // handlers and Awake code.
        current = null;
        Swap(load.Scene!, load.Construction!);
        load.Operation.Complete();
    }

    private void Swap(Scene next, Construction made)
    {
        var old = Active;
        SceneUnloading?.Invoke(old);
        foreach (var root in old.RootList.ToArray()) rt.DestroyNow(root);
        old.RootList.Clear();
        old.ClearServices();
        old.IsLoaded = false;

        Active = next;
        next.IsLoaded = true;
        // Set before Wake so that Time.TimeSinceLevelLoad reads 0 while the new objects wake;
        // clearing the accumulator drops step time left over from the old scene.
        rt.TimeState.SceneLoadTime = rt.TimeState.Time;
        rt.TimeState.SceneLoadFixedTime = rt.TimeState.FixedTime;
        rt.TimeState.Accumulator = 0;
        SceneActivated?.Invoke(next);
        Wake(made);
        SceneLoaded?.Invoke(next);
    }

    /// <summary>Replaces the active scene by an empty one now (tests and tools).</summary>
    public Scene ResetToEmpty(string name = "Untitled")
    {
        var s = new Scene(name, -1);
        // Bypasses the queue: a load already requested or in progress is kept and can still
        // replace this empty scene later.
        Swap(s, new Construction { Target = s });
        return s;
    }
}
