namespace Brekko.Game.modes.captureflag;

/// <summary>Why a case went back to its base, so every client tells it the same way.</summary>
public enum CaseReturn
{
    None = 0,
    /// <summary>Brought into the other side's base: a point.</summary>
    Secured = 1,
    /// <summary>Lay dropped for the whole return period.</summary>
    AfterDrop = 2,
    /// <summary>Fell off the map.</summary>
    Fell = 3,
    /// <summary>The match ended.</summary>
    MatchEnd = 4,
}
