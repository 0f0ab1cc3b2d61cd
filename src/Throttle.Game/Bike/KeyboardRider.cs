using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Splines;

namespace Throttle.Game.Bike;

/// <summary>
/// A test rider that plays like a careful person at the keyboard: it presses and releases the arrow keys (on or
/// off, nothing in between) through an injected keyboard, decides ten times a second, and each decision reaches
/// the keys 150 ms after it was taken. It follows the road's <see cref="RoadPath"/> with a lower cornering
/// acceleration than <see cref="RoadAutopilot"/>, aims at a point a little ahead, and chooses each tenth of a
/// second the key whose known rise or fall of the axis comes nearest to the steering and throttle it wants.
/// A fallen bike is left alone until the game puts it back; a bike that stays stuck gets the reset key (G).
/// It counts its excursions off the road (a wheel on anything but the road's surface).
/// </summary>
public sealed class KeyboardRider : Behaviour
{
    /// <summary>The bike to ride; taken from this object when unset.</summary>
    public BikeControl? bike;

    /// <summary>The road to follow; the scene's road when unset.</summary>
    public SplineFormer? road;

    /// <summary>The keyboard pressed; the runtime's input source when that is an injected one.</summary>
    public InjectedInput? keys;

    /// <summary>Highest speed, in bike speed units (the body's velocity × 2.7).</summary>
    public float cruiseSpeed = 95f;

    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float cornerAcceleration = 3f;

    /// <summary>Deceleration the speed plan counts on when slowing for a bend, m/s².</summary>
    public float brakingAcceleration = 3f;

    /// <summary>Seconds between two decisions.</summary>
    public float decisionInterval = 0.1f;

    /// <summary>Seconds from a decision to its keys going down or up.</summary>
    public float reactionDelay = 0.15f;

    /// <summary>Aim point distance: this many metres plus <see cref="lookAheadSeconds"/> of travel.</summary>
    public float lookAheadBase = 6f;

    public float lookAheadSeconds = 0.6f;

    /// <summary>Steering wanted per radian of aim angle.</summary>
    public float steerGain = 2f;

    /// <summary>Throttle wanted per m/s of speed error.</summary>
    public float throttleGain = 0.3f;

    /// <summary>Seconds without progress (and not fallen) before the reset key is pressed.</summary>
    public float stuckSeconds = 5f;

    private const float SpeedScale = 2.7f;
    private const int Queue = 8;

    // Decisions waiting for the reaction delay: when they land and which keys they hold.
    private readonly float[] dueAt = new float[Queue];
    private readonly Keys[] dueKeys = new Keys[Queue];
    private int head, count;
    private float clock, nextDecision;
    private Keys held;
    private float plannedSteer, plannedThrottle;
    private float bestProgress, lastProgressAt;
    private bool offRoad;
    private float onRoadSince;

    [Flags]
    private enum Keys
    {
        None = 0,
        Left = 1,
        Right = 2,
        Up = 4,
        Down = 8,
        Reset = 16,
    }

    public RoadPath? Path { get; private set; }

    public float Progress => Path?.Progress ?? 0f;

    public float PathLength => Path?.Length ?? 0f;

    /// <summary>True once the bike is within five metres of the path's end.</summary>
    public bool Finished => Path != null && Progress >= PathLength - 5f;

    /// <summary>Times a wheel left the road's surface (after at least half a second on it).</summary>
    public int OffRoadExcursions { get; private set; }

    /// <summary>Seconds with a wheel off the road's surface.</summary>
    public float OffRoadSeconds { get; private set; }

    /// <summary>Times the rider pressed the reset key.</summary>
    public int Resets { get; private set; }

    /// <summary>Attaches a rider to a bike and a road, both found in the scene when not given.</summary>
    public static KeyboardRider? Ride(BikeControl? bike = null, SplineFormer? road = null, InjectedInput? keys = null)
    {
        bike ??= FindObjectsOfType<BikeControl>().FirstOrDefault(b => b.activeControl);
        road ??= RoadAutopilot.FindRoad();
        if (bike == null || road == null) return null;
        var rider = bike.GetComponent<KeyboardRider>() ?? bike.GameObject.AddComponent<KeyboardRider>();
        rider.bike = bike;
        rider.road = road;
        rider.keys = keys;
        return rider;
    }

    /// <summary>Follows the given points (world positions, in riding order) instead of a road.</summary>
    public void SetPath(IReadOnlyList<Vector3> points)
    {
        Path = new RoadPath(points, cruiseSpeed / SpeedScale, cornerAcceleration, brakingAcceleration);
        if (bike != null && bike.IsAlive) Path.Place(bike.Transform.Position);
    }

    protected override void Start()
    {
        bike ??= GetComponent<BikeControl>();
        keys ??= Runtime.Current.InputSource as InjectedInput;
        if (Path == null && road != null && road.IsAlive && road.SplineLength > 0f)
        {
            Path = RoadPath.FromRoad(road, 2f, cruiseSpeed / SpeedScale, cornerAcceleration, brakingAcceleration);
            if (bike != null && bike.IsAlive) Path.Place(bike.Transform.Position);
        }
    }

