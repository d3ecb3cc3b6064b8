using Brekko.Game.sandbox;

namespace Brekko.Game.match;

/// <summary>What the menu carries into the coming match; one record for the whole run.</summary>
public sealed class GameConfigData
{
    /// <summary>Seconds of one timed match.</summary>
    public double levelDuration = 220.0;

    /// <summary>The saved sandbox map to re-create in the coming match, or null.</summary>
    public SavedGameInfo? savedGame;
}
