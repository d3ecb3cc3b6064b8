namespace Brekko.Game.vehicles;

/// <summary>Something a character can sit in or stand on. So far what the character's animation asks of it.</summary>
public interface ISitable
{
    /// <summary>The pose the seat asks of its occupants.</summary>
    PlayerSitAnimType PlayerSitAnimType();
}
