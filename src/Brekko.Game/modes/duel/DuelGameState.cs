namespace Brekko.Game.modes.duel;

/// <summary>Where a duel stands: in its lobby, fought, or over.</summary>
public enum DuelGameState
{
    Waiting = 0,
    Playing = 1,
    Finished = 2,
}
