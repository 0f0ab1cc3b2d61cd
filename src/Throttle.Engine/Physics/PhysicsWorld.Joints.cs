/*
 * Builds a joint's constraints from the two bodies' current poses and removes them again, keeping
 * the joints list in step.
 */
namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    internal void AddJoint(Joint j, Rigidbody self, Rigidbody? other)
    {
        var a = self.Body!;
        var b = other?.Body ?? World.NullBody;
        var t = j.Transform;
        var anchor = t.TransformPoint(j.Anchor);
        j.Constraints.Clear();
        j.Build(World, a, b, anchor, t.Rotation, j.Constraints);
        j.World = this;
        j.BuiltSelf = self;
        j.BuiltOther = other;
        j.BuiltSelfBody = a;
        // Stays null for a joint to the world, although its constraints were built against
        // NullBody.
        j.BuiltOtherBody = other?.Body;
        j.BuiltVersion = j.Version;
        joints.Add(j);
        a.SetActivationState(true);
    }

    internal void RemoveJoint(Joint j)
    {
        // A disposed world's constraints are left alone; only the bookkeeping is undone.
        if (!disposed)
        {
            foreach (var c in j.Constraints)
                if (c.IsValid) World.Remove(c);
        }
        joints.Remove(j);
        j.Forget();
    }
}
