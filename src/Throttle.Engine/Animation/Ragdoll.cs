using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Physics;

namespace Throttle.Engine.Animation;

/// <summary>
/// Helpers for a ragdoll: a character whose parts each carry a rigid body and a collider, joined to their
/// parent part by a character joint. Inert, the bodies are kinematic with their colliders off, so the parts
/// follow the animation and touch nothing; physical, the bodies fall and tumble under their joints.
/// </summary>
public static class Ragdoll
{
    /// <summary>
    /// Makes every body under root (root included, inactive parts too) physical — not kinematic, colliders
    /// on — or inert — kinematic, colliders off.
    /// </summary>
    public static void SetPhysical(Transform root, bool physical)
    {
        ArgumentNullException.ThrowIfNull(root);
        // Riders re-run this every physics step while riding, so it walks the parts once, allocating nothing.
        SetPhysicalBelow(root, physical);
    }

    private static void SetPhysicalBelow(Transform t, bool physical)
    {
        var components = t.GameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            // A body that falls from the animated pose starts with the speed it was carried at: while kinematic it
            // followed its part with that speed, and switching the flag keeps it.
            if (c is Rigidbody body) body.IsKinematic = !physical;
            else if (c is Collider collider and not WheelCollider) collider.Enabled = physical;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++) SetPhysicalBelow(children[i], physical);
    }

    /// <summary>Whether any body under root is physical.</summary>
    public static bool IsPhysical(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (var body in root.GetComponentsInChildren<Rigidbody>(includeInactive: true))
            if (!body.IsKinematic) return true;
        return false;
    }

    /// <summary>
    /// Makes a part of a ragdoll: a kinematic body of the given mass on the part, and, when a parent part is
    /// given, a character joint to it at the part's own origin (so the joint point is where the part hinges),
    /// twisting about twistAxis (the part's frame) and swinging at most swingLimit degrees. Add the collider
    /// to the part separately. Parts must be made parent first, so that the physics world writes a parent's
    /// pose before its children's.
    /// </summary>
    public static Rigidbody AddPart(Transform part, float mass, Rigidbody? parent, Vector3 twistAxis, float swingLimit = 45f,
        float twistLimit = 30f)
    {
        ArgumentNullException.ThrowIfNull(part);
        var body = part.GameObject.GetComponent<Rigidbody>() ?? part.GameObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.IsKinematic = true;
        body.AngularDrag = 0.5f;
        body.Drag = 0.05f;
        if (parent != null)
        {
            var joint = part.GameObject.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent;
            joint.Anchor = Vector3.Zero;
            joint.TwistAxis = twistAxis;
            joint.SwingLimit = swingLimit;
            joint.TwistLimit = twistLimit;
        }
        return body;
    }
}
