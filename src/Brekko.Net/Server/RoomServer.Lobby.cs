using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// The lobby: its members, the room list in pages and the deltas that follow it.
public sealed partial class RoomServer
{
    private void JoinLobby(ServerConnection c)
    {
        if (c.Room != null) { Fail(c, MessageKind.JoinLobby, ErrorCode.AlreadyInRoom, "in a room"); return; }
        var lobby = LobbyOf(c.GameVersion);
        if (!c.InLobby)
        {
            c.InLobby = true;
            lobby.Members.Add(c);
        }
        w.Clear();
        w.WriteKind(MessageKind.LobbyJoined);
        c.Send(w);
        // A join repeated at once is answered with one list later, not one list each: the whole list is the
        // largest answer the lobby gives, and a link asking for it in a loop would multiply it.
        if (Time - c.ListSentAt >= ListIntervalSeconds) SendList(lobby, c);
        else lobby.Owed.Add(c);
    }

    private void SendList(ServerLobby lobby, ServerConnection c)
    {
        lobby.Owed.Remove(c);
        c.ListSentAt = Time;
        foreach (var page in ListPages(lobby)) c.Send(page);
    }

    // The whole list in pages of bounded size, built once per change of the lobby and shared by every join: the first
    // page replaces the list, the others add to it as a delta would, so an honest client reads them as it always has.
    private List<byte[]> ListPages(ServerLobby lobby)
    {
        if (lobby.Pages != null) return lobby.Pages;
        var pages = new List<byte[]>();
        var entries = new NetWriter(ListPageBytes);
        var count = 0;
        foreach (var entry in ListedEntries(lobby))
        {
            if (count > 0 && entries.Length + entry.Length > ListPageBytes)
            {
                pages.Add(ListMessage(pages.Count == 0, count, entries, []));
                entries.Clear();
                count = 0;
            }
            entries.WriteRaw(entry);
            count++;
        }
        if (count > 0 || pages.Count == 0) pages.Add(ListMessage(pages.Count == 0, count, entries, []));
        return lobby.Pages = pages;
    }

    // This process's rooms, then the others' that the directory shows (a name held here shadows one elsewhere).
    private IEnumerable<byte[]> ListedEntries(ServerLobby lobby)
    {
        foreach (var room in lobby.Rooms.Values)
            if (room.Listed && room.LobbyEntry != null) yield return room.LobbyEntry;
        foreach (var room in RemoteOf(lobby.GameVersion).Values)
            if (room.Listed && !lobby.Rooms.ContainsKey(room.Entry.Name)) yield return room.Entry.LobbyEntry;
    }

    private byte[] ListMessage(bool full, int count, NetWriter entries, List<string> gone)
    {
        w.Clear();
        w.WriteKind(MessageKind.RoomList);
        w.WriteBool(full);
        w.WriteCount(count);
        w.WriteRaw(entries.Span);
        w.WriteCount(gone.Count);
        foreach (var name in gone) w.WriteText(name);
        return w.ToArray();
    }

    private void LeaveLobby(ServerConnection c, bool notify)
    {
        if (!c.InLobby) return;
        c.InLobby = false;
        if (lobbies.TryGetValue(c.GameVersion, out var lobby))
        {
            lobby.Members.Remove(c);
            lobby.Owed.Remove(c);
            if (lobby.IsEmpty) lobbies.Remove(c.GameVersion);
        }
        if (!notify) return;
        w.Clear();
        w.WriteKind(MessageKind.LobbyLeft);
        c.Send(w);
    }

    private readonly NetWriter entryWriter = new(256);

    private byte[] RoomEntry(ServerRoom room)
    {
        entryWriter.Clear();
        entryWriter.WriteText(room.Name);
        entryWriter.WriteByte((byte)Math.Min(room.Players.Count, 255));
        entryWriter.WriteByte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
        entryWriter.WriteBool(room.HasPassword);
        entryWriter.WriteTable(room.LobbyProperties(Settings.MaxLobbyBytesPerRoom));
        return entryWriter.ToArray();
    }

    internal void MarkDirty(ServerRoom room) => room.Lobby.Dirty.Add(room);

    internal void CloseRoom(ServerRoom room)
    {
        room.Lobby.Rooms.Remove(room.Name);
        room.Lobby.Dirty.Add(room);
    }

    private readonly List<ServerLobby> flushing = [];

    private void FlushLobbies()
    {
        var now = Time;
        flushing.Clear();
        flushing.AddRange(lobbies.Values);
        foreach (var lobby in flushing)
        {
            if (lobby.Dirty.Count > 0) FlushChanges(lobby);
            if (lobby.Owed.Count > 0)
                foreach (var c in lobby.Owed.ToList())
                    if (now - c.ListSentAt >= ListIntervalSeconds) SendList(lobby, c);
            if (lobby.IsEmpty) lobbies.Remove(lobby.GameVersion);
        }
    }

    // Deltas carry only rooms whose entry, as the lobby shows it, differs from the one last sent.
    private void FlushChanges(ServerLobby lobby)
    {
        var changed = new NetWriter(256);
        var count = 0;
        var gone = new List<string>();
        foreach (var room in lobby.Dirty)
        {
            var listNow = room.ShouldBeListed && lobby.Rooms.ContainsKey(room.Name);
            if (listNow)
            {
                var entry = RoomEntry(room);
                if (room.Listed && room.LobbyEntry != null && entry.AsSpan().SequenceEqual(room.LobbyEntry)) continue;
                room.LobbyEntry = entry;
                changed.WriteRaw(entry);
                count++;
            }
            else if (room.Listed)
            {
                gone.Add(room.Name);
                room.LobbyEntry = null;
            }
            room.Listed = listNow;
        }
        lobby.Dirty.Clear();
        if (count == 0 && gone.Count == 0) return;
        lobby.Pages = null;
        if (lobby.Members.Count == 0) return;
        var message = ListMessage(false, count, changed, gone);
        foreach (var m in lobby.Members)
            if (!lobby.Owed.Contains(m)) m.Send(message);
    }
}
