/*
 * Speaks the wire protocol directly over a memory link, so a test can send messages that the
 * regular client would not. The constructor connects; a test then sends Hello, joins or creates a
 * room, and sends whatever else it needs. Sending does not wait for an answer: replies are stored
 * in Received only when Poll runs, and Got and Actor look there. The field order in each builder
 * is the message layout, so a change to the protocol has to be repeated here.
 */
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

    /// <summary>
    /// Builds one message in a fresh writer and sends it as a whole; SendRaw skips the writer for
    /// bytes that it would refuse to produce.
    /// </summary>
    public void Send(Action<NetWriter> build, NetChannel channel = NetChannel.Reliable)
    {
        var w = new NetWriter();
        build(w);
        link.Send(w.Span, channel);
    }

    public void SendRaw(byte[] bytes, NetChannel channel = NetChannel.Reliable) => link.Send(bytes, channel);

    /// <summary>
    /// Passes this object as the handler, which is how the link's events reach the OnLink methods
    /// below.
    /// </summary>
    public void Poll() => link.Poll(this);

    /// <summary>
    /// Looks at the first byte, where the kind is written; empty messages are skipped because they
    /// have none.
    /// </summary>
    public bool Got(MessageKind kind) => Received.Any(m => m.Length > 0 && m[0] == (byte)kind);

    /// <summary>A raw peer that said hello and joined the room, as a cheating client starts.</summary>
    public static RawPeer InRoom(RoomServer server, string room)
    {
        // Hello and the join go out back to back, and the method returns before the join is
        // confirmed.
        var raw = new RawPeer(server);
        raw.Hello();
        raw.JoinRoom(room);
        return raw;
    }

    public void Hello(string version = Rig.Version) => Send(w =>
    {
        w.WriteKind(MessageKind.Hello);
        w.WriteByte(ProtocolLimits.WireVersion);
        w.WriteText(version);
    });

    /// <summary>
    /// Joins with an empty password under the nickname raw, by which tests find this player again.
    /// </summary>
    public void JoinRoom(string room) => Send(w =>
    {
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(room);
        w.WriteText("");
        w.WriteText("raw");
        w.WriteTable(new PropertyTable());
    });

    public void CreateRoom(string room, PropertyTable? props = null, string[]? lobbyKeys = null, string password = "", bool cleanup = true, string nickname = "raw") => Send(w =>
    {
        w.WriteKind(MessageKind.CreateRoom);
        w.WriteText(room);
        w.WriteByte(0);
        // The lowest two bits are always set and the third follows cleanup: 7 with it, 3 without.
        w.WriteByte((byte)(1 | 2 | (cleanup ? 4 : 0)));
        w.WriteTable(props ?? new PropertyTable());
        // The count must match the number of keys that follow, so a null list is written as 0 with
        // no keys.
        w.WriteCount(lobbyKeys?.Length ?? 0);
        foreach (var k in lobbyKeys ?? []) w.WriteText(k);
        w.WriteText(password);
        w.WriteText(nickname);
        w.WriteTable(new PropertyTable());
    });

    public void JoinRoom(string room, string password, string nickname = "raw") => Send(w =>
    {
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(room);
        w.WriteText(password);
        w.WriteText(nickname);
        w.WriteTable(new PropertyTable());
    });

    public void LeaveRoom() => Send(w => w.WriteKind(MessageKind.LeaveRoom));

    public void SetRoomProperties(PropertyTable changes) => Send(w =>
    {
        w.WriteKind(MessageKind.SetRoomProperties);
        w.WriteTable(changes);
    });

    public void SetPlayerProperties(PropertyTable changes) => Send(w =>
    {
        w.WriteKind(MessageKind.SetPlayerProperties);
        w.WriteTable(changes);
    });

    /// <summary>A buffered call to others on a view, carrying one byte-array argument.</summary>
    public void BufferedCall(int viewId, byte[] argument) => Send(w =>
    {
        w.WriteKind(MessageKind.Call);
        w.WriteInt(viewId);
        w.WriteText("Blob");
        w.WriteByte((byte)CallTarget.OthersBuffered);
        w.WriteInt(0);
        // The argument count comes before the arguments; here there is one, the byte array.
        w.WriteCount(1);
        w.WriteValue(argument);
    });

    /// <summary>Creates an object of <paramref name="views"/> views with the given ids.</summary>
    public void Create(string template, IReadOnlyList<int> ids) => Send(w =>
    {
        w.WriteKind(MessageKind.Create);
        w.WriteText(template);
        w.WriteVector3(System.Numerics.Vector3.Zero);
        w.WriteQuaternion(System.Numerics.Quaternion.Identity);
        w.WriteBytes([]);
        w.WriteBool(false);
        // The number of ids is sent as given, so a test can claim more or fewer views than the
        // template has.
        w.WriteCount(ids.Count);
        foreach (var id in ids) w.WriteInt(id);
    });

    /// <summary>The actor number of the last room join answer, 0 when none came.</summary>
    public int Actor
    {
        get
        {
            // Takes the latest answer, so after joining a second room the number belongs to that
            // one. It needs a Poll first.
            var joined = Received.LastOrDefault(m => m.Length > 0 && m[0] == (byte)MessageKind.RoomJoined);
            if (joined == null) return 0;
            var r = new NetReader();
            r.Reset(joined, 0, joined.Length);
            // Fields can only be read in sequence, so the kind, a flag and a text are read and
            // discarded to get to the actor number.
            r.ReadKind();
            r.ReadBool();
            r.ReadText();
            return r.ReadInt();
        }
    }

    public int BytesReceived => Received.Sum(m => m.Length);

    public void OnLinkUp() { }
    /// <summary>
    /// The span is valid only during this call, so the bytes are copied before they are kept.
    /// </summary>
    public void OnLinkData(ReadOnlySpan<byte> data, NetChannel channel) => Received.Add(data.ToArray());
    public void OnLinkDown(LinkDrop drop, byte serverReason) => Down = true;
}
