using Brekko.Engine;

namespace Brekko.Bench;

/// <summary>A plain component without lifecycle hooks.</summary>
public sealed class Marker : Component
{
    public int id;
}
