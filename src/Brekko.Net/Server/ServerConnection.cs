using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

/// <summary>One client link on the server, and the player it is while in a room.</summary>
internal sealed class ServerConnection(RoomServer server, IServerTransport transport, int peer, int id)
{
    /// <summary>Unique for the server's life: what a player's shares of a room are kept under, whatever its actor number.</summary>
    public readonly int Id = id;
    public readonly IServerTransport Transport = transport;
    public readonly int Peer = peer;

    /// <summary>The host it speaks from; links of the in-memory wire each count as a host of their own.</summary>
    public string Address = "";

    public bool Greeted;
    public bool Closed;
    public string GameVersion = "";
    public bool InLobby;

    public ServerRoom? Room;
    public int Actor;
    public string Nickname = "";
    public PropertyTable Properties = new();
    /// <summary>Encoded bytes of <see cref="Properties"/>' entries.</summary>
    public int PropertyBytes;

    /// <summary>Server time since which its queue has stayed over the bound; NaN while under it.</summary>
    public double OverQueueSince = double.NaN;

    /// <summary>Server time of the last whole room list sent to it.</summary>
    public double ListSentAt = double.NegativeInfinity;

    public double Tokens;
    public double ByteTokens;
    public double TokensAt;

    public void Send(NetWriter w, NetChannel channel = NetChannel.Reliable)
    {
        if (Closed) return;
        Transport.Send(Peer, w.Span, channel);
        server.Sent++;
    }

    public void Send(byte[] message)
    {
        if (Closed) return;
        Transport.Send(Peer, message, NetChannel.Reliable);
        server.Sent++;
    }
}
