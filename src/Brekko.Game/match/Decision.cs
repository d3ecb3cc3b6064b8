namespace Brekko.Game.match;

/// <summary>An outcome the master took once for the room: the subject, the player it went to, a value, and its round or match number.</summary>
public readonly record struct Decision(string Kind, int Subject, int Winner, int Value, int Stamp);
