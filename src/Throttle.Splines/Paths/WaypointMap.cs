using System.Globalization;
using System.Numerics;
using System.Text;
using Throttle.Engine.Core;
using Throttle.Engine.Rendering;

namespace Throttle.Splines.Paths;

/// <summary>
/// Tracks racers along a closed waypoint path: every frame it follows each racer with the tracked path
/// query, counts laps from the start-crossing signal, ranks the racers and draws a flat map of the track
/// with one dot per racer (the leader's bigger), plus a panel with the player's lap and the order.
/// </summary>
public class WaypointMap : Behaviour
{
    public Material? _lineMaterial;
    public Material? _dotsMaterial;
    public SplineFormer? _splineFormer;
    private LineRenderer? _lineRenderer;
    public List<KartPlace> _places = new();
    public TextMesh? _text;
    public Transform? _player;

    private readonly List<KartPlace> _ranking = new();
    private readonly StringBuilder _textBuilder = new();

    /// <summary>The order of the last frame, leader first.</summary>
    public IReadOnlyList<KartPlace> Ranking => _ranking;

    /// <summary>A world point on the map: seen from above, world z becoming map y, height dropped.</summary>
    public static Vector3 ProjectPoint(Vector3 point) => new(point.X, point.Z, 0f);

    private WaypointsModule? Module => EngineObject.Alive(_splineFormer) ? _splineFormer!.WaypointsModule : null;

    protected override void Start()
    {
        _lineRenderer = GetComponent<LineRenderer>();
        if (_lineRenderer != null)
        {
            _lineRenderer.UseWorldSpace = false;
            _lineRenderer.Material = _lineMaterial != null ? new Material(_lineMaterial) : new Material("Track line", ShaderKind.Unlit);
            var waypoints = Module?.Waypoints;
            int n = waypoints?.Count ?? 0;
            // One vertex more than there are waypoints, repeating the first, so the drawn track is closed.
            _lineRenderer.PositionCount = n == 0 ? 0 : n + 1;
            for (int i = 0; i < n; i++) _lineRenderer.SetPosition(i, ProjectPoint(waypoints![i].Position));
            if (n > 0) _lineRenderer.SetPosition(n, _lineRenderer.GetPosition(0));
        }

        foreach (var place in _places)
        {
            if (place == null) continue;
            string name = EngineObject.Alive(place.KartTransform) ? place.KartTransform!.GameObject.Name : "";
            var dot = Primitives.CreateObject(PrimitiveType.Sphere, name + "LR");
            dot.Transform.SetParent(Transform, false);
            var material = _dotsMaterial != null ? new Material(_dotsMaterial) : new Material("Dot", ShaderKind.Unlit);
            material.Color = place.Color;
            var renderer = dot.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.Material = material;
            place.Dot = dot;
            place.Material = material;
        }
    }

    protected override void Update()
    {
        Rank(_places, _ranking);
        var leader = _ranking.Count > 0 ? _ranking[0] : null;
        var module = Module;

        foreach (var place in _places)
        {
            if (place == null || !EngineObject.Alive(place.KartTransform)) continue;
            if (module != null)
            {
                place.Data = module.GetPathIntersectionData(place.KartTransform!.Position, place.Data);
                place.Laps += place.Data.LoopIncrement;
            }
            if (EngineObject.Alive(place.Dot))
            {
                var dot = place.Dot!.Transform;
                float scale = ReferenceEquals(place, leader) ? 4f : 3f;
                dot.LocalScale = new Vector3(scale);
                dot.LocalPosition = ProjectPoint(place.Data.ClosestPoint);
            }
            if (_player != null && ReferenceEquals(place.KartTransform, _player) && EngineObject.Alive(_text))
            {
                // Built in place and only turned into a new text when it reads differently.
                var panel = BuildPanelText(place.Laps, _ranking);
                if (!panel.Equals(_text!.Text.AsSpan())) _text.Text = panel.ToString();
            }
        }
    }

    /// <summary>
    /// Most laps first, then the greatest path distance; racers equal in both come in the reverse of
    /// their list order (a stable ascending sort, reversed).
    /// </summary>
    internal static void Rank(List<KartPlace> places, List<KartPlace> into)
    {
        into.Clear();
        foreach (var p in places)
            if (p != null) into.Add(p);
        // Insertion sort: stable, and the list is a handful of racers.
        for (int i = 1; i < into.Count; i++)
        {
            var item = into[i];
            int j = i - 1;
            while (j >= 0 && Compare(into[j], item) > 0)
            {
                into[j + 1] = into[j];
                j--;
            }
            into[j + 1] = item;
        }
        into.Reverse();
    }

    private static int Compare(KartPlace a, KartPlace b)
    {
        int c = a.Laps.CompareTo(b.Laps);
        return c != 0 ? c : a.Data.PathDistance.CompareTo(b.Data.PathDistance);
    }

    /// <summary>
    /// "Lap: {0}" and a line "{0}:{1}" of place and name per racer in ranking order; names go in as they
    /// stand, never read as a format.
    /// </summary>
    private StringBuilder BuildPanelText(int laps, IReadOnlyList<KartPlace> ranking)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = _textBuilder.Clear();
        sb.Append(c, $"Lap: {laps}\n");
        for (int i = 0; i < ranking.Count; i++)
        {
            if (i > 0) sb.Append('\n');
            var t = ranking[i].KartTransform;
            string name = EngineObject.Alive(t) ? t!.GameObject.Name : "";
            sb.Append(c, $"{i + 1}:{name}");
        }
        return sb;
    }
}
