namespace Brekko.Net.Server;

/// <summary>What the server knows of a network view: who made it, who owns it, and the creation it belongs to.</summary>
internal sealed class ServerView(int id, int root, int creator, int owner, bool scene)
{
    public readonly int Id = id;
    /// <summary>First view id of its creation; all views of one creation share it.</summary>
    public readonly int Root = root;
    public readonly int Creator = creator;
    /// <summary>0 for room objects and scene views: then the master controls it.</summary>
    public int Owner = owner;
    /// <summary>The owner it was created with (0 for room objects and scene views).</summary>
    public readonly int InitialOwner = owner;
    public readonly bool Scene = scene;
    /// <summary>The creation's cache entry (root views of created objects only).</summary>
    public CachedEvent? Creation;
    /// <summary>The player whose share of the room's views it takes (its link); 0 for scene views.</summary>
    public int Share;
}
