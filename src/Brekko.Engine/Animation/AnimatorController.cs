namespace Brekko.Engine.Animation;

/// <summary>
/// A state machine document ("*.controller.json"): parameters and layers of states. Shared by every
/// animator that uses it; each animator keeps its own parameter values and play heads.
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, int> parameterByName = new();
    private readonly Dictionary<int, int> parameterById = new();

    internal AnimatorController(string name, IReadOnlyList<AnimatorParameter> parameters, IReadOnlyList<AnimatorLayer> layers)
    {
        Name = name;
        Parameters = parameters;
        Layers = layers;
        for (var i = 0; i < parameters.Count; i++)
        {
            parameterByName[parameters[i].Name] = i;
            parameterById[parameters[i].Id] = i;
        }
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters { get; }
    public IReadOnlyList<AnimatorLayer> Layers { get; }

    public int ParameterIndex(string name) => parameterByName.TryGetValue(name, out var i) ? i : -1;
    internal int ParameterIndex(int id) => parameterById.TryGetValue(id, out var i) ? i : -1;

    public int LayerIndex(string name)
    {
        for (var i = 0; i < Layers.Count; i++)
            if (Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Every clip the controller's states play, once each.</summary>
    internal IEnumerable<AnimationClip> Clips() =>
        Layers.SelectMany(l => l.States).Select(s => s.Clip).OfType<AnimationClip>().Distinct();
}
