using Brekko.Engine;

namespace Brekko.Bench;

/// <summary>A behaviour with no frame slot, so it costs only at creation and teardown.</summary>
public sealed class Idler : Behaviour
{
    public int value;
}
