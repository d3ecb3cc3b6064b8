using Brekko.Net.Server;

namespace Brekko.Net.Tests;

/// <summary>A room directory in memory, shared by the servers given the same board; <c>shown</c> changes what this
/// server reads of the others' rooms (a directory lagging behind them).</summary>
public sealed class MemoryDirectory(Dictionary<MemoryDirectory, IReadOnlyList<DirectoryEntry>> board, Func<DirectoryEntry, DirectoryEntry>? shown = null) : IRoomDirectory
{
    private IReadOnlyList<DirectoryEntry> others = [];

    public void Publish(IReadOnlyList<DirectoryEntry> rooms)
    {
        lock (board) board[this] = rooms;
    }

    public IReadOnlyList<DirectoryEntry> Others
    {
        get
        {
            lock (board)
            {
                var now = board.Where(p => p.Key != this).SelectMany(p => p.Value).Select(e => shown?.Invoke(e) ?? e).ToList();
                if (!now.SequenceEqual(others, EntryComparer.Instance)) others = now;
                return others;
            }
        }
    }

    public void Dispose()
    {
        lock (board) board.Remove(this);
    }

    private sealed class EntryComparer : IEqualityComparer<DirectoryEntry>
    {
        public static readonly EntryComparer Instance = new();
        public bool Equals(DirectoryEntry? x, DirectoryEntry? y) => x! with { LobbyEntry = [] } == y! with { LobbyEntry = [] } && x.LobbyEntry.AsSpan().SequenceEqual(y.LobbyEntry);
        public int GetHashCode(DirectoryEntry e) => e.Name.GetHashCode();
    }
}
