namespace Brekko.Net.Server;

/// <summary>
/// The room directory several server processes share through a store made for it: each process publishes its own
/// rooms and reads the others'. Both calls come from the room logic's thread and must return at once; the store is
/// written and read on a thread of the directory's own. A process that stops refreshing its entries loses them by
/// expiry.
/// </summary>
public interface IRoomDirectory : IDisposable
{
    /// <summary>This process's rooms as they stand now (about once a second); replaces what it published before.</summary>
    void Publish(IReadOnlyList<DirectoryEntry> rooms);

    /// <summary>The other live processes' rooms as last read; a new list object whenever they changed.</summary>
    IReadOnlyList<DirectoryEntry> Others { get; }
}