    protected override void Update()
    {
        if (bike == null || !bike.IsAlive || Path == null || keys == null) return;
        float dt = Time.DeltaTime;
        clock += dt;
        Path.Track(bike.Transform.Position);
        WatchSurface(dt);

        if (clock >= nextDecision)
        {
            nextDecision += decisionInterval;
            if (nextDecision < clock) nextDecision = clock + decisionInterval;
            Enqueue(clock + reactionDelay, Decide());
        }
        while (count > 0 && dueAt[head] <= clock)
        {
            Press(dueKeys[head]);
            head = (head + 1) % Queue;
            count--;
        }
    }

    private void Enqueue(float at, Keys k)
    {
        if (count == Queue) return;
        int slot = (head + count) % Queue;
        dueAt[slot] = at;
        dueKeys[slot] = k;
        count++;
    }

    private Keys Decide()
    {
        var b = bike!;
        var path = Path!;
        if (path.Progress > bestProgress + 1f)
        {
            bestProgress = path.Progress;
            lastProgressAt = clock;
        }
        if (b.crash)
        {
            // Nothing to steer while fallen: wait for the game to put the bike back.
            lastProgressAt = clock;
            plannedSteer = plannedThrottle = 0f;
            return Keys.None;
        }
        if (clock - lastProgressAt > stuckSeconds && !Finished)
        {
            lastProgressAt = clock;
            Resets++;
            plannedSteer = plannedThrottle = 0f;
            return Keys.Reset;
        }

        float v = b.speed / SpeedScale;
        int aim = path.Ahead(lookAheadBase + v * lookAheadSeconds);
        var local = b.Transform.InverseTransformPoint(path.Point(aim));
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z));
        float wantSteer = Math.Clamp(angle * steerGain, -1f, 1f);

        float target = path.SpeedAhead(v * 1.2f + 4f);
        // Near the road's end the look-ahead sees the stop: roll on up to it at the speed the plan allows here.
        if (target < 1f) target = path.SpeedAhead(0f);
        float hold = target > 1f ? 0.2f : 0f;
        float wantThrottle = Math.Clamp((target - v) * throttleGain + hold, -1f, 1f);
        // A little too fast: just shut the throttle (the engine brakes); the brake is for real overspeed.
        if (wantThrottle < 0f && v - target < 2.5f) wantThrottle = 0f;
        // Pulling back when nearly stopped would select reverse: let it roll instead.
        bool mayBrake = v > 2f;

        var steerKey = Choose(ref plannedSteer, wantSteer, true);
        var throttleKey = Choose(ref plannedThrottle, wantThrottle, mayBrake);
        var k = Keys.None;
        if (steerKey > 0) k |= Keys.Right;
        else if (steerKey < 0) k |= Keys.Left;
        if (throttleKey > 0) k |= Keys.Up;
        else if (throttleKey < 0) k |= Keys.Down;
        return k;
    }

    /// <summary>
    /// Of the three choices (negative key, no key, positive key), the one whose axis after one decision interval
    /// comes nearest to <paramref name="want"/>; the axis estimate moves as the keyboard axis does.
    /// </summary>
    private int Choose(ref float planned, float want, bool mayGoNegative)
    {
        int best = 0;
        float bestValue = Next(planned, 0), bestError = MathF.Abs(bestValue - want);
        for (int key = -1; key <= 1; key += 2)
        {
            if (key < 0 && !mayGoNegative) continue;
            float value = Next(planned, key);
            float error = MathF.Abs(value - want);
            // A key is pressed only when it clearly helps: a careful rider does not fidget.
            if (error < bestError - 0.05f)
            {
                best = key;
                bestValue = value;
                bestError = error;
            }
        }
        planned = bestValue;
        return best;
    }

    private float Next(float value, int key)
    {
        float step = decisionInterval;
        if (key != 0)
        {
            if (value != 0f && MathF.Sign(value) != key) value = 0f;
            return Math.Clamp(value + key * InputState.Sensitivity * step, -1f, 1f);
        }
        float fall = InputState.Gravity * step;
        return MathF.Abs(value) <= fall ? 0f : value - MathF.Sign(value) * fall;
    }

    private void Press(Keys k)
    {
        var kb = keys!;
        kb.Set(KeyCode.Left, (k & Keys.Left) != 0);
        kb.Set(KeyCode.Right, (k & Keys.Right) != 0);
        kb.Set(KeyCode.Up, (k & Keys.Up) != 0);
        kb.Set(KeyCode.Down, (k & Keys.Down) != 0);
        kb.Set(KeyCode.G, (k & Keys.Reset) != 0);
        held = k;
    }

    private void WatchSurface(float dt)
    {
        var ws = bike!.wheels;
        if (ws == null || bike.crash) return;
        // Without a road object every surface counts as road.
        string? roadTag = road != null && road.IsAlive ? road.GameObject.Tag : null;
        if (roadTag == null) return;
        bool off = false;
        foreach (var w in ws)
        {
            var c = w?.collider;
            if (!EngineObject.Alive(c) || !c!.GetGroundHit(out var hit)) continue;
            if (!EngineObject.Alive(hit.Collider) || !hit.Collider!.CompareTag(roadTag)) off = true;
        }
        if (off)
        {
            OffRoadSeconds += dt;
            if (!offRoad && clock - onRoadSince >= 0.5f) OffRoadExcursions++;
        }
        else if (offRoad || onRoadSince == 0f)
        {
            onRoadSince = clock;
        }
        offRoad = off;
    }

    protected override void OnDisable()
    {
        if (keys != null && held != Keys.None) Press(Keys.None);
        count = 0;
    }
}
