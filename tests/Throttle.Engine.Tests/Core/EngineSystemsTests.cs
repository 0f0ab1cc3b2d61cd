/*
 * Pins the order in which a runtime's systems are listed and called. The built-in systems are
 * compared by type, for the whole list and for each phase, while two small recording systems write
 * their calls into a shared list so that the order across phases can be read back. The other tests
 * cover how often the step preparation runs in a frame, and how systems are looked up and added
 * per runtime. Each fixture owns a runtime and is disposed with its test.
 */
using Throttle.Engine.Ads;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Physics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle.Engine.Tests.Core;

/// <summary>The engine's systems: one written order, kept within every frame phase.</summary>
public sealed class EngineSystemsTests
{
    /// <summary>
    /// Each row is the full list of built-in systems taking part in that phase, in the same
    /// relative order as the complete list checked below. A system that starts or stops taking part
    /// in a phase has to be entered or removed here.
    /// </summary>
    public static TheoryData<FramePhase, Type[]> PhaseOrders => new()
    {
        { FramePhase.FrameStart, [typeof(InputSystem), typeof(UISystem), typeof(AdsNetwork), typeof(RenderWorld)] },
        { FramePhase.BeforeFixedSteps, [typeof(PhysicsSystem)] },
        { FramePhase.FixedStep, [typeof(PhysicsSystem)] },
        { FramePhase.AfterFixedSteps, [typeof(PhysicsSystem)] },
        { FramePhase.FrameEnd, [typeof(AudioMixer), typeof(RenderWorld)] },
        { FramePhase.Quit, [typeof(PhysicsSystem)] },
    };

    [Theory]
    [MemberData(nameof(PhaseOrders))]
    public void Each_phase_runs_the_systems_in_the_written_order(FramePhase phase, Type[] expected)
    {
        using var fx = new EngineFixture();
        Assert.Equal(expected, fx.Runtime.SystemsIn(phase).Select(s => s.GetType()));
    }

    [Fact]
    public void Every_runtime_is_assembled_alike_whatever_is_used_first()
    {
        // Display stands in this list although it is in none of the phase rows above, since a
        // system need not take part in those phases.
        Type[] order = [typeof(InputSystem), typeof(UISystem), typeof(AdsNetwork), typeof(PhysicsSystem), typeof(AudioMixer), typeof(Display), typeof(RenderWorld)];
        using var fx = new EngineFixture();
        Assert.Equal(order, fx.Runtime.Systems.Select(s => s.GetType()));
        // Reaching the ads before anything else once decided where they ran in a frame; now it changes nothing.
        using var other = new Runtime();
        _ = other.Get<AdsNetwork>();
        _ = other.Get<RenderWorld>();
        Assert.Equal(order, other.Systems.Select(s => s.GetType()));
        // The render world must refer to the UI system of its own runtime, the same instance a
        // look-up returns.
        Assert.Same(other.Get<RenderWorld>().UI, other.Get<UISystem>());
    }

    [Fact]
    public void A_frame_calls_the_phases_in_frame_order_and_the_systems_in_list_order()
    {
        var calls = new List<string>();
        // A frame of 0.02 s is as long as one physics step, so each fixed phase shows up once per
        // system in the expected list.
        using var fx = new EngineFixture(frameTime: 0.02f);
        fx.Runtime.Add(new First(calls));
        fx.Runtime.Add(new Second(calls));
        fx.Frame();
        // The phases are the outer loop and the systems the inner one: both systems finish a phase
        // before either enters the next.
        Assert.Equal(["a.start", "b.start", "a.before", "b.before", "a.fixed", "b.fixed", "a.after", "b.after", "a.end", "b.end"], calls);

        calls.Clear();
        // Suspending drops the three fixed-step phases but keeps the start and end of the frame,
        // so systems must expect those calls while the game stands still.
        fx.Runtime.Suspend(this);
        fx.Frame();
        Assert.Equal(["a.start", "b.start", "a.end", "b.end"], calls);

        calls.Clear();
        fx.Runtime.NotifyQuit();
        Assert.Equal(["a.quit", "b.quit"], calls);
    }

