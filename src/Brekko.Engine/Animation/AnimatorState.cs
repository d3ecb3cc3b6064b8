namespace Brekko.Engine.Animation;

/// <summary>A state of a layer: a clip (or none), its speed, looping, its transitions and handler types.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed, int speedParameter, bool loop, IReadOnlyList<Type> handlerTypes)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
        SpeedParameterIndex = speedParameter;
        Loop = loop;
        HandlerTypes = handlerTypes;
    }

    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; }

    /// <summary>Index of the float parameter that multiplies the speed, or -1.</summary>
    internal int SpeedParameterIndex { get; }

    public bool Loop { get; }
    public IReadOnlyList<AnimatorTransition> Transitions { get; internal set; } = [];

    /// <summary>Types deriving from <see cref="StateHandler"/>; each animator makes its own instances.</summary>
    public IReadOnlyList<Type> HandlerTypes { get; }
}
