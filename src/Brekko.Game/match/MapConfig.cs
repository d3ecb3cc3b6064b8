namespace Brekko.Game.match;

/// <summary>Per-map values the own character reads when it starts on the map.</summary>
[Serializable]
public sealed class MapConfig
{
    /// <summary>Jetpack fuel the own character receives on this map.</summary>
    public int jetPackFuel;
}
