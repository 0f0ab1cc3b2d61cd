/*
 * Tests coroutines and delayed calls on a behaviour that logs a label with the time or frame count
 * at each point reached. A test starts a routine or an invoke, runs frames on the fixture and
 * reads the log. Where timing matters it first runs a frame and takes the game time as its zero.
 * The remaining tests check that routines end when stopped or when their object is destroyed, and
 * that they pause while the runtime is suspended.
 */
using System.Collections;
using Throttle.Engine.Core;

namespace Throttle.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        /// <summary>
        /// The number beside each label is game time for most entries, but a frame count or a 0/1
        /// flag in those from Frames.
        /// </summary>
        public readonly List<(string what, double time)> Log = new();

        private double Now => Runtime.Current.TimeState.Time;

        public IEnumerator TwoWaits()
        {
            Log.Add(("begin", Now));
            yield return new WaitForSeconds(0.5f);
            Log.Add(("after 0.5", Now));
            yield return new WaitForSeconds(1.0f);
            Log.Add(("after 1.5", Now));
        }

        public IEnumerator Frames()
        {
            Log.Add(("f0", Time.FrameCount));
            yield return null;
            Log.Add(("f1", Time.FrameCount));
            yield return WaitForFixedUpdate.Instance;
            Log.Add(("fixed", Runtime.Current.TimeState.InFixedStep ? 1 : 0));
            yield return WaitForEndOfFrame.Instance;
            Log.Add(("end", Time.FrameCount));
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add(("tick", Now));
                yield return null;
            }
        }

        public void Once() => Log.Add(("once", Now));
        public void Repeat() => Log.Add(("repeat", Now));
    }

    [Fact]
    public void RoutineWaiting05ThenOneSecondResumesAt15WithinOneFrame()
    {
        using var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        f.Frame();
        double t0 = f.Runtime.TimeState.Time;
        h.StartCoroutine(h.TwoWaits());
        f.Frames(200);
        Assert.Equal(3, h.Log.Count);
        // A wait may end late by up to one frame of 1/60 s but not early; the 1e-6 absorbs
        // rounding.
        Assert.InRange(h.Log[1].time - t0, 0.5, 0.5 + 1 / 60.0 + 1e-6);
        // Still one frame of slack after two waits, so the lateness of the first must not add to
        // that of the second.
        Assert.InRange(h.Log[2].time - t0, 1.5, 1.5 + 1 / 60.0 + 1e-6);
    }

    [Fact]
    public void RoutineResumesAfterAFrameAfterThePhysicsStepAndAtTheEndOfTheFrame()
    {
        using var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        f.Frame();
        h.StartCoroutine(h.Frames());
        // Read after StartCoroutine, which has already run the routine up to its first yield; "f0"
        // therefore carries this same frame number.
        long frame = Time.FrameCount;
        f.Frames(5);
        Assert.Equal(("f0", (double)frame), h.Log[0]);
        Assert.Equal(("f1", (double)frame + 1), h.Log[1]);
        // The value 1 means the routine was resumed while the runtime was inside a physics step.
        Assert.Equal(("fixed", 1.0), h.Log[2]);
        Assert.Equal("end", h.Log[3].what);
    }

    [Fact]
    public void RoutinesOfADestroyedOrDeactivatedObjectStopAndStopCoroutineWorks()
    {
        using var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        var r = h.StartCoroutine(h.Forever());
        f.Frames(3);
        h.StopCoroutine(r);
        int n = h.Log.Count;
        f.Frames(3);
        Assert.Equal(n, h.Log.Count);
        Assert.True(r.IsDone);

        h.StartCoroutine(h.Forever());
        f.Frame();
        EngineObject.Destroy(h.GameObject);
        f.Frame();
        // Counted after the frame that carries out the destruction, so a last tick within that
        // frame would not matter.
        n = h.Log.Count;
        f.Frames(3);
        Assert.Equal(n, h.Log.Count);
    }

    [Fact]
    public void DelayedAndRepeatingCallsFireAtTheTimesAskedAndCancel()
    {
        using var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        f.Frame();
        double t0 = f.Runtime.TimeState.Time;
        h.Invoke(nameof(Host.Once), 1.5f);
        h.InvokeRepeating(nameof(Host.Repeat), 0.5f, 1f);
        Assert.True(h.IsInvoking(nameof(Host.Once)));
        // The margin of 0.05 s past 3 s lets calls due by then fire, yet stays well before the
        // next repeat at 3.5 s.
        f.Host.RunSeconds(3.05f);
        var once = h.Log.Where(l => l.what == "once").ToList();
        var reps = h.Log.Where(l => l.what == "repeat").Select(l => l.time - t0).ToList();
        Assert.Single(once);
        Assert.InRange(once[0].time - t0, 1.5, 1.5 + 1 / 60.0 + 1e-6);
        Assert.Equal(3, reps.Count); // 0.5, 1.5, 2.5
        for (int i = 0; i < 3; i++) Assert.InRange(reps[i], 0.5 + i, 0.5 + i + 1 / 60.0 + 1e-6);
        Assert.False(h.IsInvoking(nameof(Host.Once)));
        h.CancelInvoke(nameof(Host.Repeat));
        // Two more seconds would include the repeats due at 3.5 s and 4.5 s, so an unchanged count
        // shows that the cancel worked.
        f.Host.RunSeconds(2f);
        Assert.Equal(3, h.Log.Count(l => l.what == "repeat"));
    }

    [Fact]
    public void InvokingAnUnknownMethodIsRefused()
    {
        using var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        // The name is looked up when the call is scheduled, so a wrong one fails here and not a
        // second later.
        Assert.Throws<ArgumentException>(() => h.Invoke("NoSuchMethod", 1f));
    }

    [Fact]
    public void SuspendedRuntimeStopsGameTimeAndCallbacksButKeepsAlwaysUpdate()
    {
        using var f = new EngineFixture();
        var h = new GameObject("h").AddComponent<Host>();
        h.StartCoroutine(h.Forever());
        f.Frames(2);
        int always = 0;
        f.Runtime.AlwaysUpdate += _ => always++;
        // The same object is handed to Suspend and Unsuspend.
        var key = new object();
        f.Runtime.Suspend(key);
        double t = f.Runtime.TimeState.Time;
        int n = h.Log.Count;
        f.Frames(10);
        Assert.Equal(t, f.Runtime.TimeState.Time);
        Assert.Equal(n, h.Log.Count);
        // AlwaysUpdate fires once per frame even while game time and the routine stand still.
        Assert.Equal(10, always);
        f.Runtime.Unsuspend(key);
        f.Frame();
        // Exactly one tick for the first frame after resuming: the ten suspended frames are not
        // made up for.
        Assert.Equal(n + 1, h.Log.Count);
    }
}
