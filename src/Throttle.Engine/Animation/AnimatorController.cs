using Throttle.Engine.Core;

namespace Throttle.Engine.Animation;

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
            Check.Range(value > 0f, nameof(value), "The blend rate must be positive.");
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
        if (parameters.Any(p => p.Name == name)) throw Check.Invalid(nameof(name), $"The parameter '{name}' exists already.");
        parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }
}
