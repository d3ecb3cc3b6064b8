namespace Brekko.Game.match;

/// <summary>The room a player was put out of, and why: what the menu shows after the drop and what a rejoin asks for.</summary>
public sealed record RoomDrop(DropReason Reason, string RoomName, GameMode Mode)
{
    /// <summary>Whether the room may still be there to go back to: not after a kick, nor when the server itself went.</summary>
    public bool MayRejoin => RoomName.Length > 0 && Reason is DropReason.Timeout or DropReason.Closed;

    public static DropReason ReasonOf(Brekko.Net.Client.DisconnectCause cause) => cause switch
    {
        Brekko.Net.Client.DisconnectCause.Timeout => DropReason.Timeout,
        Brekko.Net.Client.DisconnectCause.ServerDisconnect => DropReason.ServerGone,
        Brekko.Net.Client.DisconnectCause.ClosedByMaster => DropReason.Kicked,
        Brekko.Net.Client.DisconnectCause.None or Brekko.Net.Client.DisconnectCause.ClientDisconnect => DropReason.None,
        _ => DropReason.Closed,
    };
}
