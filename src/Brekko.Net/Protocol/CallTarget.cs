namespace Brekko.Net.Protocol;

/// <summary>Who receives a network call. The buffered forms are also kept in the room's cache for players who join later.</summary>
public enum CallTarget : byte
{
    All = 0,
    Others = 1,
    Master = 2,
    Player = 3,
    AllBuffered = 4,
    OthersBuffered = 5,
}
