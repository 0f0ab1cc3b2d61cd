using System.Numerics;
using Jitter2.Collision.Shapes;
using Throttle.Engine.Rendering;
using Throttle.Engine.Core;

namespace Throttle.Engine.Physics;

/// <summary>A box, centred at <see cref="Center"/> in the object's frame.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 center;
    private Vector3 size = Vector3.One;

    public Vector3 Center
    {
        get => center;
        set { center = Check.Finite(value, nameof(Center)); OnShapeSettingsChanged(); }
    }

    /// <summary>Full edge lengths; each must be positive.</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            Check.Positive(value.X, "Size.X");
            Check.Positive(value.Y, "Size.Y");
            Check.Positive(value.Z, "Size.Z");
            size = value;
            OnShapeSettingsChanged();
        }
    }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var s = Vector3.Abs(size * scale);
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new BoxShape(MathF.Max(s.X, 1e-4f), MathF.Max(s.Y, 1e-4f), MathF.Max(s.Z, 1e-4f));
    }
}

/// <summary>A sphere, centred at <see cref="Center"/> in the object's frame.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;

    public Vector3 Center
    {
        get => center;
        set { center = Check.Finite(value, nameof(Center)); OnShapeSettingsChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = Check.Positive(value, nameof(Radius)); OnShapeSettingsChanged(); }
    }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var a = Vector3.Abs(scale);
        offset = center * scale;
        rotation = Quaternion.Identity;
        return new SphereShape(MathF.Max(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), 1e-4f));
    }

    internal override bool TurnsFreely => true;
}

/// <summary>A capsule along one of the object's axes; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 center;
    private float radius = 0.5f;
    private float height = 2f;
    private int direction = 1;

    public Vector3 Center
    {
        get => center;
        set { center = Check.Finite(value, nameof(Center)); OnShapeSettingsChanged(); }
    }

    public float Radius
    {
        get => radius;
        set { radius = Check.Positive(value, nameof(Radius)); OnShapeSettingsChanged(); }
    }

    /// <summary>Total length from cap to cap; below twice the radius the capsule is a sphere.</summary>
    public float Height
    {
        get => height;
        set { height = Check.Positive(value, nameof(Height)); OnShapeSettingsChanged(); }
    }

    /// <summary>The axis the capsule lies along: 0 = x, 1 = y, 2 = z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            Check.That(value is >= 0 and <= 2, nameof(value), "Direction must be 0 (x), 1 (y) or 2 (z).");
            direction = value;
            OnShapeSettingsChanged();
        }
    }

    internal override RigidBodyShape CreateConvexShape(Vector3 scale, out Vector3 offset, out Quaternion rotation)
    {
        var a = Vector3.Abs(scale);
        offset = center * scale;
        float axisScale, radScale;
        switch (direction)
        {
            case 0:
                axisScale = a.X; radScale = MathF.Max(a.Y, a.Z);
                // The physics capsule lies along y: turn y onto x.
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
                break;
            case 2:
                axisScale = a.Z; radScale = MathF.Max(a.X, a.Y);
                rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                axisScale = a.Y; radScale = MathF.Max(a.X, a.Z);
                rotation = Quaternion.Identity;
                break;
        }
        float r = MathF.Max(radius * radScale, 1e-4f);
        float cyl = height * axisScale - 2f * r;
        if (cyl <= 1e-4f) return new SphereShape(r);
        return new CapsuleShape(r, cyl);
    }
}

/// <summary>
/// Static triangle geometry from a <see cref="Mesh"/> (roads, terrain). Rebuilt when the mesh is replaced
/// or changes. Triangles collide from their front side, the side (b−a)×(c−a) points to.
/// Only static or kinematic bodies can carry a mesh collider.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? sharedMesh;
    internal Mesh? BuiltMesh;
    internal int BuiltMeshVersion = -1;

    public Mesh? SharedMesh
    {
        get => sharedMesh;
        set
        {
            if (ReferenceEquals(sharedMesh, value)) return;
            sharedMesh = value;
            OnShapeSettingsChanged();
        }
    }

    /// <summary>
    /// Starts taking this collider into its scene's physics world now, on a worker, instead of in the next physics
    /// step: for large static ground made while a scene loads, so that the race's first step does not stall on it.
    /// The world is the same as if the step had taken it in. Colliders on a rigid body, triggers and colliders
    /// without a mesh or a scene are left to the step.
    /// </summary>
    public void TakeInAhead()
    {
        if (GameObject.Scene is { } scene) Runtime.Current.Get<PhysicsSystem>().WorldFor(scene).TakeInAhead(this);
    }

    internal override bool IsMesh => true;

    internal override bool SourceChanged =>
        !ReferenceEquals(BuiltMesh, sharedMesh) || (sharedMesh != null && sharedMesh.Version != BuiltMeshVersion);
}
