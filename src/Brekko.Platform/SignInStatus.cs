namespace Brekko.Platform;

/// <summary>The outcome of a sign-in to the game services.</summary>
public enum SignInStatus
{
    Success,
    NotActivated,
    NetworkError,
    InternalError,

    /// <summary>The server does not know this device's account (a new store, or another server at the address):
    /// the player is told, rather than a new account quietly taking the backup's place.</summary>
    UnknownAccount,

    /// <summary>The address is plain HTTP to another machine and the settings do not allow sending the device
    /// secret that way.</summary>
    InsecureAddress,
}
