using System.Numerics;

namespace Throttle.Engine.Core;

internal static class Check
{
    public static float Positive(float v, string name)
    {
        if (!float.IsFinite(v) || v <= 0f) throw new ArgumentException($"{name} must be a positive finite number, not {v}.", name);
        return v;
    }

    public static float NonNegative(float v, string name)
    {
        if (!float.IsFinite(v) || v < 0f) throw new ArgumentException($"{name} must be zero or more and finite, not {v}.", name);
        return v;
    }

    public static float Finite(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"{name} must be finite, not {v}.", name);
        return v;
    }

    public static Vector3 Finite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentException($"{name} must be finite, not {v}.", name);
        return v;
    }

    public static Quaternion Rotation(Quaternion q, string name)
    {
        if (!float.IsFinite(q.X) || !float.IsFinite(q.Y) || !float.IsFinite(q.Z) || !float.IsFinite(q.W))
            throw new ArgumentException($"{name} must be finite, not {q}.", name);
        float l = q.Length();
        if (l < 1e-6f) throw new ArgumentException($"{name} must be a rotation, not the zero quaternion.", name);
        return Quaternion.Normalize(q);
    }
}
