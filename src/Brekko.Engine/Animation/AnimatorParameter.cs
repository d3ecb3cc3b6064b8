namespace Brekko.Engine.Animation;

/// <summary>A named parameter of a controller with its kind and starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
        Id = Animator.ParameterId(name);
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>The starting value; bools and triggers read 0 or 1, ints are whole.</summary>
    public float DefaultValue { get; }

    /// <summary>The same number as <see cref="Animator.ParameterId"/> of the name.</summary>
    public int Id { get; }
}
