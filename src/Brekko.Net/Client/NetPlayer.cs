using Brekko.Net.Protocol;

namespace Brekko.Net.Client;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class NetPlayer
{
    private readonly NetClient client;

    internal NetPlayer(NetClient client, int actor, string nickname, PropertyTable properties, bool isLocal)
    {
        this.client = client;
        Actor = actor;
        Nickname = nickname;
        Properties = properties;
        IsLocal = isLocal;
    }

    /// <summary>Number of the player in its room, from 1; 0 outside a room.</summary>
    public int Actor { get; internal set; }

    public string Nickname { get; internal set; }

    /// <summary>The player's properties as last echoed by the server.</summary>
    public PropertyTable Properties { get; internal set; }

    public bool IsLocal { get; }

    public bool IsMaster => client.CurrentRoom != null && client.CurrentRoom.MasterActor == Actor && Actor != 0;

    /// <summary>Sets or removes (null value) this player's properties; only the local player's own. The local copy changes when the server echoes.</summary>
    public bool SetProperties(PropertyTable changes) => IsLocal && client.SetPlayerProperties(changes);

    public override string ToString() => $"#{Actor} '{Nickname}'";
}
