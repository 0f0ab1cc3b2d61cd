using System.Numerics;
using Throttle.Engine.Core;
using Throttle.Engine.Mathematics;
using Throttle.Engine.Rendering;

namespace Throttle.Game.Bike;

/// <summary>An editing aid: marks an object's position, heading and size in the overlay. Draws nothing in the game.</summary>
public sealed class GizmoObject : Behaviour, IGizmoDrawer
{
    public Color GColor = new(1f, 1f, 1f, 1f);
    public float GSize = 1.0f;

    void IGizmoDrawer.OnDrawGizmos()
    {
        if (Application.IsPlaying) return;
        Gizmos.Color = GColor;
        var t = Transform;
        Gizmos.DrawLine(t.Position, t.Position + t.Forward * 0.5f);
        // The frame is scaled by the size and the box has the size as its edge, so its world edge is size².
        Gizmos.Matrix = Matrix4x4.CreateScale(GSize) * Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
        Gizmos.DrawCube(Vector3.Zero, new Vector3(GSize));
    }
}
