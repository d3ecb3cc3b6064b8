using System.Text;

namespace Brekko.Engine.Services;

/// <summary>The outcome of an <see cref="Http.Get(string, Action{HttpResult})"/>: the body as bytes and
/// text, the status, and an error text when the request failed or the server answered with an error status.</summary>
public sealed class HttpResult
{
    private string? text;

    internal HttpResult(string url, int statusCode, byte[] bytes, string? contentType, string? error)
    {
        Url = url;
        StatusCode = statusCode;
        Bytes = bytes;
        ContentType = contentType;
        Error = error;
    }

    public string Url { get; }

    /// <summary>HTTP status of the answer; 0 when there was none.</summary>
    public int StatusCode { get; }

    /// <summary>The body (an image, say); empty when there was none.</summary>
    public byte[] Bytes { get; }

    /// <summary>The Content-Type header, when the server sent one.</summary>
    public string? ContentType { get; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; }

    public bool IsSuccess => Error == null;

    /// <summary>The body as text, decoded by the charset the server named (UTF-8 otherwise).</summary>
    public string Text => text ??= Decode();

    internal static HttpResult Failed(string url, string error, int status = 0) => new(url, status, [], null, error);

    private string Decode()
    {
        var encoding = EncodingOf(ContentType);
        var span = Bytes.AsSpan();
        var preamble = encoding.Preamble;
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    private static Encoding EncodingOf(string? contentType)
    {
        var at = contentType?.IndexOf("charset=", StringComparison.OrdinalIgnoreCase) ?? -1;
        if (at < 0) return Encoding.UTF8;
        var name = contentType![(at + "charset=".Length)..].Split(';')[0].Trim().Trim('"', '\'');
        try
        {
            // Older sites still answer in windows-1251 and the like, which only the code-page provider knows.
            return CodePagesEncodingProvider.Instance.GetEncoding(name) ?? Encoding.GetEncoding(name);
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }
}
