using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// Connecting, disconnecting and dropping the link.
public sealed partial class NetClient
{
    /// <summary>Connects over UDP. False when connecting cannot start.</summary>
    public bool ConnectToServer(string address, int port, string gameVersion)
    {
        if (OfflineMode) return false;
        if (!Connect(UdpLink(address, port), gameVersion)) return false;
        overUdp = true;
        return true;
    }

    private IClientTransport UdpLink(string address, int port)
    {
        IClientTransport link = new UdpClientTransport(address, port);
        return LinkFilter?.Invoke(link) ?? link;
    }

    // Only a client that reached its server over UDP may be sent to another process; one on the in-memory wire stays.
    private bool overUdp;

    /// <summary>Wraps every transport <see cref="ConnectToServer"/> makes (a <see cref="ConditionedClientTransport"/> to try a bad network).</summary>
    public Func<IClientTransport, IClientTransport>? LinkFilter { get; set; }

    /// <summary>Connects over any transport (the in-memory wire in tests).</summary>
    public bool Connect(IClientTransport link, string gameVersion)
    {
        if (IsConnected || State == ClientState.Connecting)
        {
            Log.Warning("net client: connect refused, already connected");
            link.Dispose();
            return false;
        }
        GameVersion = gameVersion ?? "";
        inbox.Clear();
        overUdp = false;
        transport = link;
        State = ClientState.Connecting;
        Heard();
        if (!link.Connect())
        {
            transport = null;
            State = ClientState.Disconnected;
            return false;
        }
        Pump();
        return true;
    }

    /// <summary>Disconnects at once; in offline mode this also ends offline mode.</summary>
    public void Disconnect()
    {
        if (State is ClientState.NeverConnected or ClientState.Disconnected && !OfflineMode) return;
        Drop(DisconnectCause.ClientDisconnect, notify: true);
    }

    private void Drop(DisconnectCause cause, bool notify)
    {
        var link = transport;
        transport = null;
        link?.Disconnect();
        link?.Dispose();
        var server = offlineServer;
        offlineServer = null;
        server?.Stop();
        ClearRoom();
        roomList.Clear();
        inbox.Clear();
        redirectedJoin = null;
        redirectedFrom = 0;
        State = ClientState.Disconnected;
        time.Reset();
        if (notify) Notify(l => l.OnDisconnected(cause));
    }

    public void Dispose()
    {
        if (IsConnected || State == ClientState.Connecting) Drop(DisconnectCause.ClientDisconnect, notify: false);
        lock (live) { live.Remove(this); liveSnapshot = live.ToArray(); }
    }
}
