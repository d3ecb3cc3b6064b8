namespace Brekko.Net.Protocol;

/// <summary>
/// Keyed typed values: room and player properties, expected properties of a random join, nested tables.
/// A null value means "no value" (setting it removes the key).
/// </summary>
public sealed class PropertyTable : Dictionary<string, object?>
{
    public PropertyTable() : base(StringComparer.Ordinal) { }

    public PropertyTable(IEnumerable<KeyValuePair<string, object?>> entries) : base(StringComparer.Ordinal)
    {
        foreach (var e in entries) this[e.Key] = e.Value;
    }

    /// <summary>The value under a key when it is of type T.</summary>
    public bool TryGet<T>(string key, out T value)
    {
        if (TryGetValue(key, out var v) && v is T t) { value = t; return true; }
        value = default!;
        return false;
    }

    /// <summary>Merges changes: a null value removes its key.</summary>
    public void Apply(PropertyTable changes)
    {
        foreach (var (k, v) in changes)
            if (v == null) Remove(k);
            else this[k] = v;
    }

    public override string ToString() => "{" + string.Join(", ", this.Select(e => $"{e.Key}={NetValues.Describe(e.Value)}")) + "}";
}
