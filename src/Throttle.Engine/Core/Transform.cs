/*
 * Stores an object's local pose and its place in the tree, and derives world values from them on
 * demand. Setters write the local fields and call MarkDirty, which runs down through the
 * descendants; world getters call Refresh, which climbs through the parents and recomputes only
 * what is dirty. Together they keep the rule that no clean transform sits under a dirty one, so
 * new code that writes a local field must call MarkDirty. SetParent and the sibling methods also
 * keep the scene's root lists and the runtime's StructureVersion in step with the tree.
 */
using System.Numerics;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Core;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a hierarchy. World values are cached and refreshed lazily when
/// this transform or an ancestor changes.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new(2);

    private bool dirty = true;
    private Matrix4x4 localToWorld = Matrix4x4.Identity;
    private Quaternion worldRotation = Quaternion.Identity;
    private Vector3 worldPosition;

    /// <summary>Grows every time this transform's world pose changes (directly or through a parent).</summary>
    public int Version { get; private set; }

    /// <summary>Set whenever the pose changes; cleared by whoever consumes it.</summary>
    public bool HasChanged { get; set; }

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;

    public Transform GetChild(int index) => children[index];

    /// <summary>
    /// The live list, for walks such as SceneSystem's; adding or removing through it would leave
    /// the child's parent field out of step.
    /// </summary>
    internal List<Transform> ChildList => children;

    public IEnumerable<Transform> Children => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set
        {
            // Kept at unit length because InverseRecursive uses the conjugate as the inverse,
            // which holds only for unit quaternions.
            localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            MarkDirty();
        }
    }

    public Vector3 LocalEulerAngles
    {
        get => Quat.ToEuler(localRotation);
        set => LocalRotation = Quat.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return worldPosition;
        }
        set
        {
            // Under an unrotated parent at x = 10 with scale 2, setting world x = 14 stores local
            // x = (14 - 10) / 2 = 2.
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return worldRotation;
        }
        set
        {
            // World rotation is parent × local, so the local part is the inverse of the parent's
            // rotation × value.
            localRotation = parent == null
                ? Quaternion.Normalize(value)
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vector3 EulerAngles
    {
        get => Quat.ToEuler(Rotation);
        set => Rotation = Quat.Euler(value);
    }

    /// <summary>Product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Quat.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Quat.FromToRotation(Vector3.UnitY, value);
    }

    /// <summary>Row-vector matrix (v' = v × M) from local to world space.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            // Inverted anew on each read, and needs non-zero scales all the way up;
            // InverseTransformPoint also copes with a zero scale.
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (parent == null)
        {
            localPosition = position;
            localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            localPosition = parent.InverseTransformPoint(position);
            localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rotation);
        }
        // One call for both values, so Version grows by one and the descendants are walked once.
        MarkDirty();
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        // Walks the chain instead of inverting a matrix, so a zero scale gives 0 rather than NaN.
        return InverseRecursive(this, p);
    }

    private static Vector3 InverseRecursive(Transform t, Vector3 p)
    {
        // Ancestors are undone first, from the root down. Each level then reverses Refresh's order
        // of scale, rotate, translate: subtract the position, rotate back, divide by the scale.
        if (t.parent != null) p = InverseRecursive(t.parent, p);
        p -= t.localPosition;
        p = Vector3.Transform(p, Quaternion.Conjugate(t.localRotation));
        return new Vector3(SafeDiv(p.X, t.localScale.X), SafeDiv(p.Y, t.localScale.Y), SafeDiv(p.Z, t.localScale.Z));
    }

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    /// <summary>Rotates a direction from local to world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);

    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Conjugate(Rotation));

    /// <summary>Transforms a vector from local to world space (scale applied, no translation).</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space relativeTo = Space.Self)
    {
        // In Self space delta follows the object's own axes, but its length is in world units: a
        // parent scale of 2 does not double the move.
        Position = relativeTo == Space.World ? Position + delta : Position + TransformDirection(delta);
    }

    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quat.Euler(eulers);
        // The right-hand factor acts first: localRotation * q turns about the object's own axes, q
        // * Rotation about the world's.
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quat.AngleAxis(degrees, axis);
        if (relativeTo == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quat.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var d = worldPosition - Position;
        // Closer than a millionth of a unit (1e-6 squared is 1e-12) there is no usable direction,
        // so the rotation is kept.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Quat.LookRotation(d, worldUp);
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Checked before anything changes: the walk up from the new parent must not meet this
        // transform, or the tree would become a loop.
        for (var p = newParent; p != null; p = p.parent)
            Check.That(p != this, nameof(newParent), "A transform cannot be parented under itself.");
        Vector3 wp = default;
        Quaternion wr = default;
        Vector3 ws = default;
        if (worldPositionStays)
        {
            // Read while the old parent is still in place; afterwards the same getters would work
            // from the new one.
            wp = Position;
            wr = Rotation;
            ws = LossyScale;
        }
        var rt = Runtime.Current;
        rt.StructureVersion++;
        // Must come before MoveSubtree, because RemoveRoot looks in the list of the object's
        // present scene.
        if (parent != null) parent.children.Remove(this);
        else rt.Scenes.RemoveRoot(GameObject);
        // Set before MoveSubtree, which judges by Parent whether the object is a root and would
        // otherwise add it to the new scene's root list.
        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // The whole subtree follows the parent into its scene; an object that loses its parent
            // becomes a root of the scene it is already in.
            if (GameObject.SceneRef != newParent.GameObject.SceneRef)
                rt.Scenes.MoveSubtree(GameObject, newParent.GameObject.SceneRef);
        }
        else rt.Scenes.AddRoot(GameObject);
        if (worldPositionStays)
        {
            localPosition = newParent == null ? wp : newParent.InverseTransformPoint(wp);
            localRotation = newParent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(newParent.Rotation) * wr);
            var ps = newParent?.LossyScale ?? Vector3.One;
            // A world scale of 3 under a parent scale of 2 gives 1.5; where the parent's scale is
            // 0 the local scale becomes 0.
            localScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }
        MarkDirty();
        GameObject.RefreshActive();
    }

    /// <summary>Index among the parent's children (or among the scene's roots).</summary>
    public int GetSiblingIndex()
    {
        if (parent != null) return parent.children.IndexOf(this);
        return GameObject.SceneRef?.RootList.IndexOf(GameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        if (parent != null) MoveAmongSiblings(parent.children, this, index);
        else if (GameObject.SceneRef?.RootList is { } roots) MoveAmongSiblings(roots, GameObject, index);
    }

    private static void MoveAmongSiblings<T>(List<T> children, T item, int index) where T : class
    {
        int from = children.IndexOf(item);
        // Already at the clamped target, so no version is spent. Testing from first also keeps
        // Clamp away from an empty list, where its upper bound of -1 would make it throw.
        if (from >= 0 && from == Math.Clamp(index, 0, children.Count - 1)) return;
        // A new order among siblings is a new structure: what walks the tree in order walks it again.
        Runtime.Current.StructureVersion++;
        if (from >= 0) children.RemoveAt(from);
        // After the removal Count is the last slot: of four items, the first sent to int.MaxValue
        // is inserted at 3, the end. An item that was not in the list is added.
        children.Insert(Math.Clamp(index, 0, children.Count), item);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by name; "a/b" walks a path of child names.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        // Each part is matched against direct children only, and the first live match is taken
        // without going back: if two children are named "a", only the first is searched for "b".
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.children)
                if (c.GameObject.Name == part && c.IsAlive)
                {
                    next = c;
                    break;
                }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts here, so a transform counts as a child of itself.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    // The physics' list of moved collider transforms, for the transforms of colliders: a physics step then looks only
    // at the colliders that moved instead of at every collider of the scene.
    internal List<Transform>? MoveLog;
    /// <summary>
    /// Keeps the transform in the log once however often it moves; it must be reset when the log is
    /// emptied, or later moves go unlogged.
    /// </summary>
    internal bool InMoveLog;
    // The colliders on this transform's object that the physics looks at when it moved.
    internal List<Component>? MoveWatchers;

    private void MarkDirty()
    {
        HasChanged = true;
        if (MoveLog != null && !InMoveLog)
        {
            InMoveLog = true;
            MoveLog.Add(this);
        }
        // A dirty leaf needs only a new version. A dirty transform with children still goes on,
        // because each descendant's Version, HasChanged and move log must record the change too.
        if (dirty && children.Count == 0)
        {
            Version++;
            return;
        }
        dirty = true;
        Version++;
        // Marking changes no list of children on the way down.
        foreach (var child in System.Runtime.InteropServices.CollectionsMarshal.AsSpan(children)) child.MarkDirty();
    }

    private void Refresh()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
            worldPosition = localPosition;
        }
        else
        {
            // This getter refreshes the parent, which is what makes the direct read of
            // parent.worldRotation below valid.
            var pm = parent.LocalToWorldMatrix;
            localToWorld = local * pm;
            // Combined from quaternions rather than taken from the matrix, where scale is mixed
            // in.
            worldRotation = Quaternion.Normalize(parent.worldRotation * localRotation);
            worldPosition = Vector3.Transform(localPosition, pm);
        }
        dirty = false;
    }

    internal void AttachToParentOnCreate(Transform p)
    {
        // Does without SetParent's root lists and pose conversion: Register calls this for a new
        // object that already has the parent's scene, and its local values are kept.
        parent = p;
        p.children.Add(this);
        MarkDirty();
    }

    internal void DetachFromParentForDestroy()
    {
        if (parent != null)
        {
            // Neither joins a root list nor marks the pose dirty, so a world pose cached before
            // the detach stays readable.
            parent.children.Remove(this);
            parent = null;
        }
    }
}
