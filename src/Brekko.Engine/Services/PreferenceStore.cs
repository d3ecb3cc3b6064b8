using System.Globalization;
using System.Runtime.Loader;
using System.Text.Encodings.Web;
using System.Text.Json;
using Brekko.Engine.Core;

namespace Brekko.Engine.Services;

/// <summary>
/// A persistent key-value store of ints, floats and texts kept in one file. The changes of a frame are
/// written together at its end (and when the engine is reset, the store moves or the process exits),
/// atomically (temp file, flush to disk, rename), so a completed write survives a killed process and a
/// crash loses at most the values of the frame it happened in. A key holds one typed value: reading it as
/// another type yields the default. Never throws at a caller; a corrupt file is set aside and the store
/// starts empty.
/// </summary>
public sealed class PreferenceStore
{
    private enum Kind : byte { Int, Float, Text }

    private readonly record struct Entry(Kind Kind, long Number, string? Text);

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        // Keeps Cyrillic and other text readable in the file; the file is never embedded in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
    };

    private readonly object gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private string filePath;
    // Changed since the file was last written. Rewriting and syncing the whole file for every value cost a
    // first scene several writes of milliseconds each on the main thread; one write a frame is enough.
    private bool dirty;

    private static readonly object DirtyGate = new();
    private static readonly HashSet<PreferenceStore> DirtyStores = new();

    static PreferenceStore()
    {
        EngineLoop.AddSystem(FramePhase.EndOfFrame, _ => FlushAll(), order: int.MaxValue);
        // The program's quit resets the engine; a process that ends without it still writes. The engine's own load
        // context says when it goes (the default one as the process exits): a handler on the process's events would
        // keep a headless player's unloadable context alive.
        EngineLoop.Resetting += FlushAll;
        if (AssemblyLoadContext.GetLoadContext(typeof(PreferenceStore).Assembly) is { } context) context.Unloading += _ => FlushAll();
    }

    /// <summary>Writes every store that holds changes not yet in its file; the end of each frame calls it.</summary>
    public static void FlushAll()
    {
        PreferenceStore[] due;
        lock (DirtyGate)
        {
            if (DirtyStores.Count == 0) return;
            due = [.. DirtyStores];
            DirtyStores.Clear();
        }
        foreach (var store in due) store.Flush();
    }

    /// <summary>Opens (or starts) the store kept in the given file.</summary>
    public PreferenceStore(string filePath)
    {
        this.filePath = filePath;
        Load();
    }

    /// <summary>The file the store lives in.</summary>
    public string FilePath { get { lock (gate) return filePath; } }

    /// <summary>Number of keys held.</summary>
    public int Count { get { lock (gate) return entries.Count; } }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
            return key != null && entries.TryGetValue(key, out var e) && e.Kind == Kind.Int ? (int)e.Number : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
            return key != null && entries.TryGetValue(key, out var e) && e.Kind == Kind.Float
                ? BitConverter.Int32BitsToSingle((int)e.Number) : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return key != null && entries.TryGetValue(key, out var e) && e.Kind == Kind.Text ? e.Text! : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (gate) return key != null && entries.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, new Entry(Kind.Int, value, null));

    public void SetFloat(string key, float value) => Set(key, new Entry(Kind.Float, BitConverter.SingleToInt32Bits(value), null));

    public void SetString(string key, string value)
    {
        if (value == null)
        {
            Log.Warning("preferences: null text refused");
            return;
        }
        Set(key, new Entry(Kind.Text, 0, value));
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            if (key != null && entries.Remove(key)) MarkDirty();
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            entries.Clear();
            MarkDirty();
        }
    }

    /// <summary>Writes the store to its file now, rather than at the end of the frame.</summary>
    public void Save()
    {
        lock (gate) WriteFile();
    }

    /// <summary>Writes the store to its file if it changed since the last write.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (dirty) WriteFile();
        }
    }

    /// <summary>Moves the store to another file and loads what that file holds; changes not yet written go to the old file first.</summary>
    internal void Reopen(string path)
    {
        lock (gate)
        {
            if (dirty) WriteFile();
            filePath = path;
            Load();
        }
    }

    private void MarkDirty()
    {
        dirty = true;
        lock (DirtyGate) DirtyStores.Add(this);
    }

    private void Set(string key, Entry entry)
    {
        if (key == null)
        {
            Log.Warning("preferences: null key refused");
            return;
        }
        // A lone surrogate would come back from the file as U+FFFD: a different key or value.
        if (!IsWellFormed(key) || (entry.Text != null && !IsWellFormed(entry.Text)))
        {
            Log.Warning("preferences: malformed UTF-16 text refused");
            return;
        }
        lock (gate)
        {
            if (entries.TryGetValue(key, out var old) && old == entry) return;
            entries[key] = entry;
            MarkDirty();
        }
    }

    private static bool IsWellFormed(string s)
    {
        for (var i = 0; i < s.Length; i++)
        {
            if (!char.IsSurrogate(s[i])) continue;
            if (!char.IsHighSurrogate(s[i]) || i + 1 >= s.Length || !char.IsLowSurrogate(s[i + 1])) return false;
            i++;
        }
        return true;
    }

    private string TempPath => filePath + ".tmp";

    private void Load()
    {
        entries.Clear();
        dirty = false;
        // A temp file left behind belongs to a write that never completed; the main file is the truth.
        try { if (File.Exists(TempPath)) File.Delete(TempPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }

        byte[] bytes;
        try
        {
            if (!File.Exists(filePath)) return;
            bytes = File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: store file unreadable, starting empty: {filePath}: {e.Message}");
            SetAside();
            return;
        }

        try
        {
            Parse(bytes);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            entries.Clear();
            Log.Error($"preferences: store file corrupt, set aside and starting empty: {filePath}: {e.Message}");
            SetAside();
        }
    }

    private void Parse(byte[] bytes)
    {
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values)
            || values.ValueKind != JsonValueKind.Object)
            throw new FormatException("no values object");
        foreach (var p in values.EnumerateObject())
        {
            var v = p.Value;
            if (v.ValueKind != JsonValueKind.Object) throw new FormatException($"bad entry {p.Name}");
            if (v.TryGetProperty("int", out var i)) entries[p.Name] = new Entry(Kind.Int, i.GetInt32(), null);
            else if (v.TryGetProperty("float", out var f)) entries[p.Name] = new Entry(Kind.Float, BitConverter.SingleToInt32Bits(ReadFloat(f)), null);
            else if (v.TryGetProperty("text", out var t)) entries[p.Name] = new Entry(Kind.Text, 0, t.GetString() ?? throw new FormatException("null text"));
            else throw new FormatException($"bad entry {p.Name}");
        }
    }

    private static float ReadFloat(JsonElement e) =>
        e.ValueKind == JsonValueKind.String
            ? float.Parse(e.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture)
            : e.GetSingle();

    private void SetAside()
    {
        var aside = $"{filePath}.corrupt-{DateTime.UtcNow:yyyyMMddHHmmssfff}";
        try { File.Move(filePath, aside); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: could not set the store file aside: {filePath}: {e.Message}");
        }
    }

    private void WriteFile()
    {
        // A failed write is logged and not retried every frame: the next change tries again.
        dirty = false;
        try
        {
            var dir = Path.GetDirectoryName(filePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 16384 };
            // The stores hold the player's device credentials for the game services: readable by the player alone.
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(TempPath, options))
            {
                using (var w = new Utf8JsonWriter(stream, WriterOptions)) WriteJson(w);
                stream.Flush(flushToDisk: true);
            }
            // rename(2) on Unix, MoveFileEx with replace on Windows: readers see the old or the new file, never half of one.
            File.Move(TempPath, filePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"preferences: store file not written: {filePath}: {e.Message}");
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("values");
        foreach (var (key, e) in entries)
        {
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case Kind.Int: w.WriteNumber("int", (int)e.Number); break;
                case Kind.Float:
                    var f = BitConverter.Int32BitsToSingle((int)e.Number);
                    // JSON has no NaN or infinities; those go as text.
                    if (float.IsFinite(f)) w.WriteNumber("float", f);
                    else w.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("text", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }
}
