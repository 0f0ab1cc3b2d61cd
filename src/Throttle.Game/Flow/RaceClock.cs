using Throttle.Engine.Core;
using Throttle.Engine.Storage;
using Throttle.Engine.UI;
using Throttle.Game.Bike;

namespace Throttle.Game.Flow;

/// <summary>
/// The race clock: it starts in the first physics step in which the rider's bike has the throttle open, counts
/// whole physics steps (so a race ridden the same way always gives the same time, and a paused game stands
/// still), and stops when the bike crosses the finish line. Then it records the time and the medal for the course
/// (<see cref="BestTimes"/>) and reports the result.
/// </summary>
public sealed class RaceClock : Behaviour
{
    /// <summary>The race camera whose spawned bike is timed.</summary>
    public BikeCamera? race;

    /// <summary>The finish line that stops the clock.</summary>
    public finishScript? finish;

    /// <summary>The on-screen clock (optional).</summary>
    public Text? clockText;

    /// <summary>The course the time is recorded for (empty: nothing is recorded).</summary>
    public string course = "";

    /// <summary>The course's medal times, when it has any.</summary>
    public MedalTimes? medals;

    private long steps;

    // The physics clock of the step the race clock last counted.
    private double countedAt = double.NaN;

    /// <summary>True from the first throttle on.</summary>
    public bool Running => Started && !Stopped;

    public bool Started { get; private set; }

    /// <summary>True once the finish line (or the loss of the race) has stopped the clock.</summary>
    public bool Stopped { get; private set; }

    /// <summary>Race time so far (or the final time once stopped), in seconds.</summary>
    public float Elapsed => (float)(steps * (double)Time.FixedDeltaTime);

    /// <summary>
    /// Race time as it stood when the current physics step began (outside a step: <see cref="Elapsed"/>). It is the
    /// time of the bike's pose taken at the top of the step, whether this clock has already counted the step or not.
    /// </summary>
    public float ElapsedBeforeStep =>
        (float)((Time.InFixedTimeStep && countedAt == Time.TimeAsDouble ? steps - 1 : steps) * (double)Time.FixedDeltaTime);

    /// <summary>The finish's result, once the clock has stopped.</summary>
    public RaceResult? Result { get; private set; }

    /// <summary>Raised in the physics step in which the clock starts.</summary>
    public event Action? ClockStarted;

    /// <summary>Raised when the finish line stops the clock, with the recorded result.</summary>
    public event Action<RaceResult>? Finished;

    /// <summary>The race clock of the active scene, if it has one.</summary>
    public static RaceClock? Active => FindObjectOfType<RaceClock>();

    protected override void Start()
    {
        if (Alive(finish)) finish!.FinishCrossed += OnCrossed;
        Show();
    }

    protected override void OnDestroy()
    {
        if (Alive(finish)) finish!.FinishCrossed -= OnCrossed;
    }

    /// <summary>True when the race was lost (the finish line removed by a game over): the clock stopped, nothing recorded.</summary>
    public bool Lost { get; private set; }

    protected override void FixedUpdate()
    {
        if (Stopped) return;
        if (Alive(finish) && !finish!.GameObject.ActiveInHierarchy)
        {
            Lost = true;
            Stopped = true;
            Prefs.Save();
            return;
        }
        if (!Started)
        {
            var bike = Alive(race) ? race!.bikeScript : null;
            if (!Alive(bike) || bike!.accel <= 0f) return;
            Started = true;
            ClockStarted?.Invoke();
        }
        steps++;
        countedAt = Time.TimeAsDouble;
    }

    protected override void Update() => Show();

    private void OnCrossed(GameObject vehicle) => Stop();

    /// <summary>Stops the clock and records the finish (only the first call counts).</summary>
    public void Stop()
    {
        if (Stopped) return;
        Stopped = true;
        float time = Elapsed;
        var result = string.IsNullOrWhiteSpace(course)
            ? new RaceResult(time, null, time, false, medals?.For(time) ?? Medal.None, Medal.None)
            : BestTimes.Submit(course, time, medals);
        Result = result;
        Show();
        Finished?.Invoke(result);
        // The race is over: what it won is written before the results are shown.
        Prefs.Save();
    }

    // The reading last put on the clock: the time moves on only with a physics step, so a frame between steps
    // leaves the text as it is, unless something else wrote over it.
    private string? shown;
    private float shownTime = float.NaN;

    private void Show()
    {
        if (!Alive(clockText)) return;
        float time = Elapsed;
        if (time == shownTime && ReferenceEquals(clockText!.Content, shown)) return;
        shown = BestTimes.Format(time);
        shownTime = time;
        clockText!.Content = shown;
    }
}
