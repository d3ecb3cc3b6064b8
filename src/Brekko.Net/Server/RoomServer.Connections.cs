using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// Links coming and going: what arrives from a transport, the rate caps it meets, and closing.
public sealed partial class RoomServer
{
    void IServerTransportHandler.OnPeerConnected(IServerTransport transport, int peer)
    {
        if (connections.Count >= Settings.MaxConnections)
        {
            transport.Disconnect(peer, (byte)CloseReason.ServerFull);
            return;
        }
        var address = transport.AddressOf(peer);
        connections[(transport, peer)] = new ServerConnection(this, transport, peer, ++connectionIds)
        {
            Tokens = Settings.MessageBurst, ByteTokens = Settings.ByteBurst, TokensAt = Time,
            Address = address.Length > 0 ? address : "link " + peer,
        };
    }

    void IServerTransportHandler.OnPeerDisconnected(IServerTransport transport, int peer) =>
        ((IServerTransportHandler)this).OnPeerDisconnected(transport, peer, false);

    // One line each way a peer goes, so an operator sees players drop; throttled, since a whole room going at once
    // (a host's network) would otherwise write one line a player.
    void IServerTransportHandler.OnPeerDisconnected(IServerTransport transport, int peer, bool timedOut)
    {
        if (!connections.TryGetValue((transport, peer), out var c)) return;
        if (timedOut) Throttle.Info("room server: a peer timed out");
        else Throttle.Info("room server: a peer left");
        Forget(c);
    }

    void IServerTransportHandler.OnPeerData(IServerTransport transport, int peer, ReadOnlySpan<byte> data, NetChannel channel)
    {
        if (!connections.TryGetValue((transport, peer), out var c) || c.Closed) return;
        var max = channel == NetChannel.Unreliable ? ProtocolLimits.MaxUnreliableMessage : ProtocolLimits.MaxReliableMessage;
        if (data.Length == 0 || data.Length > max)
        {
            dropped++;
            Throttle.Warning("room server: message of a bad size dropped");
            return;
        }
        if (!TakeToken(c, data.Length))
        {
            dropped++;
            Throttle.Warning("room server: message over the rate cap dropped");
            return;
        }
        if (scratch.Length < data.Length) scratch = new byte[Math.Max(data.Length, scratch.Length * 2)];
        data.CopyTo(scratch);
        reader.Reset(scratch, 0, data.Length);
        var started = Stopwatch.GetTimestamp();
        try
        {
            Handle(c, reader);
            handled++;
            times.Add(Stopwatch.GetTimestamp() - started);
        }
        catch (MalformedMessageException)
        {
            dropped++;
            Throttle.Warning("room server: malformed message dropped");
        }
        catch (Exception e)
        {
            faults++;
            Log.Error("room server: message handling failed: " + e.GetType().Name + " " + e.Message);
        }
    }

    // Messages and bytes both: a few large messages a second, relayed to a whole room, would otherwise bury the
    // others' traffic under megabytes a second while staying under the message cap.
    private bool TakeToken(ServerConnection c, int bytes)
    {
        var now = Time;
        var elapsed = now - c.TokensAt;
        c.Tokens = Math.Min(Settings.MessageBurst, c.Tokens + elapsed * Settings.MessagesPerSecond);
        c.ByteTokens = Math.Min(Settings.ByteBurst, c.ByteTokens + elapsed * Settings.BytesPerSecond);
        c.TokensAt = now;
        if (c.Tokens < 1 || c.ByteTokens < bytes) return false;
        c.Tokens -= 1;
        c.ByteTokens -= bytes;
        return true;
    }

    // ---- closing ----

    /// <summary>Closes a connection at once: it leaves its room now, then the link is dropped with the reason.</summary>
    internal void Close(ServerConnection c, CloseReason reason)
    {
        if (c.Closed) return;
        Forget(c);
        c.Closed = true;
        c.Transport.Disconnect(c.Peer, (byte)reason);
    }

    private void Forget(ServerConnection c)
    {
        if (!connections.Remove((c.Transport, c.Peer))) return;
        c.Room?.Remove(c);
        LeaveLobby(c, false);
    }
}
