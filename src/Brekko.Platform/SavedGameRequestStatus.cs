namespace Brekko.Platform;

/// <summary>The outcome of a saved-game request. <see cref="ConflictError"/>: a newer version than the one this
/// client last read is on the server, so the write was refused.</summary>
public enum SavedGameRequestStatus
{
    Success,
    AuthenticationError,
    NetworkError,
    ConflictError,
    BadInputError,
    InternalError,
}
