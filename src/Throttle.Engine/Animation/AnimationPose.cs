using System.Numerics;

namespace Throttle.Engine.Animation;

public enum AnimatorParameterType { Float, Bool, Int }

/// <summary>A named parameter that an animation controller blends by.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>The starting value; bools are 0 or 1, ints whole numbers.</summary>
    public float DefaultValue { get; }
}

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
            throw new ArgumentException($"The rotation of '{path}' is not a rotation.", nameof(localRotation));
        Rotations[path] = Quaternion.Normalize(localRotation);
        return this;
    }

    /// <summary>Sets the local position of a part in this pose.</summary>
    public AnimationPose Move(string path, Vector3 localPosition)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!float.IsFinite(localPosition.X + localPosition.Y + localPosition.Z))
            throw new ArgumentException($"The position of '{path}' is not finite.", nameof(localPosition));
        Positions[path] = localPosition;
        return this;
    }

    public bool TryGetRotation(string path, out Quaternion rotation) => Rotations.TryGetValue(path, out rotation);

    public bool TryGetPosition(string path, out Vector3 position) => Positions.TryGetValue(path, out position);
}

/// <summary>
/// What an <see cref="Animator"/> plays: its parameters and a set of poses, each with a weight computed from
/// the parameters. Every frame the animator moves each pose's weight toward its computed value at
/// <see cref="BlendRate"/> per second and shows the weighted blend of the poses over the rest pose.
/// One controller may drive many animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<(AnimationPose Pose, Func<Animator, float> Weight)> poses = new();
    private float blendRate = 8f;

    public AnimatorController(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => parameters;

    public int PoseCount => poses.Count;

    public AnimationPose GetPose(int index) => poses[index].Pose;

    internal Func<Animator, float> GetWeight(int index) => poses[index].Weight;

    /// <summary>Weight change per second on the way to a pose's computed weight; infinity switches at once.</summary>
    public float BlendRate
    {
        get => blendRate;
        set
        {
            if (float.IsNaN(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "The blend rate must be positive.");
            blendRate = value;
        }
    }

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => Add(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController AddBool(string name, bool defaultValue = false) => Add(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController AddInt(string name, int defaultValue = 0) => Add(name, AnimatorParameterType.Int, defaultValue);

    /// <summary>Adds a pose whose weight (clamped to 0..1) the function computes from the animator's parameters.</summary>
    public AnimatorController AddPose(AnimationPose pose, Func<Animator, float> weight)
    {
        ArgumentNullException.ThrowIfNull(pose);
        ArgumentNullException.ThrowIfNull(weight);
        poses.Add((pose, weight));
        return this;
    }

    private AnimatorController Add(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (parameters.Any(p => p.Name == name)) throw new ArgumentException($"The parameter '{name}' exists already.", nameof(name));
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }
}
