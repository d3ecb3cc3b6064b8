namespace Brekko.Engine.Animation;

/// <summary>A snapshot of a layer's playing state.</summary>
public readonly record struct AnimatorStateInfo(string Name, string LayerName, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>"Layer.State".</summary>
    public string FullName => LayerName + "." + Name;

    /// <summary>Whether the name is the state's name or its "Layer.State" name.</summary>
    public bool IsName(string name) => name == Name || name == FullName;
}
