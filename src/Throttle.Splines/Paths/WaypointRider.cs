using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Splines.Paths;

/// <summary>
/// Moves its object along a former's waypoint path at a signed speed, segment by segment, without
/// physics: a positive speed travels towards each waypoint's Next, zero or negative towards its
/// Previous. A change of sign turns the rider round where it stands.
/// </summary>
public class WaypointRider : Behaviour
{
    private SplineFormer? _splineFormer;
    private float _speed;
    private Waypoint? _currentWaypoint;
    private float _partToNextNode;
    private float _lastSpeed;

    public SplineFormer? SplineFormer
    {
        get => _splineFormer;
        set
        {
            if (ReferenceEquals(_splineFormer, value)) return;
            _splineFormer = value;
            Initialize();
        }
    }

    public float Speed
    {
        get => _speed;
        set => _speed = value;
    }

    /// <summary>The waypoint the rider is heading for; none before it has found its place.</summary>
    public Waypoint? NextWaypoint => _currentWaypoint == null ? null : Ahead(_currentWaypoint, _speed);

    /// <summary>The waypoint last passed in the direction of travel.</summary>
    public Waypoint? CurrentWaypoint => _currentWaypoint;

    /// <summary>How far (0..1) the rider is from the current waypoint to the next one.</summary>
    public float PartToNextNode => _partToNextNode;

    private static Waypoint? Ahead(Waypoint w, float speed) => speed > 0f ? w.Next : w.Previous;

    private WaypointsModule? UsableModule
    {
        get
        {
            if (!EngineObject.Alive(_splineFormer)) return null;
            var module = _splineFormer!.WaypointsModule;
            return module != null && module.Enabled && module.WaypointsNumber >= 2 ? module : null;
        }
    }

    protected override void Start() => Initialize();

    /// <summary>Finds the rider's place on the path from where its object stands, without moving it.</summary>
    public void Initialize()
    {
        var module = UsableModule;
        if (module == null)
        {
            _currentWaypoint = null;
            return;
        }
        Vector3 position = Transform.Position;
        // The place is measured in the direction of the present speed; remembering that direction keeps
        // the first frame from taking it for a reversal.
        _lastSpeed = _speed;
        _currentWaypoint = module.GetClosestWaypoint(position);
        if (_currentWaypoint == null) return;
        var target = Ahead(_currentWaypoint, _speed);
        if (target == null) return;
        var segment = target.Position - _currentWaypoint.Position;
        var p = Vec3.Project(position - _currentWaypoint.Position, segment);
        if (Vector3.Dot(p, segment) > 0f) _partToNextNode = p.Length() / segment.Length();
    }

    protected override void Update()
    {
        var module = UsableModule;
        if (module == null || _currentWaypoint == null) return;

        if (_speed > 0f != _lastSpeed > 0f)
        {
            // Turn round on the spot: measure from the waypoint the rider was heading for, which is the
            // start of the same segment in the new direction. A rider with nothing ahead (parked at an
            // end of an open path) stands on its current waypoint and rides off from there.
            var oldTarget = Ahead(_currentWaypoint, _lastSpeed);
            if (oldTarget != null)
            {
                _currentWaypoint = oldTarget;
                _partToNextNode = 1f - _partToNextNode;
            }
            else
            {
                _partToNextNode = 0f;
            }
        }
        _lastSpeed = _speed;

        var current = _currentWaypoint;
        var target = Ahead(current, _speed);
        if (target == null) return;
        var segment = target.Position - current.Position;
        float step = MathF.Abs(_speed) * Time.DeltaTime;
        float length = segment.Length();
        // An empty segment (two waypoints at one place) is crossed at once rather than divided by.
        float part = step == 0f ? _partToNextNode : _partToNextNode + (length > 0f ? step / length : 1f);
        // A speed or frame time that is not a finite number gives no place to go to: the rider stays put.
        if (!float.IsFinite(part)) return;
        _partToNextNode = part;

        if (_partToNextNode > 1f)
        {
            // The loop below passes one waypoint per whole unit of the fraction. On a closed path every
            // whole round brings the rider back to the same waypoint, so those rounds are dropped with an
            // exact remainder (in double: a float product of the rounds leaves a remainder that can still
            // be huge, and subtracting 1 from a float that large changes nothing). On an open path the loop
            // ends at the last waypoint. Either way it runs at most once per waypoint.
            int n = module.Waypoints.Count;
            if (module.IsLooped) _partToNextNode = 1f + (float)(((double)_partToNextNode - 1.0) % n);
            else _partToNextNode = MathF.Min(_partToNextNode, n + 1f);
        }

        while (_partToNextNode > 1f)
        {
            current = target;
            _currentWaypoint = current;
            var next = Ahead(current, _speed);
            if (next == null)
            {
                _partToNextNode = 1f;
                return;
            }
            target = next;
            segment = target.Position - current.Position;
            _partToNextNode -= 1f;
        }

        Transform.Position = current.Position + segment * _partToNextNode;
    }
}
