/*
 * Loads scenes from a build list and checks when the change becomes visible. A load is only
 * requested by the call; frames carry it out, and the swap comes at the end of one. The list has
 * one scene built in a single call and one built step by step, which lets the asynchronous test
 * watch progress over several frames. Other tests cover the time since the load as physics steps
 * see it, and indexes that are refused.
 */
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Marker : Behaviour
    {
        public static int Awakes;
        protected internal override void Awake() => Awakes++;
    }

    /// <summary>
    /// Makes one object per step and yields the share done so far: with four steps 0.25, 0.5, 0.75
    /// and 1.
    /// </summary>
    private static IEnumerable<float> SlowBuild(string name, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            new GameObject($"{name}-{i}").AddComponent<Marker>();
            yield return (i + 1f) / steps;
        }
    }

    private static SceneDefinition[] BuildList() => new[]
    {
        new SceneDefinition("home", () => new GameObject("home-root").AddComponent<Marker>()),
        new SceneDefinition("race", () => SlowBuild("race", 4)),
    };

    [Fact]
    public void LoadAtOnceSwapsAtTheEndOfTheFrameAndSetsTheBuildIndex()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.SetBuildList(BuildList());
        SceneManager.LoadScene(0);
        // Nothing has changed yet, as no frame has run since the request.
        Assert.Equal(-1, SceneManager.GetActiveScene().BuildIndex);
        f.Frame();
        Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
        Assert.Equal("home", SceneManager.GetActiveScene().Name);
        Assert.NotNull(GameObject.Find("home-root"));
        f.Frames(30);
        // The scene came in at the end of its frame, so its clock starts with the next one: 30
        // frames of 1/60 s give 0.5 s.
        Assert.Equal(0.5f, Time.TimeSinceLevelLoad, 3);
    }

    private sealed class StepClock : Behaviour
    {
        public readonly List<float> Seen = new();
        protected internal override void FixedUpdate() => Seen.Add(Time.TimeSinceLevelLoad);
    }

    /// <summary>
    /// The second time decides how steps fall into frames after the load: 0.0071 s leaves many
    /// frames without a step, while 0.1 s packs about five into one, each of which must still see
    /// its own time.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.013f)]
    [InlineData(0.05f, 0.0071f)]
    [InlineData(0.031f, 0.1f)]
    public void In_physics_steps_the_time_since_the_load_counts_whole_steps_whatever_the_frames_before_and_after(float before, float after)
    {
        using var f = new EngineFixture();
        StepClock? clock = null;
        // The builder of "b" hands its behaviour out through the captured variable, which stays
        // null until that scene is built.
        f.Runtime.Scenes.SetBuildList(new[] { new SceneDefinition("a", () => { }), new SceneDefinition("b", () => clock = new GameObject("c").AddComponent<StepClock>()) });
        SceneManager.LoadScene(0);
        // Seven frames generally leave part of a step unspent. At 1/60 s they make about 0.1167 s,
        // which is five steps and some 0.0167 s over, and this must not shift the new scene's
        // clock.
        for (int i = 0; i < 7; i++) f.Runtime.Frame(before);
        SceneManager.LoadScene(1);
        f.Runtime.Frame(before);
        while (clock!.Seen.Count < 20) f.Runtime.Frame(after);
        // The first step after the load is at 0 and each one after it a step later, to the last bit.
        for (int i = 0; i < 20; i++) Assert.Equal((float)(i * (double)Time.FixedDeltaTime), clock.Seen[i]);
    }

    [Fact]
    public void AsyncLoadReportsProgressSwapsAtTheEndOfAFrameAndKeptObjectsSurvive()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.SetBuildList(BuildList());
        SceneManager.LoadScene(0);
        f.Frame();
        var kept = new GameObject("kept");
        EngineObject.DontDestroyOnLoad(kept);
        var home = GameObject.Find("home-root")!;

        var op = SceneManager.LoadSceneAsync(1);
        var progress = new List<float>();
        while (!op.IsDone)
        {
            f.Frame();
            progress.Add(op.Progress);
            // Stops a load that does not finish from looping forever.
            Assert.True(progress.Count < 20);
            if (!op.IsDone)
            {
                // The old scene still runs while the new one is built; nothing of it is awake yet.
                Assert.Equal(0, SceneManager.GetActiveScene().BuildIndex);
                Assert.Null(GameObject.Find("race-0"));
            }
        }
        // The builder yields four times, so finishing in fewer frames would mean that steps had
        // been run together.
        Assert.True(progress.Count >= 4, "built over several frames");
        for (int i = 1; i < progress.Count; i++) Assert.True(progress[i] >= progress[i - 1]);
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, SceneManager.GetActiveScene().BuildIndex);
        Assert.False(home.IsAlive);
        Assert.True(kept.IsAlive);
        // The kept object must be the same instance after the swap and still be found by name,
        // while the old scene's own object is gone.
        Assert.Same(kept, GameObject.Find("kept"));
        Assert.NotNull(GameObject.Find("race-3"));
    }

    [Fact]
    public void LoadingAnIndexOutsideTheBuildListIsRefused()
    {
        using var f = new EngineFixture();
        f.Runtime.Scenes.SetBuildList(BuildList());
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadSceneAsync(2));
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(-1));
    }
}
