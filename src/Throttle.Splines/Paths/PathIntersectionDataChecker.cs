using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Input;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;
using Throttle.Engine.UI;

namespace Throttle.Splines.Paths;

/// <summary>
/// Shows the path intersection answer for its own position: a red line to the nearest path point and
/// the answer's text beside the object on screen. While the game runs it follows the pointer over the
/// ground plane, so the query can be explored by moving the mouse.
/// </summary>
public class PathIntersectionDataChecker : Behaviour, IGizmoDrawer
{
    public SplineFormer? _splineFormer;
    private PathIntersectionData _data;
    public Material? _lineMaterial;
    private LineRenderer? _lineRenderer;

    // The two debug rays of the last step, drawn with the overlay.
    private Vector3 _rayOrigin;
    private bool _hasRays;

    private Action<List<UIDrawCommand>>? _drawText;

    internal const float LabelFontSize = 14f;

    public Vector3 ClosestPoint => _data.ClosestPoint;

    /// <summary>The last answer (passed back into the next query).</summary>
    public PathIntersectionData Data => _data;

    /// <summary>The line to the path; made on first use from the object's own line renderer or a new one.</summary>
    public LineRenderer Line
    {
        get
        {
            if (EngineObject.Alive(_lineRenderer)) return _lineRenderer!;
            var line = GetComponent<LineRenderer>() ?? GameObject.AddComponent<LineRenderer>();
            line.UseWorldSpace = false;
            line.StartColor = Color.Red;
            line.EndColor = Color.Red;
            line.StartWidth = 0.1f;
            line.EndWidth = 0.1f;
            line.Material = _lineMaterial != null ? new Material(_lineMaterial) : new Material("Path line", ShaderKind.Unlit);
            _lineRenderer = line;
            return line;
        }
    }

    protected override void OnEnable()
    {
        _drawText ??= DrawText;
        Runtime.Current.Get<RenderWorld>().TopLayer += _drawText;
    }

    protected override void OnDisable()
    {
        if (_drawText != null) Runtime.Current.Get<RenderWorld>().TopLayer -= _drawText;
    }

    protected override void Update()
    {
        var module = EngineObject.Alive(_splineFormer) ? _splineFormer!.WaypointsModule : null;
        if (module == null) return;
        Vector3 position = Transform.Position;
        _data = module.GetPathIntersectionData(position, _data);
        _rayOrigin = position;
        _hasRays = true;

        var line = Line;
        line.PositionCount = 2;
        line.SetPosition(0, Vector3.Zero);
        line.SetPosition(1, _data.VectorToPath);

        if (!Application.IsPlaying) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var ray = camera.ScreenPointToRay(Input.MousePosition);
        if (RaycastGround(ray, out var hit)) Transform.Position = hit;
    }

    /// <summary>Where a ray meets the horizontal plane through the world origin, if it does ahead of its origin.</summary>
    internal static bool RaycastGround(Ray ray, out Vector3 hit)
    {
        hit = default;
        float denom = ray.Direction.Y;
        if (MathF.Abs(denom) < 1e-6f) return false;
        float t = -ray.Origin.Y / denom;
        if (!(t >= 0f)) return false;
        hit = ray.GetPoint(t);
        return true;
    }

    private void DrawText(List<UIDrawCommand> commands)
    {
        if (!IsActiveAndEnabled || !EngineObject.Alive(_splineFormer)) return;
        var camera = Camera.Main;
        if (camera == null) return;
        var screen = camera.WorldToScreenPoint(Transform.Position);
        if (screen.Z <= 0f) return;
        string text = _data.ToString();
        var size = LabelSize(text);
        var tl = new Vector2(screen.X, screen.Y);
        var tr = tl + new Vector2(size.X, 0f);
        var br = tl + size;
        var bl = tl + new Vector2(0f, size.Y);
        var uv = new Vector4(0f, 0f, 1f, 1f);
        commands.Add(new UIDrawCommand(UIDrawKind.Quad, tl, tr, br, bl, new Color(0f, 0f, 0f, 0.5f), null, uv, null, 0f, TextAnchor.UpperLeft));
        commands.Add(new UIDrawCommand(UIDrawKind.Text, tl, tr, br, bl, Color.White, null, uv, text, LabelFontSize, TextAnchor.UpperLeft));
    }

    /// <summary>A box that holds the text in the label font: the longest line across, one row per line.</summary>
    internal static Vector2 LabelSize(string text)
    {
        int lines = 1, longest = 0, run = 0;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
                run = 0;
                continue;
            }
            run++;
            if (run > longest) longest = run;
        }
        const float pad = 4f;
        return new Vector2(longest * LabelFontSize * 0.6f + 2 * pad, lines * LabelFontSize * 1.25f + 2 * pad);
    }

    void IGizmoDrawer.OnDrawGizmos()
    {
        // The nearest point in whatever colour the overlay is drawing in, the segment's ends in cyan.
        Gizmos.DrawSphere(ClosestPoint, 0.1f);
        Gizmos.Color = Color.Cyan;
        if (_data.Waypoints.Behind != null) Gizmos.DrawSphere(_data.Waypoints.Behind.Position, 0.1f);
        if (_data.Waypoints.InFront != null) Gizmos.DrawSphere(_data.Waypoints.InFront.Position, 0.1f);
        if (!_hasRays) return;
        // The last step's two rays: red to the path, cyan along the projection.
        Gizmos.Color = Color.Red;
        Gizmos.DrawRay(_rayOrigin, _data.VectorToPath);
        if (_data.Waypoints.Behind != null)
        {
            Gizmos.Color = Color.Cyan;
            Gizmos.DrawRay(_data.Waypoints.Behind.Position, _data.Projection);
        }
    }
}
