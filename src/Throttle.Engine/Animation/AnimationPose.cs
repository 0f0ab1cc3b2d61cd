using System.Numerics;
using Throttle.Engine.Core;

namespace Throttle.Engine.Animation;

/// <summary>
/// One authored pose: local rotations (and, where a part slides, local positions) of parts named by their
/// path under the animated object ("Hips/Spine/Head"). Parts a pose does not name keep their rest pose.
/// </summary>
public sealed class AnimationPose
{
    internal readonly Dictionary<string, Quaternion> Rotations = new();
    internal readonly Dictionary<string, Vector3> Positions = new();

    public AnimationPose(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IEnumerable<string> Parts => Rotations.Keys.Union(Positions.Keys);

    /// <summary>Sets the local rotation of a part in this pose.</summary>
    public AnimationPose Rotate(string path, Quaternion localRotation)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!float.IsFinite(localRotation.X + localRotation.Y + localRotation.Z + localRotation.W) || localRotation.LengthSquared() < 1e-6f)
            throw Check.Invalid(nameof(localRotation), $"The rotation of '{path}' is not a rotation.");
        Rotations[path] = Quaternion.Normalize(localRotation);
        return this;
    }

    /// <summary>Sets the local position of a part in this pose.</summary>
    public AnimationPose Move(string path, Vector3 localPosition)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!float.IsFinite(localPosition.X + localPosition.Y + localPosition.Z))
            throw Check.Invalid(nameof(localPosition), $"The position of '{path}' is not finite.");
        Positions[path] = localPosition;
        return this;
    }

    public bool TryGetRotation(string path, out Quaternion rotation) => Rotations.TryGetValue(path, out rotation);

    public bool TryGetPosition(string path, out Vector3 position) => Positions.TryGetValue(path, out position);
}
