namespace Brekko.Platform;

/// <summary>The outcome of a sign-in to the game services.</summary>
public enum SignInStatus
{
    Success,
    NotActivated,
    NetworkError,
    InternalError,
}
