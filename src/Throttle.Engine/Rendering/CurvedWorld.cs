using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>
/// The curved-world bend that the lit shader gives every vertex: past a distance along the view, points move to the
/// side (along the camera's right) and up (along the world's up) by the square of how far beyond it they lie.
/// </summary>
public readonly struct CurvedWorld
{
    private readonly Vector3 eye, fwd, shift;
    private readonly float start;

    /// <param name="curveX">Sideways bend per square metre.</param>
    /// <param name="curveY">Upward bend per square metre.</param>
    /// <param name="start">Distance along the view where the bend begins.</param>
    public CurvedWorld(Vector3 eye, Vector3 fwd, Vector3 right, float curveX, float curveY, float start)
    {
        this.eye = eye;
        this.fwd = fwd;
        this.start = start;
        shift = right * curveX + Vector3.UnitY * curveY;
    }

    public bool Flat => shift == Vector3.Zero;

    internal Vector3 Forward => fwd;

    internal float Start => start;

    /// <summary>Where a point moves per square metre of depth past the start.</summary>
    internal Vector3 Shift => shift;

    /// <summary>Where a world point is drawn.</summary>
    public Vector3 Bend(Vector3 p)
    {
        if (Flat) return p;
        float z = MathF.Max(Vector3.Dot(p - eye, fwd) - start, 0f);
        return p + shift * (z * z);
    }

    /// <summary>
    /// A box that holds everything of the given box as drawn. Every point moves along the same direction by an amount
    /// between the squares of the least and the largest depth in the box, so the box swept along that segment does.
    /// </summary>
    public Bounds Enclose(Bounds b)
    {
        if (Flat) return b;
        float d = Vector3.Dot(b.Center - eye, fwd) - start;
        float r = MathF.Abs(fwd.X) * b.Extents.X + MathF.Abs(fwd.Y) * b.Extents.Y + MathF.Abs(fwd.Z) * b.Extents.Z;
        float z0 = MathF.Max(d - r, 0f), z1 = MathF.Max(d + r, 0f);
        float mid = (z0 * z0 + z1 * z1) * 0.5f, half = (z1 * z1 - z0 * z0) * 0.5f;
        return new Bounds(b.Center + shift * mid, (b.Extents + Vector3.Abs(shift) * half) * 2f);
    }
}
