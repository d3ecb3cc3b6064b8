using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;

namespace Brekko.Net.Tests;

/// <summary>A hand-written client that sends whatever bytes a test builds, to play a cheater or a broken program.</summary>
public sealed class RawPeer : IClientTransportHandler
{
    private readonly MemoryClientTransport link;
    public readonly List<byte[]> Received = [];
    public bool Down;

    public RawPeer(RoomServer server)
    {
        link = new MemoryClientTransport(server.MemoryConnector);
        link.Connect();
    }

    public void Send(Action<NetWriter> build, NetChannel channel = NetChannel.Reliable)
    {
        var w = new NetWriter();
        build(w);
        link.Send(w.Span, channel);
    }

    public void SendRaw(byte[] bytes, NetChannel channel = NetChannel.Reliable) => link.Send(bytes, channel);

    public void Poll() => link.Poll(this);

    public bool Got(MessageKind kind) => Received.Any(m => m.Length > 0 && m[0] == (byte)kind);

    public void Hello(string version = Rig.Version) => Send(w =>
    {
        w.WriteKind(MessageKind.Hello);
        w.WriteByte(ProtocolLimits.WireVersion);
        w.WriteText(version);
    });

    public void JoinRoom(string room) => Send(w =>
    {
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(room);
        w.WriteText("");
        w.WriteText("raw");
        w.WriteTable(new PropertyTable());
    });

    public void OnLinkUp() { }
    public void OnLinkData(ReadOnlySpan<byte> data, NetChannel channel) => Received.Add(data.ToArray());
    public void OnLinkDown(LinkDrop drop, byte serverReason) => Down = true;
}
