using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Throttle.Engine.Physics;

/// <summary>A convex collider's shape in the physics world, placed relative to its body's centre of mass.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Collider = collider;
    }

    public readonly Collider Collider;
    public bool IsTrigger;

    /// <summary>Offset and rotation of the inner shape within the collider's own frame (scale applied).</summary>
    public Vector3 BaseOffset;
    public Quaternion BaseRotation = Quaternion.Identity;

    /// <summary>Pose of the shape centre in the body's frame, about the body's origin (not its centre of mass).</summary>
    public Vector3 LocalPosition;
    public Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>Volume and the principal moments per unit density about the shape centre, in its own axes.</summary>
    public float Volume;
    public Vector3 UnitInertia;
}

/// <summary>One triangle of a mesh collider.</summary>
internal sealed class ColliderTriangle : TriangleShape
{
    public ColliderTriangle(Collider collider, TriangleMesh mesh, int index, int sourceIndex) : base(mesh, index)
    {
        Collider = collider;
        SourceIndex = sourceIndex;
    }

    public readonly Collider Collider;
    public bool IsTrigger;

    /// <summary>Index of the triangle in the source mesh (degenerate triangles are left out of the physics mesh).</summary>
    public readonly int SourceIndex;
}

internal static class ShapeMass
{
    /// <summary>Volume and unit-density principal inertia of the shapes the colliders make.</summary>
    public static void Of(RigidBodyShape s, out float volume, out Vector3 inertia)
    {
        switch (s)
        {
            case BoxShape b:
            {
                var e = JitterConvert.V(b.Size);
                volume = e.X * e.Y * e.Z;
                inertia = volume / 12f * new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y);
                return;
            }
            case SphereShape sp:
            {
                float r = sp.Radius;
                volume = 4f / 3f * MathF.PI * r * r * r;
                inertia = new Vector3(0.4f * volume * r * r);
                return;
            }
            case CapsuleShape c:
            {
                float r = c.Radius, l = c.Length;
                float vc = MathF.PI * r * r * l, vs = 4f / 3f * MathF.PI * r * r * r;
                volume = vc + vs;
                float iy = vc * r * r / 2f + vs * 0.4f * r * r;
                float ix = vc * (3f * r * r + l * l) / 12f + vs * (0.4f * r * r + l * l / 4f + 3f * l * r / 8f);
                inertia = new Vector3(ix, iy, ix);
                return;
            }
            default:
                volume = 0f;
                inertia = Vector3.Zero;
                return;
        }
    }
}
