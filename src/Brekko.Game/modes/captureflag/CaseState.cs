namespace Brekko.Game.modes.captureflag;

/// <summary>Where a case is: standing at its base, carried by a player, or lying where its carrier fell.</summary>
public enum CaseState
{
    AtBase = 0,
    Captured = 1,
    Dropped = 2,
}