    [Theory]
    [InlineData(1f / 144f)]
    [InlineData(1f / 60f)]
    [InlineData(0.05f)] // two or three steps a frame
    public void The_steps_are_readied_once_in_each_frame_that_takes_one_and_in_no_other(float frameTime)
    {
        var calls = new List<string>();
        using var fx = new EngineFixture(frameTime);
        fx.Runtime.Add(new First(calls));
        int withSteps = 0, without = 0;
        // Forty frames are enough to meet both kinds at the short frame times: at 1/60 s they
        // cover about 0.67 s, or some 33 steps, which leaves about seven frames without one. At
        // 0.05 s each frame has at least two steps.
        for (int i = 0; i < 40; i++)
        {
            calls.Clear();
            fx.Frame();
            int steps = calls.Count(c => c == "a.fixed");
            Assert.Equal(steps > 0 ? 1 : 0, calls.Count(c => c == "a.before"));
            if (steps == 0)
            {
                without++;
                continue;
            }
            withSteps++;
            Assert.True(calls.IndexOf("a.before") < calls.IndexOf("a.fixed"), string.Join(", ", calls));
        }
        Assert.True(withSteps > 0);
        // Checked in both directions: frames shorter than the 0.02 s step must sometimes go
        // without a step, and longer ones must not.
        Assert.Equal(frameTime < 0.02f, without > 0);
    }

    [Fact]
    public void A_system_is_found_by_type_and_added_once()
    {
        using var fx = new EngineFixture();
        Assert.IsType<PhysicsSystem>(fx.Runtime.Get<PhysicsSystem>());
        Assert.Null(fx.Runtime.TryGet<First>());
        Assert.Throws<InvalidOperationException>(() => fx.Runtime.Get<First>());
        // The runtime already has an AudioMixer, so a second one is refused even though it is a
        // different instance.
        Assert.Throws<InvalidOperationException>(() => fx.Runtime.Add(new AudioMixer()));
    }

    [Fact]
    public void A_system_added_after_a_look_up_that_found_none_is_found_then()
    {
        using var fx = new EngineFixture();
        using var other = new Runtime();
        // The failed look-ups come first on purpose: if a miss were remembered per type, the
        // look-ups after Add would still answer null.
        Assert.Null(fx.Runtime.TryGet<First>());
        Assert.Null(fx.Runtime.TryGet<Recorder>());
        var first = fx.Runtime.Add(new First([]));
        Assert.Same(first, fx.Runtime.TryGet<First>());
        // Asking for the base type finds the derived system, even though the same question found
        // nothing before the Add.
        Assert.Same(first, fx.Runtime.Get<Recorder>());
        // Each runtime answers for its own systems.
        Assert.Null(other.TryGet<First>());
        var second = other.Add(new Second([]));
        Assert.Same(second, other.Get<Recorder>());
        // Repeated after the other runtime answered for the same type, so an answer shared between
        // runtimes would show up here.
        Assert.Same(first, fx.Runtime.Get<Recorder>());
    }

    private sealed class First(List<string> calls) : Recorder("a", calls);

    private sealed class Second(List<string> calls) : Recorder("b", calls);

    /// <summary>
    /// Writes its name and the phase into the list it is given. Two concrete subclasses exist
    /// because a runtime refuses a second system of the same type, while a common base class is no
    /// obstacle.
    /// </summary>
    private abstract class Recorder(string name, List<string> calls) : EngineSystem
    {
        protected internal override void FrameStart(float realDeltaTime) => calls.Add(name + ".start");
        protected internal override void BeforeFixedSteps() => calls.Add(name + ".before");
        protected internal override void FixedStep() => calls.Add(name + ".fixed");
        protected internal override void AfterFixedSteps() => calls.Add(name + ".after");
        protected internal override void FrameEnd() => calls.Add(name + ".end");
        protected internal override void Quit() => calls.Add(name + ".quit");
    }
}
