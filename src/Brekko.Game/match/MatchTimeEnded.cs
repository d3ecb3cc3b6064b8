namespace Brekko.Game.match;

/// <summary>The callback of a finished match.</summary>
public delegate void MatchTimeEnded();
