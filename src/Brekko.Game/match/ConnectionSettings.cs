using System.Text.Json;
using Brekko.Engine;
using Brekko.Net.Server;

namespace Brekko.Game.match;

/// <summary>
/// Where the game's room server is. Defaults come from "config/connection.json" (its "host", and its "port"
/// or else the port the server itself listens on, from "config/server.json"); the program's
/// <c>--server HOST:PORT</c> and tests override them.
/// </summary>
public static class ConnectionSettings
{
    public const string Document = "config/connection.json";
    public const string DefaultHost = "127.0.0.1";
    public const int DefaultPort = 27300;

    public const double DefaultAnswerTimeoutSeconds = 12;

    private static string? host;
    private static int? port;
    private static double? answerTimeout;

    /// <summary>Seconds a connect, join or room creation waits for the server before it gives up ("answerTimeoutSeconds").</summary>
    public static double AnswerTimeoutSeconds
    {
        get
        {
            if (answerTimeout == null) LoadDefaults();
            return answerTimeout!.Value;
        }
        set => answerTimeout = value;
    }

    public static string Host
    {
        get
        {
            if (host == null) LoadDefaults();
            return host!;
        }
        set => host = value;
    }

    public static int Port
    {
        get
        {
            if (port == null) LoadDefaults();
            return port!.Value;
        }
        set => port = value;
    }

    /// <summary>Takes "HOST:PORT" ("[::1]:PORT" for IPv6); false, logged and nothing changed, when the text is not one.</summary>
    public static bool TryApply(string? hostAndPort)
    {
        var colon = hostAndPort?.LastIndexOf(':') ?? -1;
        if (colon <= 0 || !int.TryParse(hostAndPort![(colon + 1)..], out var p) || p is < 1 or > 65535)
        {
            Log.Error($"server address '{hostAndPort}' is not HOST:PORT");
            return false;
        }
        var h = hostAndPort[..colon];
        if (h.Length > 2 && h[0] == '[' && h[^1] == ']') h = h[1..^1];
        host = h;
        port = p;
        return true;
    }

    /// <summary>The defaults of a content folder; a missing or broken document gives the built-in values, with a warning.</summary>
    public static (string Host, int Port) ReadDefaults(string contentRoot)
    {
        var (serverPort, _) = ServerContent.LoadListenAddress(contentRoot, DefaultPort);
        var path = Path.Combine(contentRoot, Document);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var h = root.TryGetProperty("host", out var hv) && hv.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(hv.GetString())
                ? hv.GetString()!
                : DefaultHost;
            var p = root.TryGetProperty("port", out var pv) && pv.TryGetInt32(out var v) && v is >= 1 and <= 65535 ? v : serverPort;
            return (h, p);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{Document}: missing or unreadable; using {DefaultHost} and the server's port");
            return (DefaultHost, serverPort);
        }
    }

    private static void LoadDefaults()
    {
        var (h, p) = ReadDefaults(Resources.ContentRoot);
        host ??= h;
        port ??= p;
        answerTimeout ??= ReadAnswerTimeout(Resources.ContentRoot);
    }

    /// <summary>The document's "answerTimeoutSeconds" (above 0, below 600), else the built-in value.</summary>
    public static double ReadAnswerTimeout(string contentRoot)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, Document)));
            return doc.RootElement.TryGetProperty("answerTimeoutSeconds", out var v) && v.TryGetDouble(out var t) && t is > 0 and < 600
                ? t
                : DefaultAnswerTimeoutSeconds;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            return DefaultAnswerTimeoutSeconds;
        }
    }
}
