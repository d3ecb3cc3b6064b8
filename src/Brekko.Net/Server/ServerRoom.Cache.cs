using System.Numerics;
using System.Runtime.InteropServices;
using Brekko.Net.Protocol;
using Brekko.Net.Transport;

namespace Brekko.Net.Server;

// What late joiners receive: the cache of creations and buffered calls, and each player's share of it.
internal sealed partial class ServerRoom
{
    private int MasterShare => Player(Master)?.Id ?? 0;

    // A player's views beyond the few every player keeps for its own character are held to a quarter of the room,
    // and those of all players but the master to three quarters: nobody can use up the room alone, and the master
    // and newcomers always find room beside a flooder.
    private bool WithinViewShare(ServerConnection c, int n)
    {
        var max = server.Settings.MaxViewsPerRoom;
        var own = viewsBy.GetValueOrDefault(c.Id);
        if (own + n <= Math.Max(ProtocolLimits.MaxViewsPerCreation, max / 64)) return true;
        if (c.Actor == Master) return true;
        if (own + n > max / 4) return false;
        return Views.Count - viewsBy.GetValueOrDefault(MasterShare) + n <= max - max / 4;
    }

    private void RemoveView(int id)
    {
        if (!Views.Remove(id, out var view) || view.Share == 0) return;
        if (--CollectionsMarshal.GetValueRefOrNullRef(viewsBy, view.Share) <= 0) viewsBy.Remove(view.Share);
    }

    // Buffered calls are the one entry a player can add without bound, so they are shared out by count and by bytes
    // under the player's link, not its actor number (leaving and rejoining keeps the same share): one player may fill
    // a quarter of the cache, and all but the master half, beyond a small share each keeps. The master and creations
    // always keep room, and the cache's bytes bound what a late joiner must download.
    private string? CallRefusal(ServerConnection c, int bytes)
    {
        var max = server.Settings.MaxCachedEventsPerRoom;
        var maxBytes = (long)server.Settings.MaxCachedBytesPerRoom;
        if (liveCached >= max || liveBytes + bytes > maxBytes) return "room server: room cache full, buffered call dropped";
        var (count, used) = callsBy.GetValueOrDefault(c.Id);
        if (count >= max / 4 || used + bytes > maxBytes / 4) return "room server: player's share of the room cache used up, buffered call dropped";
        if (c.Actor == Master || (count < max / 64 && used + bytes <= maxBytes / 64)) return null;
        var (masterCount, masterBytes) = callsBy.GetValueOrDefault(MasterShare);
        var othersCount = liveCalls - masterCount;
        var othersBytes = liveCallBytes - masterBytes;
        return othersCount >= max / 2 || othersBytes + bytes > maxBytes / 2
            ? "room server: room cache's room for buffered calls used up, buffered call dropped"
            : null;
    }

    private int liveCalls;
    private long liveCallBytes;

    private void AddCached(CachedEvent e)
    {
        cache.Add(e);
        liveCached++;
        liveBytes += e.Message.Length;
        if (e.Kind != CachedEventKind.Call) return;
        liveCalls++;
        liveCallBytes += e.Message.Length;
        var (count, bytes) = callsBy.GetValueOrDefault(e.Share);
        callsBy[e.Share] = (count + 1, bytes + e.Message.Length);
    }

    private void Drop(CachedEvent e)
    {
        if (e.Removed) return;
        e.Removed = true;
        liveCached--;
        liveBytes -= e.Message.Length;
        if (e.Kind != CachedEventKind.Call) return;
        liveCalls--;
        liveCallBytes -= e.Message.Length;
        var (count, bytes) = callsBy[e.Share];
        if (count <= 1) callsBy.Remove(e.Share);
        else callsBy[e.Share] = (count - 1, bytes - e.Message.Length);
    }

    private void Compact()
    {
        if (cache.Count > 64 && liveCached < cache.Count / 2) cache.RemoveAll(e => e.Removed);
    }
}
