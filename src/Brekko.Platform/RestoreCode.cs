using System.Text;

namespace Brekko.Platform;

/// <summary>
/// A device account written for a person to carry to another device: its id and secret as Crockford base32 in
/// groups of four, read back with any case, any dashes or blanks, and the letters people mix up with digits
/// (O for 0, I and L for 1). Whoever holds the code holds the account, so it is shown only to its player.
/// </summary>
public static class RestoreCode
{
    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";
    private const int IdBytes = 16;
    private const int SecretBytes = 32;

    /// <summary>The code of an account (an id of 32 hex digits and a secret of 43 URL-safe base64 characters); null
    /// for anything else.</summary>
    public static string? Encode(string id, string secret)
    {
        var bytes = new byte[IdBytes + SecretBytes];
        try
        {
            if (Convert.FromHexString(id) is not { Length: IdBytes } idBytes) return null;
            idBytes.CopyTo(bytes, 0);
            var s = Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=");
            if (s.Length != SecretBytes) return null;
            s.CopyTo(bytes, IdBytes);
        }
        catch (FormatException)
        {
            return null;
        }
        var text = new StringBuilder();
        int buffer = 0, bits = 0, written = 0;
        foreach (var b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                Append(text, Alphabet[(buffer >> (bits - 5)) & 31], ref written);
                bits -= 5;
            }
        }
        if (bits > 0) Append(text, Alphabet[(buffer << (5 - bits)) & 31], ref written);
        return text.ToString();
    }

    /// <summary>Reads a code as a person typed it; false when it is not one.</summary>
    public static bool TryDecode(string? code, out string id, out string secret)
    {
        id = secret = "";
        if (code == null || code.Length > 200) return false;
        var bytes = new List<byte>(IdBytes + SecretBytes);
        int buffer = 0, bits = 0;
        foreach (var raw in code)
        {
            if (raw is '-' or ' ' or '\t') continue;
            var c = char.ToUpperInvariant(raw) switch { 'O' => '0', 'I' or 'L' => '1', var other => other };
            var value = Alphabet.IndexOf(c);
            if (value < 0) return false;
            buffer = ((buffer << 5) | value) & 0xFFFF;
            bits += 5;
            if (bits >= 8)
            {
                bytes.Add((byte)(buffer >> (bits - 8)));
                bits -= 8;
            }
        }
        if (bytes.Count != IdBytes + SecretBytes || (buffer & ((1 << bits) - 1)) != 0) return false;
        var all = bytes.ToArray();
        id = Convert.ToHexStringLower(all, 0, IdBytes);
        secret = Convert.ToBase64String(all, IdBytes, SecretBytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        return true;
    }

    private static void Append(StringBuilder text, char c, ref int written)
    {
        if (written > 0 && written % 4 == 0) text.Append('-');
        text.Append(c);
        written++;
    }
}
