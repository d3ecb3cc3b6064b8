using Brekko.Net.Protocol;

namespace Brekko.Net.Client;

/// <summary>The room this client is in: its properties and options (as last echoed by the server), players and master.</summary>
public sealed class NetRoom
{
    private readonly NetClient client;
    internal readonly SortedDictionary<int, NetPlayer> players = new();

    internal NetRoom(NetClient client, string name, PropertyTable properties, string[] lobbyKeys)
    {
        this.client = client;
        Name = name;
        Properties = properties;
        LobbyKeys = lobbyKeys;
    }

    public string Name { get; }

    /// <summary>All properties, the built-in options included under <see cref="RoomOptionKeys"/>.</summary>
    public PropertyTable Properties { get; }

    public string[] LobbyKeys { get; }

    public int MasterActor { get; internal set; }

    public IReadOnlyDictionary<int, NetPlayer> Players => players;

    public int PlayerCount => players.Count;

    public NetPlayer? Player(int actor) => players.TryGetValue(actor, out var p) ? p : null;

    public NetPlayer? Master => Player(MasterActor);

    /// <summary>0 means no limit of its own. Only the master may change it.</summary>
    public int MaxPlayers
    {
        get => Properties.TryGet<byte>(RoomOptionKeys.MaxPlayers, out var m) ? m : 0;
        set => client.SetRoomProperties(new PropertyTable { [RoomOptionKeys.MaxPlayers] = (byte)Math.Clamp(value, 0, 255) });
    }

    public bool IsOpen
    {
        get => !Properties.TryGet<bool>(RoomOptionKeys.Open, out var v) || v;
        set => client.SetRoomProperties(new PropertyTable { [RoomOptionKeys.Open] = value });
    }

    public bool IsVisible
    {
        get => !Properties.TryGet<bool>(RoomOptionKeys.Visible, out var v) || v;
        set => client.SetRoomProperties(new PropertyTable { [RoomOptionKeys.Visible] = value });
    }

    /// <summary>
    /// Sets or removes (null value) room properties; notices go to all, this copy included, when the server echoes.
    /// With <paramref name="expected"/> it is a check-and-set: applied only when every listed key holds the given
    /// value in the room (null: the key is absent), all of it or nothing. <paramref name="written"/> hears once
    /// whether the server applied it (after the change notice when it did), before any later leave is
    /// confirmed; it is never called when the connection drops first. A non-master's write touching a master-only key is refused whole.
    /// </summary>
    public bool SetProperties(PropertyTable changes, PropertyTable? expected = null, Action<bool>? written = null) =>
        client.SetRoomProperties(changes, expected, written);

    /// <summary>Writes a key only when the room has no value for it: of several writers at once exactly one wins.</summary>
    public bool SetPropertyIfAbsent(string key, object value, Action<bool>? written = null) =>
        client.SetRoomProperties(new PropertyTable { [key] = value }, new PropertyTable { [key] = null }, written);

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers}) {Properties}";
}
