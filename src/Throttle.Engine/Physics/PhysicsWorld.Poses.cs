using System.Numerics;

namespace Throttle.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>The pose this step ended on becomes the newest of the two the object is shown between.</summary>
    private static void RecordPose(Rigidbody rb)
    {
        var b = rb.Body!;
        var rot = Quaternion.Normalize(JitterConvert.Q(b.Orientation));
        var origin = JitterConvert.V(b.Position) - Vector3.Transform(rb.AppliedCom, rot);
        // A body put somewhere new (or new to interpolating) is not smeared across the jump.
        bool jump = !rb.HasInterpolation || rb.MovedThisStep;
        rb.PrevOrigin = jump ? origin : rb.CurOrigin;
        rb.PrevRotation = jump ? rot : rb.CurRotation;
        rb.CurOrigin = origin;
        rb.CurRotation = rot;
        rb.HasInterpolation = true;
    }

    internal void RestoreSimulatedPoses()
    {
        int n = SortByDepth();
        for (int i = 0; i < n; i++)
        {
            var rb = writeOrder[i];
            // Only objects still showing what interpolation put there; a pose set by game code since wins.
            if (!rb.ShowsInterpolated || rb.Transform.Version != rb.InterpolatedVersion) continue;
            rb.Transform.SetPositionAndRotation(rb.CurOrigin, rb.CurRotation);
            rb.WrittenVersion = rb.Transform.Version;
            rb.InterpolatedVersion = -1;
        }
    }

    internal void ShowInterpolatedPoses(float alpha)
    {
        int n = SortByDepth();
        for (int i = 0; i < n; i++)
        {
            var rb = writeOrder[i];
            if (!rb.ShowsInterpolated || rb.Transform.Version != rb.WrittenVersion) continue;
            var pos = Vector3.Lerp(rb.PrevOrigin, rb.CurOrigin, alpha);
            var rot = Quaternion.Slerp(rb.PrevRotation, rb.CurRotation, alpha);
            rb.Transform.SetPositionAndRotation(pos, rot);
            rb.InterpolatedVersion = rb.Transform.Version;
            // The body has not moved: the object only shows it differently, so this is no teleport.
            rb.WrittenVersion = rb.InterpolatedVersion;
        }
    }

    private Rigidbody[] writeOrder = new Rigidbody[16];
    private int[] writeDepth = new int[16];

    /// <summary>
    /// Objects follow their bodies parents first: writing a parent moves its children, so a body under another
    /// body's object must be written after it.
    /// </summary>
    private void WriteBackInHierarchyOrder()
    {
        int n = SortByDepth();
        for (int i = 0; i < n; i++) WriteBack(writeOrder[i]);
    }

    // The structure the order was worked out for: bodies come and go, and objects change parents, only with a new
    // structure, so the order of one holds for every write until the next.
    private int sortedStructure = -1;
    private int sortedCount;

    /// <summary>Puts the bodies into writeOrder, shallowest objects first (registration order among equals).</summary>
    private int SortByDepth()
    {
        int n = Bodies.Count;
        int structure = system.Runtime.StructureVersion;
        if (structure == sortedStructure && n == sortedCount) return n;
        // Nothing kept of the last order (a body taken out is not held on to).
        Array.Clear(writeOrder, 0, sortedCount);
        sortedStructure = structure;
        sortedCount = n;
        if (writeOrder.Length < n)
        {
            writeOrder = new Rigidbody[Math.Max(n, writeOrder.Length * 2)];
            writeDepth = new int[writeOrder.Length];
        }
        for (int i = 0; i < n; i++)
        {
            var rb = Bodies[i];
            int depth = 0;
            for (var t = rb.Transform.Parent; t != null; t = t.Parent) depth++;
            int j = i - 1;
            while (j >= 0 && writeDepth[j] > depth)
            {
                writeOrder[j + 1] = writeOrder[j];
                writeDepth[j + 1] = writeDepth[j];
                j--;
            }
            writeOrder[j + 1] = rb;
            writeDepth[j + 1] = depth;
        }
        return n;
    }

    private static void WriteBack(Rigidbody rb)
    {
        var b = rb.Body!;
        var cons = rb.Constraints;
        if ((cons & RigidbodyConstraints.FreezePosition) != 0 && !rb.IsKinematic)
        {
            var p = b.Position;
            var h = rb.HeldPosition;
            if ((cons & RigidbodyConstraints.FreezePositionX) != 0) p.X = h.X;
            if ((cons & RigidbodyConstraints.FreezePositionY) != 0) p.Y = h.Y;
            if ((cons & RigidbodyConstraints.FreezePositionZ) != 0) p.Z = h.Z;
            b.Position = p;
        }
        bool write = rb.IsKinematic ? rb.KinematicWriteBack : b.IsActive || rb.MovedThisStep;
        if (!write) return;
        var rot = Quaternion.Normalize(JitterConvert.Q(b.Orientation));
        var origin = JitterConvert.V(b.Position) - Vector3.Transform(rb.AppliedCom, rot);
        rb.Transform.SetPositionAndRotation(origin, rot);
    }
}
