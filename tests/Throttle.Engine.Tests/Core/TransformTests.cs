/*
 * Checks world and local poses of parented transforms, sibling order and Euler read-back. Each
 * test opens an EngineFixture before it creates game objects and disposes it at the end. Poses are
 * read straight after they are set, with no frame run in between, so these tests require a change
 * to a parent to show in its children at once.
 */
using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;

namespace Throttle.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 e, Vector3 a) => Assert.True(Vector3.Distance(e, a) < 1e-4f, $"expected {e}, got {a}");

    [Fact]
    public void ChildPoseFollowsParentAndPointTransformsRoundTrip()
    {
        using var f = new EngineFixture();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c", new Vector3(0, 0, 1));
        // Local +z of the parent points to world +x; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vec3.Right, child.Transform.Forward);
        var p = new Vector3(3, -1, 7);
        Near(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p)));
        // The parent's scale of 2 must not stretch a direction: the result is the unit vector, not
        // (2, 0, 0).
        Near(Vec3.Right, parent.Transform.TransformDirection(Vec3.Forward));
        Near(Vec3.Forward, parent.Transform.InverseTransformDirection(Vec3.Right));

        parent.Transform.Position = Vector3.Zero;
        // Only the parent moved. The child keeps its local (0, 0, 1), which scales to 2 and turns
        // onto +x from the new origin.
        Near(new Vector3(2, 0, 0), child.Transform.Position);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseWhenAskedAndSiblingOrderIsKept()
    {
        using var f = new EngineFixture();
        var a = new GameObject("a");
        a.Transform.Position = new Vector3(5, 0, 0);
        var b = new GameObject("b");
        b.Transform.Position = new Vector3(1, 2, 3);
        b.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), b.Transform.Position);
        // The parent has no rotation or scale, so the local position is (1, 2, 3) − (5, 0, 0).
        Near(new Vector3(-4, 2, 3), b.Transform.LocalPosition);
        var c = new GameObject("c", a.Transform);
        var d = new GameObject("d", a.Transform);
        Assert.Equal(new[] { "b", "c", "d" }, a.Transform.Children.Select(t => t.GameObject.Name));
        d.Transform.SetSiblingIndex(0);
        Assert.Equal(new[] { "d", "b", "c" }, a.Transform.Children.Select(t => t.GameObject.Name));
        // Putting d first pushes c from index 1 to 2.
        Assert.Equal(2, c.Transform.GetSiblingIndex());
        Assert.Same(c.Transform, a.Transform.Find("c"));
        // d is a child of a, so this would close a loop in the hierarchy.
        Assert.Throws<ArgumentException>(() => a.Transform.SetParent(d.Transform));
        b.Transform.SetParent(null, worldPositionStays: false);
        // The local (-4, 2, 3) is kept, and without a parent it is the world position.
        Near(new Vector3(-4, 2, 3), b.Transform.Position);
    }

    [Fact]
    public void EulerAnglesReadBackInTheZeroTo360Range()
    {
        using var f = new EngineFixture();
        var go = new GameObject("e");
        go.Transform.EulerAngles = new Vector3(-10, -90, 0);
        var e = go.Transform.EulerAngles;
        Assert.Equal(350f, e.X, 2);
        Assert.Equal(270f, e.Y, 2);
    }
}
