namespace Brekko.Game.frontend;

/// <summary>The languages the game's own string tables cover.</summary>
public enum LanguageKey
{
    English = 0,
    Russian = 1,
}
