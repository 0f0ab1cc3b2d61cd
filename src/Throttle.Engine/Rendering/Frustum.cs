using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, in world space, for culling boxes.</summary>
public readonly struct Frustum
{
    private readonly Vector3 eye, fwd, right, up;
    private readonly float near, far, tanV, tanH, cosV, cosH, sinV, sinH;

    private Frustum(Vector3 eye, Quaternion rot, float fovY, float aspect, float near, float far)
    {
        this.eye = eye;
        fwd = Vector3.Transform(Vector3.UnitZ, rot);
        right = Vector3.Transform(Vector3.UnitX, rot);
        up = Vector3.Transform(Vector3.UnitY, rot);
        this.near = near;
        this.far = far;
        float halfV = Math.Clamp(fovY, 0.01f, 179.99f) * 0.5f * MathF.PI / 180f;
        tanV = MathF.Tan(halfV);
        tanH = tanV * aspect;
        float halfH = MathF.Atan(tanH);
        cosV = MathF.Cos(halfV);
        sinV = MathF.Sin(halfV);
        cosH = MathF.Cos(halfH);
        sinH = MathF.Sin(halfH);
    }

    public static Frustum FromCamera(Vector3 eye, Quaternion rot, float fovY, float aspect, float near, float far) =>
        new(eye, rot, fovY, aspect, near, far);

    /// <summary>Conservative: true unless the box's bounding sphere lies wholly outside one plane.</summary>
    public bool Intersects(Bounds b)
    {
        var d = b.Center - eye;
        float r = b.Extents.Length();
        float z = Vector3.Dot(d, fwd), x = Vector3.Dot(d, right), y = Vector3.Dot(d, up);
        if (z < near - r || z > far + r) return false;
        // Side planes through the eye; each normal points out of the volume.
        if (x * cosH - z * sinH > r) return false;
        if (-x * cosH - z * sinH > r) return false;
        if (y * cosV - z * sinV > r) return false;
        if (-y * cosV - z * sinV > r) return false;
        return true;
    }
}
