/*
 * Drives objects and behaviours through whole frames and checks which callbacks they get, in what
 * order and when. Most tests attach a behaviour that records its callback names, run frames on a
 * fixture and compare the list; a hook in its update lets a test spawn or destroy things in the
 * middle of a frame. The rest cover prefab copies, the number of physics steps per frame and
 * finding objects by type, name or tag. Objects are created without naming a runtime, so the
 * fixture has to exist before the first of them.
 */
using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs inside Update, after that call has been recorded, so assertions in the hook see the
        /// list with the current "Update" already in it.
        /// </summary>
        public Action<Recorder>? OnUpdate;

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update()
        {
            Calls.Add("Update");
            OnUpdate?.Invoke(this);
        }
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    [Fact]
    public void BehaviourSpawnedMidFrameAwakesAtOnceAndStartsBeforeItsFirstUpdateOrFixedUpdate()
    {
        using var f = new EngineFixture();
        Recorder? spawned = null;
        var spawner = new GameObject("spawner").AddComponent<Recorder>();
        spawner.OnUpdate = _ =>
        {
            // Update runs in each later frame too, so without this guard every frame would spawn
            // another object.
            if (spawned != null) return;
            spawned = new GameObject("late").AddComponent<Recorder>();
            Assert.Equal(new[] { "Awake", "OnEnable" }, spawned.Calls);
        };
        f.Frame();
        Assert.NotNull(spawned);
        // Not updated in the frame it was made in.
        Assert.Equal(new[] { "Awake", "OnEnable" }, spawned!.Calls);
        // A 1/60 s frame is shorter than a 0.02 s step, so a single frame may take no step; three
        // frames give room for both kinds of update.
        f.Frames(3);
        int start = spawned.Calls.IndexOf("Start");
        // Index 2 means directly after Awake (0) and OnEnable (1), with no update of either kind
        // slipped in before Start.
        Assert.Equal(2, start);
        Assert.True(spawned.Calls.IndexOf("FixedUpdate") is -1 or > 2);
        Assert.True(spawned.Calls.IndexOf("Update") > start);
        Assert.Single(spawned.Calls, c => c == "Start");
    }

    [Fact]
    public void PrefabCopyWakesOnlyAfterItsBuilderSetEveryField()
    {
        using var f = new EngineFixture();
        // Starts at -1 so that an Awake that never reached the hook can be told from one that read
        // the field's default of 0.
        int seenInAwake = -1;
        var prefab = new Prefab("thing", () =>
        {
            var go = new GameObject("thing");
            var child = go.CreateChild("child");
            // On an active object outside a prefab builder, AddComponent would run Awake right
            // here, before Value and AwakeHook are set. The hook would then be null and
            // seenInAwake would stay at -1.
            var p = child.AddComponent<Probe>();
            p.Value = 7;
            p.AwakeHook = x => seenInAwake = x.Value;
            return go;
        });
        var copy = prefab.Spawn(new Vector3(1, 2, 3), Quaternion.Identity);
        Assert.Equal(7, seenInAwake);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.True(copy.Transform.GetChild(0).GameObject.ActiveInHierarchy);
    }

    private sealed class Probe : Behaviour
    {
        public int Value;
        public Action<Probe>? AwakeHook;
        protected internal override void Awake() => AwakeHook?.Invoke(this);
    }

    [Fact]
    public void DestroyedObjectCountsAsAbsentAtOnceAndIsGoneAtTheEndOfTheFrame()
    {
        using var f = new EngineFixture();
        var go = new GameObject("victim");
        var r = go.AddComponent<Recorder>();
        var child = go.CreateChild("child");
        // One full frame first, so that the destruction below hits an object that has already
        // started and been updated.
        f.Frame();
        r.OnUpdate = self =>
        {
            // Takes effect at once for look-ups and liveness, for children as well, while the
            // teardown callbacks wait for the end of the frame.
            EngineObject.Destroy(self.GameObject);
            Assert.False(self.IsAlive);
            Assert.False(EngineObject.Alive(child));
            Assert.Null(GameObject.Find("victim"));
            // Still in the scene until the frame ends: OnDestroy has not run yet.
            Assert.DoesNotContain("OnDestroy", self.Calls);
        };
        f.Frame();
        Assert.Contains("OnDisable", r.Calls);
        Assert.Equal("OnDestroy", r.Calls[^1]);
        Assert.DoesNotContain(go, SceneManager.GetActiveScene().Roots);
        // The first frame did record a LateUpdate, so the search begins at the last Update: a
        // behaviour destroyed in its own Update gets no LateUpdate in that frame.
        Assert.DoesNotContain("LateUpdate", r.Calls.Skip(r.Calls.LastIndexOf("Update")));
    }

    [Fact]
    public void DeactivatingDisablesTheSubtreeAndReactivatingEnablesItWithoutASecondAwakeOrStart()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("p");
        var child = parent.CreateChild("c");
        var r = child.AddComponent<Recorder>();
        f.Frame();
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Read before another frame runs, so OnDisable has to come from within SetActive, and
        // through the parent rather than the object itself.
        Assert.Equal("OnDisable", r.Calls[^1]);
        int updates = r.Calls.Count(c => c == "Update");
        f.Frame();
        Assert.Equal(updates, r.Calls.Count(c => c == "Update"));
        parent.SetActive(true);
        f.Frame();
        Assert.Single(r.Calls, c => c == "Awake");
        Assert.Single(r.Calls, c => c == "Start");
        // Exactly one more than before: none from the frame spent inactive and one from the frame
        // after reactivation.
        Assert.Equal(updates + 1, r.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void ComponentOnAnInactiveObjectAwakesWhenTheObjectFirstBecomesActive()
    {
        using var f = new EngineFixture();
        var go = new GameObject("dormant");
        // Must come before AddComponent, which would otherwise run Awake and OnEnable straight
        // away.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        go.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
    }

    [Fact]
    public void FixedStepsFollowTheAccumulatedTimeAndAreCappedPerFrame()
    {
        using var f = new EngineFixture(frameTime: 0.05f);
        var r = new GameObject("r").AddComponent<Recorder>();
        f.Frames(10); // 0.5 s at 0.02 s steps
        // Ten frames of 0.05 s make 0.5 s, and 0.5 / 0.02 = 25 steps. Single frames take two or
        // three, as the remainder carries over to the next.
        Assert.Equal(25, r.Calls.Count(c => c == "FixedUpdate"));
        r.Calls.Clear();
        f.Runtime.Frame(5f); // a hitch: clamped to 0.1 s of game time, at most 8 steps
        // The clamped 0.1 s is worth five steps; the range leaves one either way for the remainder
        // carried in from earlier frames.
        Assert.InRange(r.Calls.Count(c => c == "FixedUpdate"), 4, 6);
        // The clock advances by the clamped time as well: 0.5 s from the ten frames plus 0.1 s,
        // not plus 5 s.
        Assert.Equal(0.6, f.Runtime.TimeState.Time, 5);
    }

    [Fact]
    public void FindingByTypeGoesDownTheHierarchyInOrderSceneFirstAndLeavesOutInactiveBranchesUnlessAsked()
    {
        using var f = new EngineFixture();
        var kept = new GameObject("kept");
        var k = kept.AddComponent<Recorder>();
        // Created first but expected last in the results, because kept objects are searched after
        // the active scene.
        EngineObject.DontDestroyOnLoad(kept);
        var a = new GameObject("a");
        var ra = a.AddComponent<Recorder>();
        var b = new GameObject("b", a.Transform);
        var rb = b.AddComponent<Recorder>();
        var c = new GameObject("c", b.Transform);
        var rc = c.AddComponent<Recorder>();
        var d = new GameObject("d", a.Transform);
        var rd = d.AddComponent<Recorder>();
        // Builds the tree a(b(c), d), in which b and therefore c are inactive.
        b.SetActive(false); // c stays switched on itself, but is inactive under b

        Assert.Equal(new[] { ra, rd, k }, EngineObject.FindObjectsOfType<Recorder>());
        // Depth first: c, under b, comes before its parent's sibling d.
        Assert.Equal(new[] { ra, rb, rc, rd, k }, EngineObject.FindObjectsOfType<Recorder>(includeInactive: true));
        // Removes just the component on a, with no frame needed, so the first match moves on to d,
        // or to b when inactive objects count.
        EngineObject.DestroyImmediate(a.GetComponent<Recorder>()!);
        Assert.Same(rd, EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(rb, EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
    }

    [Fact]
    public void FindingByTypeNameAndTagSkipsInactiveAndDestroyedObjects()
    {
        using var f = new EngineFixture();
        var a = new GameObject("bike") { Tag = "Vehicle" };
        a.AddComponent<Recorder>();
        var b = new GameObject("hidden") { Tag = "Vehicle" };
        b.SetActive(false);
        Assert.Same(a, GameObject.FindWithTag("Vehicle"));
        Assert.Single(GameObject.FindGameObjectsWithTag("Vehicle"));
        Assert.NotNull(EngineObject.FindObjectOfType<Recorder>());
        EngineObject.Destroy(a);
        // No frame has run since Destroy, so the object must drop out of searches before its
        // teardown.
        Assert.Null(GameObject.Find("bike"));
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Null(GameObject.Find("hidden"));
    }
}
