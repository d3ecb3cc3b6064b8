namespace Brekko.Net.Protocol;

/// <summary>
/// Strings of the names a peer sends again and again (method names of calls), looked up by their characters so that
/// a name seen before costs no new string. Bounded: past its size a name is simply made anew each time.
/// </summary>
internal sealed class NameTable
{
    private const int MaxNames = 512;
    private readonly HashSet<string> names = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> lookup;

    public NameTable() => lookup = names.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Get(ReadOnlySpan<char> chars)
    {
        if (lookup.TryGetValue(chars, out var known)) return known;
        var made = new string(chars);
        if (names.Count < MaxNames) names.Add(made);
        return made;
    }
}
