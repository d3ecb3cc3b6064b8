using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

/// <summary>A room: its options, properties, players, views and the cache that late joiners receive. Enforces who may do what.</summary>
internal sealed partial class ServerRoom
{
    private readonly RoomServer server;
    private readonly NetWriter w = new(1024);
    private readonly List<CachedEvent> cache = [];
    private int liveCached;
    private long liveBytes;
    private readonly Dictionary<int, (int Count, long Bytes)> callsBy = new();
    private readonly Dictionary<int, int> viewsBy = new();
    private int nextActor = 1;
    private const double StreamTimeSlack = 1.0;

    public readonly ServerLobby Lobby;
    public readonly string Name;
    public readonly string Password;
    public readonly bool CleanupOnLeave;
    public readonly HashSet<string> LobbyKeys;
    public readonly HashSet<string> MasterOnlyKeys;
    public readonly PropertyTable Properties = new();
    public readonly List<ServerConnection> Players = [];
    public readonly Dictionary<int, ServerView> Views = new();
    public int MaxPlayers;
    public bool Open;
    public bool Visible;
    public int Master;
    public bool Listed;
    public readonly long Order;
    /// <summary>Wrong password attempts at this room, from every host together.</summary>
    public readonly GuessAllowance Guesses = new(10);

    public ServerRoom(RoomServer server, ServerLobby lobby, string name, RoomSetup setup, long order)
    {
        this.server = server;
        Lobby = lobby;
        Name = name;
        Order = order;
        Password = setup.Password;
        CleanupOnLeave = setup.CleanupOnLeave;
        MaxPlayers = setup.MaxPlayers;
        Open = setup.Open;
        Visible = setup.Visible;
        LobbyKeys = new HashSet<string>(setup.LobbyKeys, StringComparer.Ordinal);
        MasterOnlyKeys = new HashSet<string>(server.Settings.MasterOnlyRoomKeys, StringComparer.Ordinal);
        foreach (var k in setup.MasterOnlyKeys ?? []) MasterOnlyKeys.Add(k);
        foreach (var (k, v) in setup.Properties)
            if (!RoomOptionKeys.IsReserved(k) && v != null) TryPut(Properties, ref PropertyBytes, k, v, RoomKeyLimit, server.Settings.MaxRoomPropertyBytes);
    }

    /// <summary>Encoded bytes of <see cref="Properties"/>' entries.</summary>
    public int PropertyBytes;

    // The built-in options join the room's own keys in every snapshot, which holds no more than the table bound.
    private const int RoomKeyLimit = ProtocolLimits.MaxTableEntries - 3;

    /// <summary>Sets or removes one entry if the table stays within its count and byte bounds; false when refused.</summary>
    private static bool TryPut(PropertyTable table, ref int bytes, string key, object? value, int maxCount, int maxBytes)
    {
        var had = table.TryGetValue(key, out var old);
        var oldSize = had ? NetValues.EncodedSize(key, old) : 0;
        if (value == null)
        {
            if (had) { table.Remove(key); bytes -= oldSize; }
            return true;
        }
        var size = NetValues.EncodedSize(key, value);
        if (!had && table.Count >= maxCount) return false;
        if ((long)bytes - oldSize + size > maxBytes) return false;
        table[key] = value;
        bytes += size - oldSize;
        return true;
    }

    public int CachedCount => liveCached;

    // 0 is "no limit of its own" (the master may set it at any time); the server's own limit holds regardless.
    public bool IsFull => Players.Count >= (MaxPlayers > 0 ? Math.Min(MaxPlayers, server.Settings.MaxPlayersPerRoom) : server.Settings.MaxPlayersPerRoom);

    public bool HasPassword => Password.Length > 0;

    public bool ShouldBeListed => Open && Visible && Players.Count > 0;

    public ServerConnection? Player(int actor)
    {
        foreach (var p in Players)
            if (p.Actor == actor) return p;
        return null;
    }

    private int ControllerOf(ServerView? view) =>
        view != null && view.Owner != 0 && Player(view.Owner) != null ? view.Owner : Master;

    private static bool IsSceneId(int id) => id > 0 && id < ProtocolLimits.ViewIdRange;

    private static bool InBlockOf(int id, int actor) =>
        actor > 0 && id / ProtocolLimits.ViewIdRange == actor && id % ProtocolLimits.ViewIdRange != 0;

    public PropertyTable PropertiesWithOptions()
    {
        var t = new PropertyTable(Properties)
        {
            [RoomOptionKeys.MaxPlayers] = (byte)Math.Clamp(MaxPlayers, 0, 255),
            [RoomOptionKeys.Open] = Open,
            [RoomOptionKeys.Visible] = Visible,
        };
        return t;
    }

    /// <summary>The lobby-visible properties, as many as fit in <paramref name="maxBytes"/> encoded: every lobby
    /// member receives every room's entry, so one room must not be able to make the list large.</summary>
    public PropertyTable LobbyProperties(int maxBytes)
    {
        var t = new PropertyTable();
        var size = 1;
        foreach (var k in LobbyKeys)
        {
            if (!Properties.TryGetValue(k, out var v)) continue;
            var entry = NetValues.EncodedSize(k, v);
            if (size + entry > maxBytes) { Refused("room server: lobby-visible properties over the bound left out of the list"); continue; }
            size += entry;
            t[k] = v;
        }
        return t;
    }

    /// <summary>The encoded room entry the lobby members last received, null while not listed.</summary>
    public byte[]? LobbyEntry;

    private void Refused(string text) => server.Throttle.Warning(text);
}
