namespace Brekko.Game.modes.plantbomb;

/// <summary>The state of a round of the bomb mode, one byte in the room property "sstat".</summary>
public enum PBSessionStatus : byte
{
    /// <summary>No "sstat" yet: the mode is not set up.</summary>
    None = 0,
    Waiting = 1,
    Playing = 2,
    Finished = 3,
}
