namespace Brekko.Engine.Core;

/// <summary>
/// Loads scenes by name, replacing every object that is not kept across loads. A requested load happens at
/// the end of the frame; <see cref="IsLoading"/> is true from the request until the new objects exist.
/// </summary>
public static class Scenes
{
    internal static readonly List<Transform> RootList = new();
    private static readonly Dictionary<string, Func<IReadOnlyList<SceneObject>>> Builders = new();
    internal static bool rootsHaveDestroyed;
    private static string? pending;
    private static bool loadingNow;

    /// <summary>
    /// Finds scene documents by name: returns freshly built template trees (not live), or null when the
    /// scene does not exist. Set by the document loader.
    /// </summary>
    public static Func<string, IReadOnlyList<SceneObject>?>? DocumentSource { get; set; }

    /// <summary>Name of the scene loaded last ("" before any).</summary>
    public static string ActiveName { get; private set; } = "";

    public static bool IsLoading => pending != null || loadingNow;

    /// <summary>Raised after a scene's objects are created, with the scene's name.</summary>
    public static event Action<string>? Loaded;

    /// <summary>The live root objects, in sibling order.</summary>
    public static IReadOnlyList<SceneObject> Roots
    {
        get
        {
            CompactRoots();
            return RootList.Select(t => t.SceneObject).ToArray();
        }
    }

    /// <summary>The live roots without a copy, for look-ups that run no hooks while they walk them.</summary>
    internal static List<Transform> LiveRoots
    {
        get
        {
            CompactRoots();
            return RootList;
        }
    }

    internal static void CompactRoots()
    {
        if (!rootsHaveDestroyed) return;
        rootsHaveDestroyed = false;
        RootList.RemoveAll(static t => t.destroyed);
    }

    /// <summary>Registers a scene built in code (tests, generated scenes); the builder returns template trees.</summary>
    public static void Register(string name, Func<IReadOnlyList<SceneObject>> build) => Builders[name] = build;

    public static void Unregister(string name) => Builders.Remove(name);

    /// <summary>Whether a scene of this name can be loaded.</summary>
    public static bool Exists(string name)
    {
        if (Builders.ContainsKey(name)) return true;
        return DocumentExists?.Invoke(name) ?? false;
    }

    /// <summary>Answers whether a scene document exists without building it. Set by the document loader.</summary>
    public static Func<string, bool>? DocumentExists { get; set; }

    /// <summary>Requests a load at the end of this frame. An unknown scene is logged and refused.</summary>
    public static bool Load(string name)
    {
        if (!Exists(name))
        {
            Log.Error($"scene '{name}' not found");
            return false;
        }
        pending = name;
        return true;
    }

    /// <summary>
    /// Builds a scene document's objects without making them live, for <see cref="LoadNow(string, IReadOnlyList{SceneObject})"/>; null for a scene built
    /// in code or one that does not build. Nothing here touches the live scene, so the program builds its first scene
    /// on another thread while its window opens, as long as nothing else reads content meanwhile.
    /// </summary>
    public static IReadOnlyList<SceneObject>? BuildDocument(string name)
    {
        if (Builders.ContainsKey(name)) return null;
        try { return DocumentSource?.Invoke(name); }
        catch (Exception e)
        {
            Log.Error($"scene '{name}' failed to build: {e.Message}");
            return null;
        }
    }

    /// <summary>Loads a scene at once (program start, tests).</summary>
    public static bool LoadNow(string name) => LoadNow(name, null);

    /// <summary>As <see cref="LoadNow(string)"/>, from what <see cref="BuildDocument"/> built of it ahead (null: builds it now).</summary>
    public static bool LoadNow(string name, IReadOnlyList<SceneObject>? built)
    {
        IReadOnlyList<SceneObject>? roots = built;
        try
        {
            if (roots != null) { }
            else if (Builders.TryGetValue(name, out var build)) roots = build();
            else roots = DocumentSource?.Invoke(name);
        }
        catch (Exception e)
        {
            Log.Error($"scene '{name}' failed to build: {e.Message}");
            roots = null;
        }
        if (roots == null)
        {
            Log.Error(Exists(name) ? $"scene '{name}' could not be loaded" : $"scene '{name}' not found");
            if (pending == name) pending = null;
            return false;
        }
        loadingNow = true;
        try
        {
            Lifecycle.DestroyRoots(includePersistent: false);
            ActiveName = name;
            Time.MarkSceneLoaded();
            Lifecycle.MakeLiveMany(roots);
        }
        finally
        {
            loadingNow = false;
            if (pending == name) pending = null;
        }
        try { Loaded?.Invoke(name); }
        catch (Exception e) { Log.Error($"scene-loaded handler failed: {e}"); }
        return true;
    }

    internal static void PerformPendingLoad()
    {
        if (pending == null) return;
        var name = pending;
        if (!LoadNow(name)) pending = null;
    }

    internal static void Reset()
    {
        RootList.Clear();
        rootsHaveDestroyed = false;
        pending = null;
        loadingNow = false;
        ActiveName = "";
    }
}
