namespace Brekko.Bench;

/// <summary>Baseline stand-in for a scene object: a name and a list of parts.</summary>
public sealed class PlainNode
{
    public string Name = "";
    public readonly List<PlainPart> Parts = new(4);
}
