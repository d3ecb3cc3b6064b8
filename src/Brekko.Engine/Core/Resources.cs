namespace Brekko.Engine.Core;

/// <summary>
/// Templates and assets by resource path ("Prefabs/Wheels/Sport", "P_Player"). A missing path returns
/// absent and logs once; it never throws.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<string, SceneObject> Registered = new();
    private static readonly Dictionary<string, SceneObject?> Cache = new();
    private static readonly Dictionary<(string, Type), object?> AssetCache = new();
    private static readonly HashSet<string> Reported = new();
    private static string? contentRoot;

    /// <summary>Builds a template tree from the document at a path, or null. Set by the document loader.</summary>
    public static Func<string, SceneObject?>? TemplateSource { get; set; }

    /// <summary>
    /// Loads an asset of a type from a path, or null. Each asset kind's module adds a source; the sound
    /// synthesizer is there from the start, so documents can name effect clips wherever the engine runs.
    /// </summary>
    public static List<Func<string, Type, object?>> AssetSources { get; } = [Audio.SoundSynth.AssetSource];

    /// <summary>The content folder: BREKKO_CONTENT, else the nearest "content" folder above the program.</summary>
    public static string ContentRoot
    {
        get => contentRoot ??= FindContentRoot();
        set => contentRoot = value;
    }

    private static string FindContentRoot()
    {
        var env = Environment.GetEnvironmentVariable("BREKKO_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate) && (File.Exists(Path.Combine(dir.FullName, "Brekko.slnx")) || File.Exists(Path.Combine(candidate, "content.json"))))
                return candidate;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Registers a template built in code under a path (tests, generated templates).</summary>
    public static void Register(string path, SceneObject template)
    {
        Registered[path] = template;
        Cache.Remove(path);
    }

    public static void Unregister(string path)
    {
        Registered.Remove(path);
        Cache.Remove(path);
    }

    /// <summary>The template at a path (not live; copy it with <see cref="SceneObject.Instantiate(SceneObject, System.Numerics.Vector3?, System.Numerics.Quaternion?, Transform?)"/>).</summary>
    public static SceneObject? Load(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (Registered.TryGetValue(path, out var r)) return r;
        if (Cache.TryGetValue(path, out var cached)) return cached;
        SceneObject? built = null;
        try { built = TemplateSource?.Invoke(path); }
        catch (Exception e) { Log.Error($"template '{path}' failed to load: {e.Message}"); }
        Cache[path] = built;
        if (built == null && Reported.Add(path)) Log.Warning($"resource '{path}' not found");
        return built;
    }

    /// <summary>A template already registered or cached (absent ones included), without building anything.</summary>
    internal static bool TryGetLoaded(string path, out SceneObject? template)
    {
        if (Registered.TryGetValue(path, out template)) return true;
        return Cache.TryGetValue(path, out template);
    }

    /// <summary>Caches a template before its loader returns, so templates built meanwhile can copy it.</summary>
    internal static void Remember(string path, SceneObject template) => Cache[path] = template;

    internal static void Forget(string path) => Cache.Remove(path);

    /// <summary>The component of a kind on the template at a path.</summary>
    public static T? Load<T>(string path) where T : class => Load(path)?.GetComponent<T>();

    public static bool Exists(string path) => Registered.ContainsKey(path) || Load(path) != null;

    /// <summary>An asset (clip, sound, material, text) by path and type, or null.</summary>
    public static T? LoadAsset<T>(string path) where T : class
    {
        var key = (path, typeof(T));
        if (AssetCache.TryGetValue(key, out var hit)) return hit as T;
        object? found = null;
        foreach (var source in AssetSources)
        {
            try { found = source(path, typeof(T)); }
            catch (Exception e) { Log.Error($"asset '{path}' failed to load: {e.Message}"); }
            if (found != null) break;
        }
        AssetCache[key] = found;
        if (found == null && Reported.Add(path + "|" + typeof(T).Name)) Log.Warning($"asset '{path}' ({typeof(T).Name}) not found");
        return found as T;
    }

    /// <summary>Drops cached templates and assets so the next load reads them again.</summary>
    public static void UnloadUnused()
    {
        Cache.Clear();
        AssetCache.Clear();
    }
}
