namespace Brekko.Game.modes.monsters;

/// <summary>How many monsters a spawner makes at once.</summary>
public enum SpawnZType
{
    /// <summary>One monster at one random spawn point.</summary>
    RandomOne = 0,
    /// <summary>One monster at every spawn point.</summary>
    AllAtTime = 1,
}
