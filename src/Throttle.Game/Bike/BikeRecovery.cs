using System.Numerics;
using System.Runtime.CompilerServices;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;
using Throttle.Game.Flow;
using Throttle.Splines;

namespace Throttle.Game.Bike;

/// <summary>
/// Puts a fallen bike back on its wheels, and does it by itself when the bike lies on its side, on its end or
/// upside down, or stands stuck off the road. Putting back means: upright on the road's centre line a few metres
/// behind where it fell, heading along the road, at rest, its wheels just above the surface so they touch down at
/// once. Without a road in the scene the bike stands up where it is. The reset key, the reset button and the end
/// of a fall all come here, so a reset never throws the bike about.
/// </summary>
public sealed class BikeRecovery : Behaviour
{
    /// <summary>Seconds a bike may lie tipped over (its up axis more than 60° from the vertical) before it is put back.</summary>
    public float tippedSeconds = 1.5f;

    /// <summary>
    /// Seconds a bike may stay slower than <see cref="stuckSpeed"/> off the road, or without both wheels on the
    /// ground, before it is put back.
    /// </summary>
    public float stuckSeconds = 2f;

    /// <summary>Ground speed (m/s) below which a bike off the road counts as stuck.</summary>
    public float stuckSpeed = 1.5f;

    /// <summary>How far behind the nearest point of the road the bike is put, metres.</summary>
    public const float BackOff = 3f;

    private BikeControl? bike;
    private SplineFormer? road;
    private float down, nextSearch;

    // One sampled path per road, made again when the road's length changes.
    private static readonly ConditionalWeakTable<SplineFormer, Sampled> Paths = new();

    private sealed class Sampled(float length, RoadPath path)
    {
        public readonly float Length = length;
        public readonly RoadPath Path = path;
    }

    /// <summary>Seconds of the current tipped or stuck spell (0 while riding normally).</summary>
    public float Waiting => down;

    protected override void Awake() => bike = GetComponent<BikeControl>();

    protected override void FixedUpdate()
    {
        var b = bike;
        if (b == null || !b.IsAlive || !EngineObject.Alive(b.myRigidbody)) return;
        // A fallen rider has his own rest time; the end of the fall puts the bike back. A bike in the water has
        // ended the race: it sinks.
        if (b.crash || GetComponent<Sinking>() != null)
        {
            down = 0f;
            return;
        }
        float dt = Time.DeltaTime;
        bool tipped = Vector3.Dot(b.Transform.Up, Vector3.UnitY) < 0.5f;
        // Stuck: hardly moving, and off the road or not standing on both wheels (lying on its body, say).
        // The scene's road, looked up once (and again at most once a second while there is none).
        if ((road == null || !road.IsAlive) && Time.TimeSinceLevelLoad >= nextSearch)
        {
            road = RoadAutopilot.FindRoad();
            nextSearch = Time.TimeSinceLevelLoad + 1f;
        }
        bool slow = BikeCamera.GroundKmh(b.myRigidbody, b.Transform) / 3.6f < stuckSpeed;
        bool stuck = slow && (!BothWheelsDown(b) || (road != null && road.IsAlive && !OnRoad(b, road)));
        // One spell for both, so a bike that tips over and then lies stuck is not timed twice; a moment of
        // neither (the bike falling from one to the other) only winds the spell back as long.
        down = tipped || stuck ? down + dt : MathF.Max(0f, down - dt);
        if ((tipped && down >= tippedSeconds) || down >= stuckSeconds)
        {
            down = 0f;
            PutBack(b, b.Transform.EulerAngles.Y);
        }
    }

    private static bool BothWheelsDown(BikeControl b)
    {
        var ws = b.wheels;
        if (ws == null || ws.Length == 0) return false;
        foreach (var w in ws)
            if (w == null || !EngineObject.Alive(w.collider) || !w.collider!.IsGrounded) return false;
        return true;
    }

    private static bool OnRoad(BikeControl b, SplineFormer road)
    {
        var ws = b.wheels;
        if (ws == null) return false;
        string tag = road.GameObject.Tag;
        foreach (var w in ws)
        {
            var c = w?.collider;
            if (EngineObject.Alive(c) && c!.GetGroundHit(out var hit) && EngineObject.Alive(hit.Collider) && hit.Collider!.CompareTag(tag))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Puts the bike back on its wheels on the road (see the class summary); without a road, upright where it is,
    /// heading <paramref name="fallbackYaw"/> degrees. Ends a fall in progress and leaves the bike at rest.
    /// </summary>
    public static void PutBack(BikeControl bike, float fallbackYaw)
    {
        var body = EngineObject.Alive(bike.myRigidbody) ? bike.myRigidbody : bike.GetComponent<Rigidbody>();
        if (!EngineObject.Alive(body)) return;
        // In the water the race is over: the bike sinks and no reset brings it back.
        if (bike.GetComponent<Sinking>() != null) return;
        var at = body!.Position;
        float lift = RestHeight(bike);
        Vector3 position;
        Quaternion rotation;
        var path = PathOf(RoadAutopilot.FindRoad());
        if (path != null)
        {
            path.Place(at);
            int i = path.Behind(BackOff);
            var dir = path.Direction(i);
            position = path.Point(i) + new Vector3(0f, lift, 0f);
            rotation = Quat.LookRotation(dir, Vector3.UnitY);
        }
        else
        {
            position = at + new Vector3(0f, MathF.Max(0f, lift - 0.2f), 0f);
            rotation = Quat.Euler(0f, fallbackYaw, 0f);
        }

        // Placed at once, and the same pose as this step's move, so no upright hold queued earlier in the frame
        // turns the bike back to where it lay.
        body.Position = position;
        body.Rotation = rotation;
        body.MovePosition(position);
        body.MoveRotation(rotation);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        if (bike.wheels != null)
            foreach (var w in bike.wheels)
            {
                var c = w?.collider;
                if (!EngineObject.Alive(c)) continue;
                c!.StopSpin();
                c.MotorTorque = 0f;
            }
        bike.motorRPM = 0f;
        bike.wantedRPM = 0f;
        bike.speed = 0f;
        bike.Wheelie = 0f;
        bike.crash = false;
        var rider = bike.GameObject.GetComponentInChildren<BikeAnimation>();
        if (rider != null) rider.EndFall();
    }

    /// <summary>The height of the bike's origin above the road at which its wheels just touch.</summary>
    private static float RestHeight(BikeControl bike)
    {
        float radius = bike.bikeWheels?.setting?.Radius ?? 0.3f;
        float travel = bike.bikeWheels?.setting?.Distance ?? 0.2f;
        return radius + travel * 0.5f + 0.05f;
    }

    private static RoadPath? PathOf(SplineFormer? road)
    {
        if (road == null || !road.IsAlive || road.SplineLength <= 0f) return null;
        if (Paths.TryGetValue(road, out var s) && s.Length == road.SplineLength) return s.Path;
        var path = RoadPath.FromRoad(road, 2f, 1f, 1f, 1f);
        Paths.AddOrUpdate(road, new Sampled(road.SplineLength, path));
        return path;
    }
}
