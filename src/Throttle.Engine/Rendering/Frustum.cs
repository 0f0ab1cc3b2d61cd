using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Rendering;

/// <summary>The six planes of a camera's view volume, in world space, for culling boxes.</summary>
public readonly struct Frustum
{
    private readonly Vector3 eye, fwd;
    private readonly float near, far;
    // Outward normals of the four side planes (all through the eye), in world space.
    private readonly Vector3 nRight, nLeft, nTop, nBottom;

    private Frustum(Vector3 eye, Quaternion rot, float fovY, float aspect, float near, float far)
    {
        this.eye = eye;
        fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        this.near = near;
        this.far = far;
        float halfV = Math.Clamp(fovY, 0.01f, 179.99f) * 0.5f * MathF.PI / 180f;
        float tanV = MathF.Tan(halfV);
        float halfH = MathF.Atan(tanV * aspect);
        float cosV = MathF.Cos(halfV), sinV = MathF.Sin(halfV), cosH = MathF.Cos(halfH), sinH = MathF.Sin(halfH);
        nRight = right * cosH - fwd * sinH;
        nLeft = -right * cosH - fwd * sinH;
        nTop = up * cosV - fwd * sinV;
        nBottom = -up * cosV - fwd * sinV;
    }

    public static Frustum FromCamera(Vector3 eye, Quaternion rot, float fovY, float aspect, float near, float far) =>
        new(eye, rot, fovY, aspect, near, far);

    /// <summary>Conservative: true unless the box lies wholly outside one of the planes.</summary>
    public bool Intersects(Bounds b)
    {
        var d = b.Center - eye;
        var e = b.Extents;
        float z = Vector3.Dot(d, fwd), rz = Reach(fwd, e);
        if (z < near - rz || z > far + rz) return false;
        return Vector3.Dot(d, nRight) <= Reach(nRight, e) && Vector3.Dot(d, nLeft) <= Reach(nLeft, e)
            && Vector3.Dot(d, nTop) <= Reach(nTop, e) && Vector3.Dot(d, nBottom) <= Reach(nBottom, e);
    }

    /// <summary>
    /// Conservative for a box as the curved world draws it: true unless all of its bent points lie outside one plane.
    /// Along a plane's normal a bent point is a straight term plus the bend's share times the square of its depth;
    /// where that share is negative the least value over the box is at a corner, otherwise it is at least the least
    /// straight term plus the share times the least squared depth.
    /// </summary>
    public bool Intersects(Bounds b, CurvedWorld bend)
    {
        if (bend.Flat) return Intersects(b);
        Span<Vector3> d = stackalloc Vector3[8];
        Span<float> sq = stackalloc float[8];
        float least = float.MaxValue;
        for (int k = 0; k < 8; k++)
        {
            d[k] = b.Center - eye + b.Extents * new Vector3((k & 1) * 2 - 1, (k >> 1 & 1) * 2 - 1, (k >> 2 & 1) * 2 - 1);
            float z = MathF.Max(Vector3.Dot(d[k], bend.Forward) - bend.Start, 0f);
            sq[k] = z * z;
            least = MathF.Min(least, sq[k]);
        }
        // Outside a plane: every point's value along the outward normal n exceeds the limit.
        var shift = bend.Shift;
        bool Outside(Vector3 n, float limit, Span<Vector3> d, Span<float> sq)
        {
            float share = Vector3.Dot(n, shift), min = float.MaxValue;
            for (int k = 0; k < 8; k++)
                min = MathF.Min(min, Vector3.Dot(n, d[k]) + (share <= 0f ? share * sq[k] : 0f));
            if (share > 0f) min += share * least;
            return min > limit;
        }
        return !(Outside(-fwd, -near, d, sq) || Outside(fwd, far, d, sq) || Outside(nRight, 0f, d, sq)
            || Outside(nLeft, 0f, d, sq) || Outside(nTop, 0f, d, sq) || Outside(nBottom, 0f, d, sq));
    }

    // How far a box's corners reach from its centre along a direction.
    private static float Reach(Vector3 n, Vector3 e) => MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
}
