namespace Brekko.Platform;

/// <summary>An opened saved game: its name, the revision the server holds, played time, description and data.</summary>
public sealed class SavedGameMetadata
{
    internal SavedGameMetadata(string name, long revision, TimeSpan playedTime, string description, DateTimeOffset? lastModified, byte[] data)
    {
        Name = name;
        Revision = revision;
        TotalTimePlayed = playedTime;
        Description = description;
        LastModified = lastModified;
        Data = data;
    }

    public string Name { get; }

    /// <summary>0 when nothing was ever written under this name.</summary>
    public long Revision { get; }

    public TimeSpan TotalTimePlayed { get; }
    public string Description { get; }
    public DateTimeOffset? LastModified { get; }
    internal byte[] Data { get; }
}
