using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// Creating and joining rooms, by name, by chance, and behind a password.
public sealed partial class RoomServer
{
    private static (string Nickname, PropertyTable Props) ReadJoiner(NetReader r) => (VisibleNames.Clean(r.ReadName()), r.ReadTable());

    /// <summary>A room creation as it comes on the wire: the room's setup and the player who makes it.</summary>
    private readonly record struct Creation(string Name, byte Max, byte Flags, PropertyTable Props, string[] Keys, string Password,
        string Nickname, PropertyTable PlayerProps, string[] MasterOnly);

    private static Creation ReadCreation(NetReader r)
    {
        var name = VisibleNames.Clean(r.ReadName());
        var max = r.ReadByte();
        var flags = r.ReadByte();
        var props = r.ReadTable();
        var keyCount = r.ReadCount(ProtocolLimits.MaxTableEntries);
        var keys = new string[keyCount];
        for (var i = 0; i < keyCount; i++) keys[i] = r.ReadName();
        var password = r.ReadName();
        var (nickname, playerProps) = ReadJoiner(r);
        var masterOnly = r.AtEnd ? [] : ReadMasterOnlyKeys(r);
        return new Creation(name, max, flags, props, keys, password, nickname, playerProps, masterOnly);
    }

    private void CreateRoom(ServerConnection c, NetReader r)
    {
        var creation = ReadCreation(r);
        r.ExpectEnd();
        if (c.Room != null) { Fail(c, MessageKind.CreateRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        Create(c, creation, MessageKind.CreateRoom);
    }

    /// <summary>Makes the room and puts its creator in it; a failure is answered as the operation <paramref name="op"/>.</summary>
    private void Create(ServerConnection c, in Creation k, MessageKind op)
    {
        var lobby = LobbyOf(c.GameVersion);
        var name = k.Name;
        if (name.Length == 0)
        {
            do name = Guid.NewGuid().ToString("N")[..12];
            while (lobby.Rooms.ContainsKey(name) || RemoteOf(lobby.GameVersion).ContainsKey(name));
        }
        if (lobby.Rooms.ContainsKey(name) || RemoteOf(lobby.GameVersion).ContainsKey(name)) { Fail(c, op, ErrorCode.RoomNameTaken, "a room of that name exists"); return; }

        var maxPlayers = k.Max == 0 ? Settings.MaxPlayersPerRoom : Math.Min(k.Max, Settings.MaxPlayersPerRoom);
        var setup = new RoomSetup(maxPlayers, (k.Flags & 1) != 0, (k.Flags & 2) != 0, (k.Flags & 4) != 0, k.Props, k.Keys, k.Password, k.MasterOnly);
        var room = new ServerRoom(this, lobby, name, setup, ++roomOrder);
        if (!room.Admit(c, k.Nickname, k.PlayerProps, true)) { Fail(c, op, ErrorCode.InvalidRequest, "the room could not be set up"); return; }
        lobby.Rooms[name] = room;
        LeaveLobby(c, false);
    }

    private static string[] ReadMasterOnlyKeys(NetReader r)
    {
        var keys = new string[r.ReadCount(ProtocolLimits.MaxTableEntries)];
        for (var i = 0; i < keys.Length; i++) keys[i] = r.ReadName();
        return keys;
    }

    private void JoinRoom(ServerConnection c, NetReader r)
    {
        var name = VisibleNames.Clean(r.ReadName());
        var password = r.ReadName();
        var (nickname, playerProps) = ReadJoiner(r);
        r.ExpectEnd();
        if (c.Room != null) { Fail(c, MessageKind.JoinRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        if (!lobbies.TryGetValue(c.GameVersion, out var lobby) || !lobby.Rooms.TryGetValue(name, out var room))
        {
            // The process holding it checks whether it is open, full or guarded, as it does for its own joiners.
            if (RemoteOf(c.GameVersion).TryGetValue(name, out var elsewhere)) { Redirect(c, MessageKind.JoinRoom, elsewhere); return; }
            Fail(c, MessageKind.JoinRoom, ErrorCode.RoomNotFound, "no room of that name");
            return;
        }
        if (!room.Open) { Fail(c, MessageKind.JoinRoom, ErrorCode.RoomClosed, "the room is closed"); return; }
        if (room.IsFull) { Fail(c, MessageKind.JoinRoom, ErrorCode.RoomFull, "the room is full"); return; }
        if (room.HasPassword && !PasswordAccepted(c, room, password))
        {
            Fail(c, MessageKind.JoinRoom, ErrorCode.WrongPassword, "wrong password");
            return;
        }
        if (!room.Admit(c, nickname, playerProps, false)) { Fail(c, MessageKind.JoinRoom, ErrorCode.RoomFull, "the room cannot take this player"); return; }
        LeaveLobby(c, false);
    }

    // A short password falls to guessing at network speed: after a few wrong attempts from one host or at one room,
    // attempts are refused unchecked until the allowance grows back, so guesses come one per retry period.
    private bool PasswordAccepted(ServerConnection c, ServerRoom room, string given)
    {
        var now = Time;
        var retry = Settings.PasswordRetrySeconds;
        if (!guesses.TryGetValue(c.Address, out var host))
        {
            if (guesses.Count >= MaxGuessingHosts) PruneGuesses(now, retry);
            guesses[c.Address] = host = new GuessAllowance(FreeGuessesPerHost);
        }
        if (!host.CanTry(now, retry) || !room.Guesses.CanTry(now, retry))
        {
            Throttle.Warning("room server: password attempt while wrong attempts wait refused");
            return false;
        }
        if (PasswordMatches(room.Password, given)) return true;
        host.Spend();
        room.Guesses.Spend();
        return false;
    }

    private void PruneGuesses(double now, double retry)
    {
        foreach (var (address, g) in guesses.ToList())
            if (g.IsFull(now, retry)) guesses.Remove(address);
        if (guesses.Count >= MaxGuessingHosts) guesses.Clear();
    }

    private static bool PasswordMatches(string expected, string given) =>
        System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.UTF8.GetBytes(expected), System.Text.Encoding.UTF8.GetBytes(given));

    private void JoinRandom(ServerConnection c, NetReader r)
    {
        var expected = r.ReadTable();
        var max = r.ReadByte();
        var (nickname, playerProps) = ReadJoiner(r);
        r.ExpectEnd();
        if (c.Room != null) { Fail(c, MessageKind.JoinRandom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        var (match, elsewhere) = FindRandom(c, expected, max);
        if (match == null)
        {
            if (elsewhere != null) { Redirect(c, MessageKind.JoinRandom, elsewhere); return; }
            Fail(c, MessageKind.JoinRandom, ErrorCode.NoMatchingRoom, "no open room matches");
            return;
        }
        if (!match.Admit(c, nickname, playerProps, false)) { Fail(c, MessageKind.JoinRandom, ErrorCode.RoomFull, "the room cannot take this player"); return; }
        LeaveLobby(c, false);
    }

    /// <summary>
    /// A random join that creates the room described when nothing matches, in one step: of two players who press
    /// Play at once the second finds the first one's new room, however long their messages took to get here.
    /// </summary>
    private void JoinRandomOrCreate(ServerConnection c, NetReader r)
    {
        var expected = r.ReadTable();
        var max = r.ReadByte();
        var creation = ReadCreation(r);
        r.ExpectEnd();
        if (c.Room != null) { Fail(c, MessageKind.JoinRandomOrCreate, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        var (match, elsewhere) = FindRandom(c, expected, max);
        if (match != null && match.Admit(c, creation.Nickname, creation.PlayerProps, false))
        {
            LeaveLobby(c, false);
            return;
        }
        if (match == null && elsewhere != null) { Redirect(c, MessageKind.JoinRandomOrCreate, elsewhere); return; }
        Create(c, creation, MessageKind.JoinRandomOrCreate);
    }

    /// <summary>
    /// The oldest open, visible, not full room without password whose properties equal every expected one: of this
    /// process first (no second connection), else of another, judged by its lobby entry, which is all the directory
    /// keeps of a room's properties.
    /// </summary>
    private (ServerRoom? Here, RemoteRoom? Elsewhere) FindRandom(ServerConnection c, PropertyTable expected, byte max)
    {
        ServerRoom? match = null;
        if (lobbies.TryGetValue(c.GameVersion, out var lobby))
        {
            foreach (var room in lobby.Rooms.Values)
            {
                if (!room.Open || !room.Visible || room.IsFull || room.HasPassword) continue;
                if (max != 0 && room.MaxPlayers != max) continue;
                if (!expected.All(e => room.Properties.TryGetValue(e.Key, out var v) && NetValues.ValuesEqual(v, e.Value))) continue;
                if (match == null || room.Order < match.Order) match = room;
            }
        }
        if (match != null) return (match, null);
        RemoteRoom? found = null;
        foreach (var room in RemoteOf(c.GameVersion).Values)
        {
            var e = room.Entry;
            if (!e.Open || !e.Visible || e.Full || room.HasPassword) continue;
            if (max != 0 && room.MaxPlayers != max) continue;
            if (!expected.All(x => room.Properties.TryGetValue(x.Key, out var v) && NetValues.ValuesEqual(v, x.Value))) continue;
            if (found == null || e.Order < found.Entry.Order) found = room;
        }
        return (null, found);
    }
}
