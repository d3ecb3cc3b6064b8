namespace Brekko.Engine.Animation;

/// <summary>Parameter values of an animator by name, to give back after its controller is replaced.</summary>
public sealed class ParameterSnapshot
{
    private readonly Dictionary<string, (AnimatorParameterType Type, float Value)> values = new();

    internal void Set(string name, AnimatorParameterType type, float value) => values[name] = (type, value);

    internal IEnumerable<KeyValuePair<string, (AnimatorParameterType Type, float Value)>> Entries => values;

    public int Count => values.Count;

    public bool TryGet(string name, out float value)
    {
        var found = values.TryGetValue(name, out var v);
        value = v.Value;
        return found;
    }
}
