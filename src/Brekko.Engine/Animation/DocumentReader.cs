/*
 * Reads typed values out of a JSON tree; a wrong value adds a message to the collection given to
 * the constructor and reading goes on, so one pass can gather many faults. Parse turns text into a
 * document, Object checks an element's shape, and the typed reads then take properties from it.
 * Those reads use TryGetProperty, which throws on anything but an object, so call them only where
 * Object returned true.
 */
using System.Text.Json;

namespace Brekko.Engine.Animation;

/// <summary>Typed reads from a JSON document that collect errors naming the document and the place.</summary>
internal sealed class DocumentReader
{
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string document;
    private readonly ICollection<string> errors;

    public DocumentReader(string document, ICollection<string> errors)
    {
        this.document = document;
        this.errors = errors;
    }

    /// <summary>
    /// Counts only errors raised through this reader, while the collection may hold others too.
    /// </summary>
    public int ErrorCount { get; private set; }

    public void Error(string where, string message)
    {
        ErrorCount++;
        errors.Add(where.Length == 0 ? $"{document}: {message}" : $"{document}: {where}: {message}");
    }

    /// <summary>
    /// The caller owns the returned document: elements taken from it stop working once it is
    /// disposed.
    /// </summary>
    public JsonDocument? Parse(string json)
    {
        try { return JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            Error("", $"not valid JSON ({e.Message})");
            return null;
        }
    }

    /// <summary>True when the element is an object whose keys are all among the allowed ones (unknown keys are reported).</summary>
    public bool Object(JsonElement e, string where, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(where, "expected an object");
            return false;
        }
        // An unknown field is an error but the result stays true, so the known fields can still be
        // read and checked.
        foreach (var p in e.EnumerateObject())
            if (System.Array.IndexOf(allowed, p.Name) < 0) Error(where, $"unknown field '{p.Name}'");
        return true;
    }

    public string? String(JsonElement obj, string key, string where, bool required)
    {
        // An explicit null counts as present, so it is reported as not a text even when the key is
        // optional.
        if (!obj.TryGetProperty(key, out var v))
        {
            if (required) Error(where, $"missing '{key}'");
            return null;
        }
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        Error(where, $"'{key}' must be a text");
        return null;
    }

    public float? Number(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v)) return null;
        // The kind is tested first because TryGetSingle throws on a non-number. A literal beyond
        // float's range, such as 1e50, can parse as infinity, which IsFinite turns into an error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
        Error(where, $"'{key}' must be a number");
        return null;
    }

    public bool? Bool(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Error(where, $"'{key}' must be true or false");
        return null;
    }

    public IEnumerable<JsonElement> Array(JsonElement obj, string key, string where)
    {
        if (!obj.TryGetProperty(key, out var v)) return [];
        if (v.ValueKind == JsonValueKind.Array) return v.EnumerateArray().ToList();
        Error(where, $"'{key}' must be a list");
        return [];
    }

    public List<string> Strings(JsonElement obj, string key, string where)
    {
        var list = new List<string>();
        // A bad item is reported and left out: ["a", 1, "b"] gives a and b plus one error, so list
        // positions may differ from those in the JSON.
        foreach (var item in Array(obj, key, where))
        {
            if (item.ValueKind == JsonValueKind.String) list.Add(item.GetString()!);
            else Error(where, $"'{key}' must hold texts");
        }
        return list;
    }
}
