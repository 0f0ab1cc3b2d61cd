using System.Numerics;
using Throttle.Engine.Audio;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Physics;

namespace Throttle.Splines.Paths;

/// <summary>
/// Drives a physics kart on the road spline, from the player's two input axes or, as a bot, towards the
/// waypoints of the road's path. Every physics step it turns throttle and steering into a forward
/// acceleration and a yaw, puts a kart that fell off the world back above the path and sets the motor
/// sound's pitch from the speed.
/// </summary>
public class KartScript : Behaviour
{
    public enum ControlType
    {
        Player = 0,
        Bot = 1,
    }

    /// <summary>The name of the scene object that carries the road's spline former.</summary>
    public const string RoadName = "Road";

    public ControlType controlType = ControlType.Player;
    internal float _maxSpeed = 8f;
    internal SplineFormer? _splineFormer;
    internal Waypoint? _closestNode;
    internal float _accelerateAxis;
    internal float _turnAxis;
    internal Waypoint? _nextNode;
    internal Waypoint? _currentNode;
    internal float _random;

    private Rigidbody? _body;
    private AudioSource? _motor;

    public float MaxSpeed => _maxSpeed;
    public float AccelerateAxis => _accelerateAxis;
    public float TurnAxis => _turnAxis;
    public Waypoint? ClosestNode => _closestNode;
    public Waypoint? NextNode => _nextNode;
    public Waypoint? CurrentNode => _currentNode;

    private IReadOnlyList<Waypoint>? PathOrNull =>
        EngineObject.Alive(_splineFormer) ? _splineFormer!.WaypointsModule?.Waypoints : null;

    protected override void Start()
    {
        _splineFormer = GameObject.Find(RoadName)?.GetComponent<SplineFormer>();
        _random = Rng.Value;
    }

    /// <summary>The waypoint of the road's path nearest to the kart; the earlier one on equal distances.</summary>
    public Waypoint? GetClosest()
    {
        var module = EngineObject.Alive(_splineFormer) ? _splineFormer!.WaypointsModule : null;
        if (module == null) return null;
        var waypoints = module.Waypoints;
        Vector3 position = Transform.Position;
        Waypoint? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < waypoints.Count; i++)
        {
            float d = Vector3.Distance(waypoints[i].Position, position);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = waypoints[i];
            }
        }
        return best;
    }

    protected override void FixedUpdate()
    {
        float dt = Time.DeltaTime;
        if (!EngineObject.Alive(_body)) _body = GetComponent<Rigidbody>();
        float speed = _body != null ? _body.Velocity.Length() : 0f;

        _closestNode = GetClosest();

        if (controlType == ControlType.Player)
        {
            _accelerateAxis = Input.GetAxis("Vertical");
            _turnAxis = Input.GetAxis("Horizontal");
        }
        else if (_closestNode != null)
        {
            DriveAsBot(dt, speed);
        }

        if (_body != null && speed < _maxSpeed)
            _body.AddRelativeForce(new Vector3(0f, 0f, _accelerateAxis * dt * (500f - 100f * _random)), ForceMode.Acceleration);

        Transform.Rotate(Vec3.Up, dt * 180f * _turnAxis, Space.Self);

        if (Transform.Position.Y < -15f && _closestNode != null)
            Transform.Position = _closestNode.Position + Vec3.Up * 5f;

        if (!EngineObject.Alive(_motor)) _motor = GetComponent<AudioSource>();
        if (_motor != null) _motor.Pitch = speed / _maxSpeed * 8f;
    }

    private void DriveAsBot(float dt, float speed)
    {
        var first = PathOrNull is { Count: > 0 } list ? list[0] : null;
        _currentNode ??= _closestNode;
        _nextNode ??= _currentNode!.Next ?? first;
        if (_nextNode == null) return;

        Vector3 position = Transform.Position;
        if (Vector3.Distance(position, _nextNode.Position) < 2f)
        {
            _currentNode = _nextNode;
            _nextNode = _currentNode.Next ?? first;
            if (_nextNode == null) return;
        }

        // Aim from the midpoint between the last waypoint and the kart, so the kart is pulled back onto
        // the line between the waypoints instead of cutting straight at the next one.
        Vector3 target = _nextNode.Position - (_currentNode!.Position + position) * 0.5f;
        float angle = SteerAngle(Transform.Forward, target);

        _turnAxis = Steer(_turnAxis, angle, dt);
        _accelerateAxis = Throttle(_accelerateAxis, angle, dt);
        _maxSpeed = 12f - _random;

        if (MathF.Abs(angle) < 30f && MathF.Abs(_accelerateAxis) > 0.95f)
        {
            float wander = MathF.Cos(Time.TimeSinceLevelLoad * 0.001f + _random * 2f * MathF.PI);
            _turnAxis = Mathf.Lerp(_turnAxis, wander, MathF.Abs(_accelerateAxis) - 2f * speed);
        }
    }

    /// <summary>Steers towards a target more than 15 degrees off to either side; holds the wheel otherwise.</summary>
    internal static float Steer(float turnAxis, float angle, float dt)
    {
        if (angle > 15f) return Mathf.Lerp(turnAxis, 1f, dt);
        if (angle < -15f) return Mathf.Lerp(turnAxis, -1f, dt);
        return turnAxis;
    }

    /// <summary>Opens the throttle while the target is within 60 degrees ahead, closes it otherwise.</summary>
    internal static float Throttle(float accelerateAxis, float angle, float dt) =>
        Mathf.Lerp(accelerateAxis, MathF.Abs(angle) < 60f ? 1f : 0f, dt * 3f);

    /// <summary>
    /// The yaw, in degrees in −180..180 (positive to the right), of the rotation that turns
    /// <paramref name="forward"/> onto <paramref name="target"/>.
    /// </summary>
    internal static float SteerAngle(Vector3 forward, Vector3 target)
    {
        float yaw = Quat.ToEuler(Quat.FromToRotation(forward, target)).Y;
        return yaw > 180f ? yaw - 360f : yaw;
    }
}
