namespace Brekko.Net.Protocol;

/// <summary>First byte of every message. Client requests are below 64, server messages from 64 on.</summary>
public enum MessageKind : byte
{
    // client -> server
    Hello = 1,
    Ping = 2,
    JoinLobby = 3,
    LeaveLobby = 4,
    CreateRoom = 5,
    JoinRoom = 6,
    JoinRandom = 7,
    LeaveRoom = 8,
    SetRoomProperties = 9,
    SetPlayerProperties = 10,
    SetNickname = 11,
    Call = 12,
    Stream = 13,
    Create = 14,
    Destroy = 15,
    RequestOwnership = 16,
    TransferOwnership = 17,
    SetMaster = 18,
    CloseConnection = 19,
    /// <summary>A random join that creates the room it describes when nothing matches, in one step on the server.</summary>
    JoinRandomOrCreate = 20,

    // server -> client
    Welcome = 64,
    Pong = 65,
    OperationFailed = 66,
    LobbyJoined = 67,
    RoomList = 68,
    LobbyLeft = 69,
    RoomJoined = 70,
    RoomLeft = 71,
    PlayerEntered = 72,
    PlayerLeft = 73,
    MasterChanged = 74,
    RoomPropertiesChanged = 75,
    PlayerPropertiesChanged = 76,
    CallRelayed = 77,
    StreamRelayed = 78,
    Created = 79,
    Destroyed = 80,
    OwnershipRequested = 81,
    OwnerChanged = 82,
    Closed = 83,
    NicknameChanged = 84,
    PropertiesWritten = 85,
    /// <summary>The room a join asked for is held by another server process: the operation, that process's address, the room's name.</summary>
    Redirect = 86,
}
