using System.Text.Json;
using Brekko.Engine;

namespace Brekko.Server.Services;

/// <summary>
/// Where and how the HTTP services run: the port and address, the store, the configuration document they
/// serve and the size limits of what players send. Read from the content's <c>config/services.json</c>;
/// the program's options override single values.
/// </summary>
public sealed class ServicesSettings
{
    public const string Document = "config/services.json";

    /// <summary>Port of the HTTP side; 0 picks a free one.</summary>
    public int HttpPort { get; set; } = 27301;

    public string BindAddress { get; set; } = "0.0.0.0";

    /// <summary>Folder of the SQLite file; the server's own data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>File name of the SQLite store inside <see cref="DataFolder"/>.</summary>
    public string DatabaseFile { get; set; } = "services.db";

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is the store instead of SQLite. Never logged.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>The remote app configuration document, served to the game as it stands.</summary>
    public string AppsDocumentPath { get; set; } = "";

    /// <summary>Largest saved game, in bytes of its data.</summary>
    public int MaxSavedGameBytes { get; set; } = 64 * 1024;

    /// <summary>Largest configuration document served; a bigger file is refused rather than sent.</summary>
    public int MaxAppsDocumentBytes { get; set; } = 256 * 1024;

    /// <summary>Most leaderboard entries one request returns.</summary>
    public int LeaderboardLimit { get; set; } = 100;

    /// <summary>Longest name shown on a leaderboard, in characters.</summary>
    public int MaxNameLength { get; set; } = 35;

    /// <summary>Reads the content's document; missing or wrong values keep their defaults (a warning is logged).</summary>
    public static ServicesSettings Load(string contentRoot)
    {
        var s = new ServicesSettings { AppsDocumentPath = Path.Combine(contentRoot, "config", "apps.json") };
        var path = Path.Combine(contentRoot, Document);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException();
            s.HttpPort = Int(root, "httpPort", s.HttpPort, 0, 65535);
            s.BindAddress = Text(root, "bindAddress") ?? s.BindAddress;
            s.DatabaseFile = Text(root, "databaseFile") is { } f && Path.GetFileName(f) == f && f.Length > 0 ? f : s.DatabaseFile;
            if (Text(root, "appsDocument") is { } apps) s.AppsDocumentPath = Path.Combine(contentRoot, apps);
            s.MaxSavedGameBytes = Int(root, "maxSavedGameBytes", s.MaxSavedGameBytes, 1, 16 * 1024 * 1024);
            s.MaxAppsDocumentBytes = Int(root, "maxAppsDocumentBytes", s.MaxAppsDocumentBytes, 1, 16 * 1024 * 1024);
            s.LeaderboardLimit = Int(root, "leaderboardLimit", s.LeaderboardLimit, 1, 10000);
            s.MaxNameLength = Int(root, "maxNameLength", s.MaxNameLength, 1, 1000);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"{Document}: missing or unreadable; using the built-in service settings");
        }
        return s;
    }

    /// <summary>Human-readable name of the store, safe to log (no connection details).</summary>
    public string StoreDescription => PostgresConnectionString != null ? "PostgreSQL" : $"SQLite {Path.Combine(DataFolder, DatabaseFile)}";

    private static int Int(JsonElement root, string name, int fallback, int min, int max) =>
        root.TryGetProperty(name, out var v) && v.TryGetInt32(out var i) && i >= min && i <= max ? i : fallback;

    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
