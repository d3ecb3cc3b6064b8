using System.Security.Cryptography;
using System.Text;

namespace Brekko.Server.Services;

/// <summary>
/// A device account's id and secret as a request carries them: <c>Authorization: Device ID:SECRET</c>. The id is
/// 32 lower-case hex digits and the secret 43 characters of URL-safe base64 (32 random bytes). The store keeps
/// only the SHA-256 of the secret: the secret is random, so a plain digest cannot be reversed by guessing.
/// </summary>
public readonly record struct DeviceCredentials(string Id, string Secret)
{
    public const string Scheme = "Device";

    /// <summary>A new account with a random id and secret.</summary>
    public static DeviceCredentials Create() =>
        new(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)), Base64Url(RandomNumberGenerator.GetBytes(32)));

    /// <summary>The header value carrying these credentials.</summary>
    public string HeaderValue => $"{Scheme} {Id}:{Secret}";

    /// <summary>Reads an Authorization header; false for anything not of the exact form.</summary>
    public static bool TryParse(string? header, out DeviceCredentials credentials)
    {
        credentials = default;
        if (header == null || header.Length > 200 || !header.StartsWith(Scheme + " ", StringComparison.Ordinal)) return false;
        var value = header.AsSpan(Scheme.Length + 1);
        var colon = value.IndexOf(':');
        if (colon < 0) return false;
        var id = value[..colon];
        var secret = value[(colon + 1)..];
        if (!IsId(id) || secret.Length != 43) return false;
        foreach (var ch in secret)
            if (!char.IsAsciiLetterOrDigit(ch) && ch != '-' && ch != '_') return false;
        credentials = new DeviceCredentials(id.ToString(), secret.ToString());
        return true;
    }

    public static bool IsId(ReadOnlySpan<char> id)
    {
        if (id.Length != 32) return false;
        foreach (var ch in id)
            if (!char.IsAsciiDigit(ch) && ch is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    public byte[] SecretHash() => SHA256.HashData(Encoding.UTF8.GetBytes(Secret));

    /// <summary>Whether the secret matches a stored hash, in time that does not depend on where they differ.</summary>
    public bool Matches(byte[]? storedHash) =>
        storedHash is { Length: 32 } && CryptographicOperations.FixedTimeEquals(SecretHash(), storedHash);

    /// <summary>Keeps the secret out of logs and exception texts.</summary>
    public override string ToString() => $"{Scheme} {Id}:***";

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
