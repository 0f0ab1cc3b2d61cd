using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// Overlay drawing of editing aids: lines, rays, spheres and boxes in the current colour and frame.
/// Shapes are kept only while the overlay is on (F1, or while editing) and only from
/// <see cref="IGizmoDrawer.OnDrawGizmos"/>; in normal play every call is a no-op.
/// </summary>
public static class Gizmos
{
    [ThreadStatic] private static Color color;
    [ThreadStatic] private static Matrix4x4 matrix;
    [ThreadStatic] private static bool initialised;

    public static Color Color
    {
        get
        {
            Init();
            return color;
        }
        set
        {
            Init();
            color = value;
        }
    }

    /// <summary>The frame shapes are given in (row-vector convention, like Transform.LocalToWorldMatrix).</summary>
    public static Matrix4x4 Matrix
    {
        get
        {
            Init();
            return matrix;
        }
        set
        {
            Init();
            matrix = value;
        }
    }

    internal static void Reset()
    {
        color = Color.White;
        matrix = Matrix4x4.Identity;
        initialised = true;
    }

    private static void Init()
    {
        if (!initialised) Reset();
    }

    private static List<GizmoCommand>? Sink
    {
        get
        {
            var rt = Core.Runtime.CurrentOrNull;
            if (rt == null) return null;
            var w = rt.Get<RenderWorld>();
            return w.CollectingGizmos ? w.Gizmos : null;
        }
    }

    public static void DrawLine(Vector3 from, Vector3 to)
    {
        var s = Sink;
        if (s == null) return;
        Init();
        s.Add(new GizmoCommand(GizmoKind.Line, color, Vector3.Transform(from, matrix), Vector3.Transform(to, matrix), 0, Matrix4x4.Identity));
    }

    public static void DrawRay(Vector3 from, Vector3 direction) => DrawLine(from, from + direction);

    public static void DrawWireSphere(Vector3 center, float radius) => Shape(GizmoKind.WireSphere, center, radius, Vector3.Zero);

    public static void DrawSphere(Vector3 center, float radius) => Shape(GizmoKind.Sphere, center, radius, Vector3.Zero);

    public static void DrawWireCube(Vector3 center, Vector3 size) => Shape(GizmoKind.WireBox, center, 0, size);

    public static void DrawCube(Vector3 center, Vector3 size) => Shape(GizmoKind.Box, center, 0, size);

    private static void Shape(GizmoKind kind, Vector3 center, float radius, Vector3 size)
    {
        var s = Sink;
        if (s == null) return;
        Init();
        var local = kind is GizmoKind.WireBox or GizmoKind.Box
            ? Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center)
            : Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(center);
        s.Add(new GizmoCommand(kind, color, Vector3.Transform(center, matrix), size, radius, local * matrix));
    }

    /// <summary>True while overlay shapes are being collected (editing aids may skip work otherwise).</summary>
    public static bool Active => Sink != null;
}
