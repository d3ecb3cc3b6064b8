/*
 * Numbers the outcomes of a requested operation as single bytes; None is zero, so it is also the
 * default value.
 */
namespace Brekko.Net.Protocol;

/// <summary>Why the server refused an operation.</summary>
public enum ErrorCode : byte
{
    None = 0,
    InvalidRequest = 1,
    NotAllowed = 2,
    RoomNameTaken = 3,
    RoomNotFound = 4,
    RoomFull = 5,
    RoomClosed = 6,
    WrongPassword = 7,
    NoMatchingRoom = 8,
    AlreadyInRoom = 9,
    NotConnected = 10,
    ServerFull = 11,
    VersionMismatch = 12,
}
