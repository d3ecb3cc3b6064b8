using System.Text.Json;
using Brekko.Engine;

namespace Brekko.Net.Server;

/// <summary>Reads the server's documents from the game's content: the networked-template allow-list, the master-only room keys and the listening address.</summary>
public static class ServerContent
{
    public const string TemplatesDocument = "config/networked-templates.json";
    public const string ServerDocument = "config/server.json";
    public const string MasterOnlyKeysDocument = "config/master-only-room-keys.json";

    /// <summary>The allow-list (a JSON list of template names); empty, with an error logged, when the document is missing or wrong.</summary>
    public static string[] LoadAllowedTemplates(string contentRoot) =>
        LoadNames(contentRoot, TemplatesDocument, "template name", "no template may be created over the network");

    /// <summary>The room-property keys only a room's master may write (a JSON list); empty, with an error logged, when the document is missing or wrong.</summary>
    public static string[] LoadMasterOnlyRoomKeys(string contentRoot) =>
        LoadNames(contentRoot, MasterOnlyKeysDocument, "property key", "every room key is open to every player");

    private static string[] LoadNames(string contentRoot, string document, string what, string consequence)
    {
        var path = Path.Combine(contentRoot, document);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException();
            var names = new List<string>();
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                if (e.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(e.GetString())) names.Add(e.GetString()!);
                else Log.Error($"{document}: an entry is not a {what}; skipped");
            }
            return names.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Error($"{document}: missing or not a JSON list; {consequence}");
            return [];
        }
    }

    /// <summary>The default port and bind address; (fallbackPort, "0.0.0.0") when the document is missing or wrong.</summary>
    public static (int Port, string BindAddress) LoadListenAddress(string contentRoot, int fallbackPort)
    {
        var path = Path.Combine(contentRoot, ServerDocument);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var port = root.TryGetProperty("port", out var p) && p.TryGetInt32(out var v) && v is >= 0 and <= 65535 ? v : fallbackPort;
            var bind = root.TryGetProperty("bindAddress", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString()! : "0.0.0.0";
            return (port, bind);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Warning($"{ServerDocument}: missing or unreadable; using the built-in port");
            return (fallbackPort, "0.0.0.0");
        }
    }
}
