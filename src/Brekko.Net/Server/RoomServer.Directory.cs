/*
 * Publishes this process's rooms at intervals and takes in those of the other processes, kept in
 * remote by game version and then by name. SyncDirectory drives both directions; when the
 * directory hands over a new list, TakeInOthers sends each lobby's members what changed and then
 * replaces remote. Lobby lists read that view through RemoteOf, and Redirect sends a client the
 * address of the process holding a room.
 */
using System.Diagnostics;
using Brekko.Engine;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// Rooms shared with other server processes through the room directory.
public sealed partial class RoomServer
{
    /// <summary>
    /// Shared by every version without remote rooms, so it must stay empty.
    /// </summary>
    private static readonly Dictionary<string, RemoteRoom> NoRemote = new(StringComparer.Ordinal);

    private Dictionary<string, RemoteRoom> RemoteOf(string version) => remote.GetValueOrDefault(version) ?? NoRemote;

    private void Redirect(ServerConnection c, MessageKind op, RemoteRoom room)
    {
        w.Clear();
        w.WriteKind(MessageKind.Redirect);
        w.WriteByte((byte)op);
        w.WriteText(room.Entry.Address);
        w.WriteText(room.Entry.Name);
        c.Send(w);
    }

    private void SyncDirectory()
    {
        if (directory == null) return;
        var now = Time;
        if (now - publishedAt >= PublishIntervalSeconds)
        {
            publishedAt = now;
            var mine = new List<DirectoryEntry>();
            // Unlisted rooms are published too, with their flags. The entry is encoded afresh
            // because room.LobbyEntry is cleared when a room leaves the list.
            foreach (var lobby in lobbies.Values)
                foreach (var room in lobby.Rooms.Values)
                    mine.Add(new DirectoryEntry(lobby.GameVersion, room.Name, publicAddress, RoomEntry(room), room.Open, room.Visible, room.IsFull));
            directory.Publish(mine);
        }
        var others = directory.Others;
        // Compares the list object, not its contents: a list altered in place would go unnoticed.
        if (ReferenceEquals(others, othersSeen)) return;
        othersSeen = others;
        TakeInOthers(others);
    }

    // The others' rooms replace the last view of them; every lobby watching gets the difference as a delta, as it
    // would for a change among this process's own rooms.
    private void TakeInOthers(IReadOnlyList<DirectoryEntry> others)
    {
        var next = new Dictionary<string, Dictionary<string, RemoteRoom>>(StringComparer.Ordinal);
        foreach (var e in others)
        {
            var room = RemoteRoom.Read(e);
            if (room == null)
            {
                Throttle.Warning("room server: malformed room directory entry ignored");
                continue;
            }
            if (!next.TryGetValue(e.GameVersion, out var rooms)) next[e.GameVersion] = rooms = new(StringComparer.Ordinal);
            // For a repeated version and name, the last entry wins.
            rooms[e.Name] = room;
        }
        foreach (var lobby in lobbies.Values)
        {
            var before = RemoteOf(lobby.GameVersion);
            var after = next.GetValueOrDefault(lobby.GameVersion) ?? NoRemote;
            var changed = new NetWriter(256);
            var count = 0;
            var gone = new List<string>();
            foreach (var (name, room) in after)
            {
                if (!room.Listed || lobby.Rooms.ContainsKey(name)) continue;
                // A room closed before and open now is sent even if its bytes are equal, since
                // old.Listed was false.
                if (before.TryGetValue(name, out var old) && old.Listed && old.Entry.LobbyEntry.AsSpan().SequenceEqual(room.Entry.LobbyEntry)) continue;
                changed.WriteRaw(room.Entry.LobbyEntry);
                count++;
            }
            foreach (var (name, old) in before)
                if (old.Listed && !lobby.Rooms.ContainsKey(name) && !(after.TryGetValue(name, out var now) && now.Listed)) gone.Add(name);
            if (count == 0 && gone.Count == 0) continue;
            // Cleared even with nobody watching, or the next join would get stale pages.
            lobby.Pages = null;
            if (lobby.Members.Count == 0) continue;
            var message = ListMessage(false, count, changed, gone);
            // Members still owed a whole list will find these changes in it.
            foreach (var m in lobby.Members)
                if (!lobby.Owed.Contains(m)) m.Send(message);
        }
        // Replaced last, because RemoteOf above must still return the earlier view.
        remote = next;
    }
}
