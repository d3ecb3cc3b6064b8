using System.Text.Json;

namespace Brekko.Engine.Core;

/// <summary>
/// The 32 object layers: their names and which pairs collide, read from <c>config/layers.json</c> under the
/// content root at first use (<c>{ "layers": { "8": "Player" }, "noCollision": [["Water", "Player"]] }</c>,
/// "*" standing for every layer). Layer 0 is "Default"; the others are unnamed until the table or code names
/// them. Masks are 32-bit sets of layers.
/// </summary>
public static class Layers
{
    /// <summary>Number of layers.</summary>
    public const int Count = 32;

    /// <summary>A mask with every layer.</summary>
    public const int All = -1;

    private static readonly string[] Names = new string[Count];
    private static readonly int[] CollideMask = new int[Count];
    private static bool loaded;

    // An engine reset may come with another content root, so the table is read again at next use.
    static Layers() => EngineLoop.Resetting += ResetNames;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        EnsureLoaded();
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    /// <summary>Names a layer (a name belongs to one layer: another layer holding it loses it); an empty name clears it. Out of range layers are refused and logged.</summary>
    public static void SetName(int layer, string name)
    {
        if (layer is < 0 or >= Count)
        {
            Log.Error($"layer {layer} is out of range 0..{Count - 1}");
            return;
        }
        EnsureLoaded();
        name ??= "";
        if (name.Length > 0)
            for (var i = 0; i < Count; i++)
                if (Names[i] == name) Names[i] = "";
        Names[layer] = name;
    }

    /// <summary>Forgets names and run-time collision changes; the table is read again from the content root at next use.</summary>
    public static void ResetNames() => loaded = false;

    /// <summary>Name of a layer, or "" when it is unnamed or out of range.</summary>
    public static string LayerToName(int layer)
    {
        EnsureLoaded();
        return layer is >= 0 and < Count ? Names[layer] : "";
    }

    /// <summary>A mask of the named layers; unknown names are logged and left out.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
            else Log.Warning($"unknown layer '{n}' left out of a mask");
        }
        return mask;
    }

    /// <summary>A mask of one layer (0 for an index out of range).</summary>
    public static int MaskOf(int layer) => layer is >= 0 and < Count ? 1 << layer : 0;

    /// <summary>Whether a mask includes a layer.</summary>
    public static bool Contains(int mask, int layer) => layer is >= 0 and < Count && ((mask >> layer) & 1) != 0;

    /// <summary>Whether objects of two layers collide (and touch each other's triggers).</summary>
    public static bool Collide(int a, int b)
    {
        EnsureLoaded();
        if (a is < 0 or >= Count || b is < 0 or >= Count) return false;
        return ((CollideMask[a] >> b) & 1) != 0;
    }

    /// <summary>The layers a layer collides with.</summary>
    public static int CollisionMaskOf(int layer)
    {
        EnsureLoaded();
        return layer is >= 0 and < Count ? CollideMask[layer] : 0;
    }

    /// <summary>Changes at run time whether two layers collide; lasts until the table is reloaded.</summary>
    public static void SetCollision(int a, int b, bool collide)
    {
        EnsureLoaded();
        if (a is < 0 or >= Count || b is < 0 or >= Count)
        {
            Log.Warning($"layer pair {a},{b} is out of range");
            return;
        }
        if (collide)
        {
            CollideMask[a] |= 1 << b;
            CollideMask[b] |= 1 << a;
        }
        else
        {
            CollideMask[a] &= ~(1 << b);
            CollideMask[b] &= ~(1 << a);
        }
    }

    private static void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Array.Fill(Names, "");
        Array.Fill(CollideMask, All);
        Names[0] = "Default";
        var path = Path.Combine(Resources.ContentRoot, "config", "layers.json");
        if (!File.Exists(path))
        {
            Log.Warning($"layer table not found at {path}; only 'Default' is named and every layer collides");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.TryGetProperty("layers", out var names) && names.ValueKind == JsonValueKind.Object)
                foreach (var p in names.EnumerateObject())
                {
                    if (int.TryParse(p.Name, out var i) && i is >= 0 and < Count && p.Value.ValueKind == JsonValueKind.String)
                        Names[i] = p.Value.GetString() ?? "";
                    else
                        Log.Warning($"layer table: bad entry '{p.Name}'");
                }
            if (doc.RootElement.TryGetProperty("noCollision", out var pairs))
                foreach (var pair in pairs.EnumerateArray())
                {
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2)
                    {
                        Log.Warning("layer table: a noCollision entry needs two names");
                        continue;
                    }
                    var a = pair[0].GetString() ?? "";
                    var b = pair[1].GetString() ?? "";
                    foreach (var la in Resolve(a))
                        foreach (var lb in Resolve(b))
                        {
                            CollideMask[la] &= ~(1 << lb);
                            CollideMask[lb] &= ~(1 << la);
                        }
                }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            Log.Error($"layer table {path} is unreadable: {e.Message}");
        }
    }

    // "*" stands for every layer, so one entry can cut a layer off from all others.
    private static IEnumerable<int> Resolve(string name)
    {
        if (name == "*") return Enumerable.Range(0, Count);
        for (var i = 0; i < Count; i++)
            if (Names[i] == name) return [i];
        Log.Warning($"layer table: unknown layer '{name}'");
        return [];
    }
}
