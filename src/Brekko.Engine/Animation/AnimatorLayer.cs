namespace Brekko.Engine.Animation;

/// <summary>
/// A layer of a controller: its states, the state it starts in, any-state transitions, a starting
/// weight, a blend mode and an optional mask of bones (each entry covers the bone and all below it).
/// </summary>
public sealed class AnimatorLayer
{
    internal AnimatorLayer(string name, float weight, LayerBlend blend, IReadOnlyList<string> mask, IReadOnlyList<AnimatorState> states, int defaultState)
    {
        Name = name;
        Weight = weight;
        Blend = blend;
        Mask = mask;
        States = states;
        DefaultState = defaultState;
    }

    public string Name { get; }
    public float Weight { get; }
    public LayerBlend Blend { get; }

    /// <summary>Bone paths; empty means every bone.</summary>
    public IReadOnlyList<string> Mask { get; }

    public IReadOnlyList<AnimatorState> States { get; }
    public int DefaultState { get; }
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions { get; internal set; } = [];

    public int IndexOf(string state)
    {
        for (var i = 0; i < States.Count; i++)
            if (States[i].Name == state) return i;
        return -1;
    }
}
