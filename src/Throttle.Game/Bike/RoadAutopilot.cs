using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Splines.Paths;
using Throttle.Splines.Splines;

namespace Throttle.Game.Bike;

/// <summary>
/// A test rider: steers a bike along a road's path through the bike's normal input and keeps a speed that takes
/// the corners safely. With the keyboard control mode it writes the axes "Horizontal" and "Vertical" (as a
/// player's keys would); with the on-screen mode it writes the fields the on-screen controls write. Speed plan:
/// the path is sampled every couple of metres, each sample gets the speed its bend allows at a chosen sideways
/// acceleration, and a backward pass lowers that so the bike can brake in time for the next bend.
/// Steering: the bike aims at a point on the path a little ahead, farther the faster it goes.
/// </summary>
public sealed class RoadAutopilot : Behaviour
{
    /// <summary>The bike to ride; taken from this object when unset.</summary>
    public BikeControl? bike;

    /// <summary>The road whose path is followed (its spline, sampled densely); or set a path with <see cref="SetPath"/>.</summary>
    public SplineFormer? road;

    /// <summary>Highest speed, in bike speed units (the body's velocity × 2.7).</summary>
    public float cruiseSpeed = 110f;

    /// <summary>Sideways acceleration allowed in bends, m/s².</summary>
    public float cornerAcceleration = 4.5f;

    /// <summary>Deceleration the speed plan counts on when braking for a bend, m/s².</summary>
    public float brakingAcceleration = 4f;

    /// <summary>Aim point distance: this many metres plus <see cref="lookAheadSeconds"/> of travel.</summary>
    public float lookAheadBase = 5f;

    public float lookAheadSeconds = 0.45f;

    /// <summary>Steering input per radian of aim angle.</summary>
    public float steerGain = 2.2f;

    /// <summary>Throttle per m/s of speed error.</summary>
    public float throttleGain = 0.35f;

    /// <summary>Spacing of the path samples, metres.</summary>
    public float sampleSpacing = 2f;

    // The bike's speed reading is its body's velocity times this.
    private const float SpeedScale = 2.7f;

    private Vector3[] points = [];
    private float[] distance = [];
    private float[] speedLimit = [];
    private int index;
    private bool ownsAxes;

    /// <summary>Path length in metres (0 until a path is set).</summary>
    public float PathLength => distance.Length == 0 ? 0f : distance[^1];

    /// <summary>How far along the path the bike is, metres.</summary>
    public float Progress { get; private set; }

    /// <summary>Distance of the bike from the path, metres (level, sideways).</summary>
    public float Offset { get; private set; }

    /// <summary>The speed the plan asks for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>True once the bike is within five metres of the path's end.</summary>
    public bool Finished => points.Length > 1 && Progress >= PathLength - 5f;

    public float SteerInput { get; private set; }
    public float ThrottleInput { get; private set; }

    /// <summary>Attaches a rider to a bike and a road, both found in the scene when not given.</summary>
    public static RoadAutopilot? Ride(BikeControl? bike = null, SplineFormer? road = null)
    {
        bike ??= FindObjectsOfType<BikeControl>().FirstOrDefault(b => b.activeControl);
        road ??= FindRoad();
        if (bike == null || road == null) return null;
        var pilot = bike.GetComponent<RoadAutopilot>() ?? bike.GameObject.AddComponent<RoadAutopilot>();
        pilot.bike = bike;
        pilot.road = road;
        return pilot;
    }

    /// <summary>The road of the scene: the former on the object named "Road", else the one with the longest spline.</summary>
    public static SplineFormer? FindRoad()
    {
        var formers = FindObjectsOfType<SplineFormer>();
        return formers.FirstOrDefault(f => f.Name == "Road") ?? formers.OrderByDescending(f => f.SplineLength).FirstOrDefault();
    }

