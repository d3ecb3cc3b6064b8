using System.Diagnostics;
using System.Numerics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Server;
using Brekko.Net.Transport;
using Brekko.Net.Views;

namespace Brekko.Net.Client;

// The lobby and matchmaking, and the names and passwords as they go on the wire.
public sealed partial class NetClient
{
    public bool JoinLobby()
    {
        if (State is not (ClientState.ConnectedToMaster or ClientState.InLobby)) return Refuse("join lobby");
        State = ClientState.JoiningLobby;
        w.Clear();
        w.WriteKind(MessageKind.JoinLobby);
        Send();
        return true;
    }

    public bool LeaveLobby()
    {
        if (State != ClientState.InLobby) return Refuse("leave lobby");
        w.Clear();
        w.WriteKind(MessageKind.LeaveLobby);
        Send();
        return true;
    }

    private bool ReadyForRoom => State is ClientState.ConnectedToMaster or ClientState.InLobby;

    private static bool Refuse(string what)
    {
        Log.Warning($"net client: {what} refused in the current state");
        return false;
    }

    private void WriteJoiner(PropertyTable? playerProps)
    {
        w.WriteText(Bound(Nickname));
        w.WriteTable(playerProps ?? LocalPlayer.Properties);
    }

    /// <summary>Creates a room and joins it. Empty name: the server picks one.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null)
    {
        if (!ReadyForRoom) return Refuse("create room");
        // The server would drop the request unanswered and the caller would wait for good.
        if (HasControl(name)) return Refuse("create room with a control character in its name");
        w.Clear();
        w.WriteKind(MessageKind.CreateRoom);
        return WriteCreation(name, options ?? new RoomOptions()) && StartJoin(MessageKind.CreateRoom);
    }

    /// <summary>
    /// Joins a room as <see cref="JoinRandomRoom"/> does, and when none matches creates this one, in one request the
    /// server answers at once: two players asking at the same moment meet in one room rather than each making one.
    /// A failure is reported as a random join's.
    /// </summary>
    public bool JoinRandomOrCreateRoom(PropertyTable? expected, string? name, RoomOptions options, byte maxPlayers = 0)
    {
        if (!ReadyForRoom) return Refuse("join random or create room");
        if (HasControl(name)) return Refuse("join random or create room with a control character in its name");
        w.Clear();
        w.WriteKind(MessageKind.JoinRandomOrCreate);
        if (!NetValues.TryWrite(w, expected ?? new PropertyTable(), 0)) return Refuse("join random with values that have no encoding");
        w.WriteByte(maxPlayers);
        return WriteCreation(name, options) && StartJoin(MessageKind.JoinRandomOrCreate);
    }

    private bool WriteCreation(string? name, RoomOptions options)
    {
        w.WriteText(Bound(name ?? ""));
        w.WriteByte(options.MaxPlayers);
        w.WriteByte((byte)((options.IsOpen ? 1 : 0) | (options.IsVisible ? 2 : 0) | (options.CleanupOnLeave ? 4 : 0)));
        if (!NetValues.TryWrite(w, options.Properties, 0)) return Refuse("create room with properties that have no encoding");
        var keys = options.LobbyKeys.Where(k => !string.IsNullOrEmpty(k)).Take(ProtocolLimits.MaxTableEntries).ToArray();
        w.WriteCount(keys.Length);
        foreach (var k in keys) w.WriteText(Bound(k));
        w.WriteText(PasswordOnWire(options.Password));
        WriteJoiner(null);
        var masterOnly = options.MasterOnlyKeys.Where(k => !string.IsNullOrEmpty(k) && !RoomOptionKeys.IsReserved(k)).Take(ProtocolLimits.MaxTableEntries).ToArray();
        w.WriteCount(masterOnly.Length);
        foreach (var k in masterOnly) w.WriteText(Bound(k));
        return true;
    }

    public bool JoinRoom(string name, string? password = null)
    {
        if (!ReadyForRoom) return Refuse("join room");
        if (HasControl(name)) return Refuse("join room with a control character in its name");
        w.Clear();
        w.WriteKind(MessageKind.JoinRoom);
        w.WriteText(Bound(name ?? ""));
        w.WriteText(PasswordOnWire(password));
        WriteJoiner(null);
        pendingPassword = password ?? "";
        return StartJoin(MessageKind.JoinRoom);
    }

    /// <summary>Joins an open, visible, not full room without password whose properties equal every expected one.</summary>
    public bool JoinRandomRoom(PropertyTable? expected = null, byte maxPlayers = 0)
    {
        if (!ReadyForRoom) return Refuse("join random room");
        w.Clear();
        w.WriteKind(MessageKind.JoinRandom);
        if (!NetValues.TryWrite(w, expected ?? new PropertyTable(), 0)) return Refuse("join random with values that have no encoding");
        w.WriteByte(maxPlayers);
        WriteJoiner(null);
        return StartJoin(MessageKind.JoinRandom);
    }

    private bool StartJoin(MessageKind kind)
    {
        pendingJoin = kind;
        redirectedFrom = 0;
        State = ClientState.Joining;
        Send();
        return true;
    }

    public bool LeaveRoom()
    {
        if (CurrentRoom == null) return Refuse("leave room");
        State = ClientState.Leaving;
        w.Clear();
        w.WriteKind(MessageKind.LeaveRoom);
        Send();
        return true;
    }

    /// <summary>
    /// The version as the server reads it, a short name: cutting a longer one made versions that differ only
    /// at the end meet, and a control character got the hello dropped. Such a version goes as a digest.
    /// </summary>
    private static string VersionOnWire(string version)
    {
        if (version.Length <= ProtocolLimits.MaxNameLength && !version.Any(char.IsControl)) return version;
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(version));
        return "~" + Convert.ToHexString(digest)[..(ProtocolLimits.MaxNameLength - 1)];
    }

    private static string Bound(string s) => s.Length > ProtocolLimits.MaxNameLength ? s[..ProtocolLimits.MaxNameLength] : s;

    /// <summary>
    /// The password as the server compares it: cutting a long one let a guess sharing its first characters in,
    /// and a control character got the request dropped unanswered. Such a password goes as a digest of all of it.
    /// </summary>
    private static string PasswordOnWire(string? password) => string.IsNullOrEmpty(password) ? "" : VersionOnWire(password);

    private static bool HasControl(string? s) => s != null && s.Any(char.IsControl);
}
