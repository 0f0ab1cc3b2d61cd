using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Splines.Paths;
using Throttle.Splines;

namespace Throttle.Game.Bike;

/// <summary>
/// A test rider: steers a bike along a road's path through the bike's normal input and keeps a speed that takes
/// the corners safely. With the keyboard control mode it writes the axes "Horizontal" and "Vertical" (as a
/// stick would); with the on-screen mode it writes the fields the on-screen controls write. The speed plan is
/// the <see cref="RoadPath"/>'s. Steering: the bike aims at a point on the path a little ahead, farther the faster it goes.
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

    private RoadPath? path;
    private bool ownsAxes;

    /// <summary>The path followed (null until set).</summary>
    public RoadPath? Path => path;

    /// <summary>Path length in metres (0 until a path is set).</summary>
    public float PathLength => path?.Length ?? 0f;

    /// <summary>How far along the path the bike is, metres.</summary>
    public float Progress => path?.Progress ?? 0f;

    /// <summary>Distance of the bike from the path, metres (level, sideways).</summary>
    public float Offset => path?.Offset ?? 0f;

    /// <summary>The speed the plan asks for now, m/s.</summary>
    public float TargetSpeed { get; private set; }

    /// <summary>True once the bike is within five metres of the path's end.</summary>
    public bool Finished => path != null && Progress >= PathLength - 5f;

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
    public void SetPath(IReadOnlyList<Vector3> points)
    {
        path = new RoadPath(points, cruiseSpeed / SpeedScale, cornerAcceleration, brakingAcceleration);
        if (bike != null && bike.IsAlive) path.Place(bike.Transform.Position);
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
        if (path == null && road != null && road.IsAlive && road.SplineLength > 0f)
        {
            path = RoadPath.FromRoad(road, sampleSpacing, cruiseSpeed / SpeedScale, cornerAcceleration, brakingAcceleration);
            if (bike != null && bike.IsAlive) path.Place(bike.Transform.Position);
        }
    }

    protected override void FixedUpdate()
    {
        if (bike == null || !bike.IsAlive || path == null) return;
        var pos = bike.Transform.Position;
        path.Track(pos);

        float v = bike.speed / SpeedScale;
        int aim = path.Ahead(lookAheadBase + v * lookAheadSeconds);
        var local = bike.Transform.InverseTransformPoint(path.Point(aim));
        float angle = MathF.Atan2(local.X, MathF.Max(0.1f, local.Z));
        float steer = Math.Clamp(angle * steerGain, -1f, 1f);

        // The speed wanted a short way ahead, so the bike is already slow when the bend comes.
        TargetSpeed = path.SpeedAhead(v * 0.5f);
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
