using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>One camera's prepared view: its pose and lens as drawn, and what passed culling.</summary>
public sealed class CameraView
{
    public Camera? Camera { get; internal set; }
    public RenderWorld? World { get; internal set; }
    public Vector3 Position { get; internal set; }
    public Quaternion Rotation { get; internal set; }
    /// <summary>The vertical field of view drawn with (as it stood after the pre-render callbacks).</summary>
    public float FieldOfView { get; internal set; }
    /// <summary>The vertical field of view culled with (as it stood after the pre-cull callbacks).</summary>
    public float CullFieldOfView { get; internal set; }
    public float Near { get; internal set; }
    public float Far { get; internal set; }
    public float Aspect { get; internal set; }
    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    public List<Renderer> Opaque { get; } = new();
    /// <summary>Blended renderers, far to near.</summary>
    public List<Renderer> Transparent { get; } = new();
    public List<Light> Lights { get; } = new();
    public int CulledCount { get; internal set; }
    public IReadOnlyList<GizmoCommand> Gizmos { get; internal set; } = Array.Empty<GizmoCommand>();
}
