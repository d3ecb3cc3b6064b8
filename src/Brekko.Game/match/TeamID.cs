namespace Brekko.Game.match;

/// <summary>A player's side; one byte on the network.</summary>
public enum TeamID : byte
{
    None = 0,
    TeamA = 1,
    TeamB = 2,
}
