using System.Numerics;

namespace Throttle.Engine.Core;

/// <summary>
/// The argument checks of every project: each returns the value it accepted (so a setter reads
/// <c>field = Check.Positive(value, nameof(Mass))</c>) and throws the standard argument exception with a sentence
/// that names the argument and says what it must be. Wrong numbers are <see cref="ArgumentException"/>s
/// (<see cref="ArgumentOutOfRangeException"/> for counts, indices and ranges), missing ones
/// <see cref="ArgumentNullException"/>s. On hot paths whose message is built from values, write
/// <c>if (bad) throw Check.Invalid(name, $"...")</c>, so the text is made only when it is needed.
/// </summary>
public static class Check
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

    /// <summary>A direction: finite and not (nearly) zero.</summary>
    public static Vector3 Direction(Vector3 v, string name, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z) || v.LengthSquared() < 1e-10f)
            throw new ArgumentException($"{what} must not be zero.", name);
        return v;
    }

    /// <summary>A whole number in min..max (both included).</summary>
    public static int InRange(int v, int min, int max, string name, string? message = null)
    {
        if (v < min || v > max) throw new ArgumentOutOfRangeException(name, v, message ?? $"{name} must be {min}..{max}.");
        return v;
    }

    /// <summary>A positive finite number, out of range otherwise (counts, rates, sizes).</summary>
    public static float PositiveRange(float v, string name, string message)
    {
        if (!(v > 0f) || !float.IsFinite(v)) throw new ArgumentOutOfRangeException(name, v, message);
        return v;
    }

    /// <summary>An index into a list of the given length.</summary>
    public static int Index(int index, int count, string name, string? message = null)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(name, index, message ?? $"{name} must be below {count}.");
        return index;
    }

    /// <summary>A condition the argument must meet; the message says what it must be.</summary>
    public static void That(bool condition, string name, string message)
    {
        if (!condition) throw new ArgumentException(message, name);
    }

    /// <summary>A range condition (the argument is in range when it holds).</summary>
    public static void Range(bool inRange, string name, string message)
    {
        if (!inRange) throw new ArgumentOutOfRangeException(name, message);
    }

    /// <summary>The exception for an argument that is wrong, to throw where the message is worth building only on failure.</summary>
    public static ArgumentException Invalid(string name, string message) => new(message, name);

    /// <summary>The exception for an argument out of its range, to throw where the message is built only on failure.</summary>
    public static ArgumentOutOfRangeException OutOfRange(string name, string message) => new(name, message);

    public static T NotNull<T>(T? value, string name) where T : class =>
        value ?? throw new ArgumentNullException(name);
}
