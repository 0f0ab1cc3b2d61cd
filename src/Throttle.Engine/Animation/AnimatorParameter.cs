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