    /// <summary>Follows the given points (world positions, in riding order) instead of a road.</summary>
    public void SetPath(IReadOnlyList<Vector3> path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Count < 2) throw new ArgumentException("A path needs at least two points.", nameof(path));
        points = path.ToArray();
        distance = new float[points.Length];
        for (int i = 1; i < points.Length; i++) distance[i] = distance[i - 1] + Vector3.Distance(points[i - 1], points[i]);
        PlanSpeeds();
        index = 0;
        if (bike != null && bike.IsAlive) index = Nearest(bike.Transform.Position, 0, points.Length - 1);
    }

    /// <summary>Follows a waypoint path of the road builder.</summary>
    public void SetPath(WaypointsModule waypoints)
    {
        ArgumentNullException.ThrowIfNull(waypoints);
        SetPath(waypoints.Waypoints.Select(w => w.Position).ToArray());
    }

    protected override void Start()
    {
        bike ??= GetComponent<BikeControl>();
        if (points.Length < 2 && road != null && road.IsAlive && road.SplineLength > 0f)
        {
            int n = Math.Clamp((int)(road.SplineLength / Math.Max(0.5f, sampleSpacing)), 8, 20000);
            SetPath(road.GetSplinePoints(n));
        }
    }

    private void PlanSpeeds()
    {
        int n = points.Length;
        speedLimit = new float[n];
        float vMax = cruiseSpeed / SpeedScale;
        for (int i = 0; i < n; i++)
        {
            // Bend radius from the change of heading over about ten metres around the sample.
            int a = Back(i, 5f), b = Ahead(i, 5f);
            float v = vMax;
            if (a < i && b > i)
            {
                var d1 = Level(points[i] - points[a]);
                var d2 = Level(points[b] - points[i]);
                float turn = Vec3.Angle(d1, d2) * MathF.PI / 180f;
                float arc = distance[b] - distance[a];
                if (turn > 1e-3f) v = MathF.Min(v, MathF.Sqrt(cornerAcceleration * arc / turn));
            }
            speedLimit[i] = v;
        }
        speedLimit[n - 1] = 0f; // stop at the end of the road
        for (int i = n - 2; i >= 0; i--)
        {
            float ds = distance[i + 1] - distance[i];
            speedLimit[i] = MathF.Min(speedLimit[i], MathF.Sqrt(speedLimit[i + 1] * speedLimit[i + 1] + 2f * brakingAcceleration * ds));
        }
    }

    private int Back(int i, float metres)
    {
        int j = i;
        while (j > 0 && distance[i] - distance[j] < metres) j--;
        return j;
    }

    private int Ahead(int i, float metres)
    {
        int j = i;
        while (j < points.Length - 1 && distance[j] - distance[i] < metres) j++;
        return j;
    }

    private static Vector3 Level(Vector3 v) => new(v.X, 0f, v.Z);

    private int Nearest(Vector3 p, int from, int to)
    {
        int best = from;
        float bestD = float.MaxValue;
        for (int i = Math.Max(0, from); i <= Math.Min(points.Length - 1, to); i++)
        {
            float d = Vector3.DistanceSquared(Level(points[i] - p), Vector3.Zero);
            if (d < bestD)
            {
                bestD = d;
                best = i;
            }
        }
        return best;
    }

    protected override void FixedUpdate()
    {
        if (bike == null || !bike.IsAlive || points.Length < 2) return;
        var pos = bike.Transform.Position;
        // Progress moves along the path near where it was: a road that comes back close to itself never
        // makes the rider jump to the other pass.
        index = Nearest(pos, index - 4, index + 40);
        Progress = distance[index];
        Offset = MathF.Sqrt(Vector3.DistanceSquared(Level(points[index] - pos), Vector3.Zero));

        float v = bike.speed / SpeedScale;
        int aim = Ahead(index, lookAheadBase + v * lookAheadSeconds);
        var local = bike.Transform.InverseTransformPoint(points[aim]);
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z));
        float steer = Math.Clamp(angle * steerGain, -1f, 1f);

        // The speed wanted a short way ahead, so the bike is already slow when the bend comes.
        TargetSpeed = speedLimit[Ahead(index, v * 0.5f)];
        // A little throttle holds a speed against drag; where the plan says stop (the road's end) there is none,
        // or the bike would creep on past the end.
        float hold = TargetSpeed > 1f ? 0.15f : 0f;
        float throttle = Math.Clamp((TargetSpeed - v) * throttleGain + hold, -1f, 1f);
        // Nearly stopped, a negative throttle would select reverse: let it roll instead.
        if (v < 2f && throttle < 0f) throttle = 0f;
        if (bike.crash)
        {
            steer = 0f;
            throttle = 0f;
        }
        SteerInput = steer;
        ThrottleInput = throttle;
        Drive(steer, throttle);
    }

    private void Drive(float steer, float throttle)
    {
        var b = bike!;
        if (b.controlMode == ControlMode.touch)
        {
            b.steerAmount = steer;
            b.accelFwd = throttle > 0f ? throttle : 0f;
            b.accelBack = throttle < 0f ? throttle : 0f;
            b.brake = false;
            b.shift = false;
            return;
        }
        var input = Runtime.Current.Input;
        input.OverrideAxis("Horizontal", steer);
        input.OverrideAxis("Vertical", throttle);
        ownsAxes = true;
    }

    protected override void OnDisable()
    {
        if (!ownsAxes) return;
        var input = Runtime.Current.Input;
        input.OverrideAxis("Horizontal", null);
        input.OverrideAxis("Vertical", null);
        ownsAxes = false;
    }
}
