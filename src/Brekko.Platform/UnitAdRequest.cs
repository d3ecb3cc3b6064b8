namespace Brekko.Platform;

/// <summary>One load request of the unit network, with the extras it carries (consent flags and the like).</summary>
public sealed class UnitAdRequest
{
    private readonly Dictionary<string, string> extras = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Extras => extras;

    public UnitAdRequest AddExtra(string key, string value)
    {
        if (!string.IsNullOrEmpty(key)) extras[key] = value ?? "";
        return this;
    }
}
