using Brekko.Net.Protocol;

namespace Brekko.Net.Server;

/// <summary>A room another process holds, as the directory shows it, with its lobby entry read back for matchmaking.</summary>
internal sealed class RemoteRoom(DirectoryEntry entry, int players, bool hasPassword, int maxPlayers, PropertyTable properties)
{
    public readonly DirectoryEntry Entry = entry;
    public readonly int Players = players;
    public readonly int MaxPlayers = maxPlayers;
    public readonly bool HasPassword = hasPassword;
    public readonly PropertyTable Properties = properties;

    /// <summary>Listed by the same rule as a room of this process.</summary>
    public bool Listed => Entry.Open && Entry.Visible && Players > 0;

    /// <summary>The entry read back; null when it is not a well-formed entry for this room.</summary>
    public static RemoteRoom? Read(DirectoryEntry e)
    {
        try
        {
            var r = new NetReader(e.LobbyEntry);
            var name = r.ReadText();
            var players = r.ReadByte();
            var max = r.ReadByte();
            var password = r.ReadBool();
            var props = r.ReadTable();
            r.ExpectEnd();
            return name == e.Name ? new RemoteRoom(e, players, password, max, props) : null;
        }
        catch (MalformedMessageException) { return null; }
    }
}
