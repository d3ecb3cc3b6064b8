namespace Brekko.Game.frontend;

/// <summary>The kind of the last saved-game request.</summary>
public enum SaveProgressState
{
    Writing = 0,
    Loading = 1,
}
