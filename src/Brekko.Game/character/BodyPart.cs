namespace Brekko.Game.character;

/// <summary>Which part of a character a hit box covers.</summary>
public enum BodyPart
{
    Body = 0,
    Head = 1,
}
