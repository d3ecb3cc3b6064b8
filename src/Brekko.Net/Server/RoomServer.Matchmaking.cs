using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// Creating and joining rooms, by name, by chance, and behind a password.
public sealed partial class RoomServer
{
    private static (string Nickname, PropertyTable Props) ReadJoiner(NetReader r) => (VisibleNames.Clean(r.ReadName()), r.ReadTable());

    private void CreateRoom(ServerConnection c, NetReader r)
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
        r.ExpectEnd();

        if (c.Room != null) { Fail(c, MessageKind.CreateRoom, ErrorCode.AlreadyInRoom, "already in a room"); return; }
        var lobby = LobbyOf(c.GameVersion);
        if (name.Length == 0)
        {
            do name = Guid.NewGuid().ToString("N")[..12];
            while (lobby.Rooms.ContainsKey(name) || RemoteOf(lobby.GameVersion).ContainsKey(name));
        }
        if (lobby.Rooms.ContainsKey(name) || RemoteOf(lobby.GameVersion).ContainsKey(name)) { Fail(c, MessageKind.CreateRoom, ErrorCode.RoomNameTaken, "a room of that name exists"); return; }

        var maxPlayers = max == 0 ? Settings.MaxPlayersPerRoom : Math.Min(max, Settings.MaxPlayersPerRoom);
        var setup = new RoomSetup(maxPlayers, (flags & 1) != 0, (flags & 2) != 0, (flags & 4) != 0, props, keys, password, masterOnly);
        var room = new ServerRoom(this, lobby, name, setup, ++roomOrder);
        if (!room.Admit(c, nickname, playerProps, true)) { Fail(c, MessageKind.CreateRoom, ErrorCode.InvalidRequest, "the room could not be set up"); return; }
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
        if (match == null)
        {
            // Rooms of this process first (no second connection); then the oldest match elsewhere, judged by its
            // lobby entry, which is all the directory keeps of a room's properties.
            RemoteRoom? found = null;
            foreach (var room in RemoteOf(c.GameVersion).Values)
            {
                var e = room.Entry;
                if (!e.Open || !e.Visible || e.Full || room.HasPassword) continue;
                if (max != 0 && room.MaxPlayers != max) continue;
                if (!expected.All(x => room.Properties.TryGetValue(x.Key, out var v) && NetValues.ValuesEqual(v, x.Value))) continue;
                if (found == null || e.Order < found.Entry.Order) found = room;
            }
            if (found != null) { Redirect(c, MessageKind.JoinRandom, found); return; }
            Fail(c, MessageKind.JoinRandom, ErrorCode.NoMatchingRoom, "no open room matches");
            return;
        }
        if (!match.Admit(c, nickname, playerProps, false)) { Fail(c, MessageKind.JoinRandom, ErrorCode.RoomFull, "the room cannot take this player"); return; }
        LeaveLobby(c, false);
    }
}
