using System.Text.Json;

namespace Brekko.Platform;

/// <summary>The answer to a request of the game services: the HTTP status (0 when none came) and the body, parsed
/// when it is a JSON object.</summary>
public sealed class ServiceResponse
{
    internal ServiceResponse(int status, JsonElement? body, string? error)
    {
        Status = status;
        Body = body;
        Error = error;
    }

    public int Status { get; }

    /// <summary>The body's JSON object; null when there was no body or it was not an object.</summary>
    public JsonElement? Body { get; }

    /// <summary>Why no answer came (network, time-out); null when the server answered.</summary>
    public string? Error { get; }

    public bool IsSuccess => Status is >= 200 and < 300 && Body != null;

    internal long Long(string name) =>
        Body is { } b && b.TryGetProperty(name, out var v) && v.TryGetInt64(out var n) ? n : 0;

    internal string Text(string name) =>
        Body is { } b && b.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
}
