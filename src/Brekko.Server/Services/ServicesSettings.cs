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

    /// <summary>Whether the connection caps, rate limits and quotas below apply; off only to measure what they cost.</summary>
    public bool EnforceLimits { get; set; } = true;

    /// <summary>Open connections the services hold at once; past it a new one is answered 503 and closed.</summary>
    public int MaxConnections { get; set; } = 4096;

    /// <summary>Open connections one address (an IPv6 /64) may hold, as the room side allows.</summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;

    /// <summary>Connections switched to another protocol; the services speak none, so none by default.</summary>
    public int MaxUpgradedConnections { get; set; }

    /// <summary>Seconds a client has to send a request's headers; a slow one is cut off.</summary>
    public int RequestHeadersTimeoutSeconds { get; set; } = 10;

    /// <summary>Seconds a request may take from its headers to its answer, body included; past it the answer is 503.</summary>
    public int RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>Seconds an idle kept-alive connection stays open.</summary>
    public int KeepAliveTimeoutSeconds { get; set; } = 30;

    /// <summary>Slowest a body may arrive or an answer be taken, in bytes a second (after a few seconds' grace).</summary>
    public int MinDataRateBytesPerSecond { get; set; } = 240;

    /// <summary>Accounts one address may make at once, and seconds until it may make one more.</summary>
    public int AccountCreationBurst { get; set; } = 10;
    public int AccountCreationRefillSeconds { get; set; } = 180;

    /// <summary>Sign-ins one address may make at once, and seconds until one more.</summary>
    public int SignInBurst { get; set; } = 30;
    public int SignInRefillSeconds { get; set; } = 2;

    /// <summary>Writes (scores, saved games) one account may make at once, and seconds until one more.</summary>
    public int WriteBurst { get; set; } = 20;
    public int WriteRefillSeconds { get; set; } = 1;

    /// <summary>Saved games one account may keep, and their data's total bytes.</summary>
    public int MaxSavedGamesPerAccount { get; set; } = 8;
    public int MaxSavedGameBytesPerAccount { get; set; } = 256 * 1024;

    /// <summary>Leaderboards one account may have an entry on.</summary>
    public int MaxLeaderboardEntriesPerAccount { get; set; } = 8;

    /// <summary>The leaderboards the services keep, each with the highest score it takes. The level board's is the
    /// highest level a 32-bit experience count reaches.</summary>
    public Dictionary<string, long> Leaderboards { get; set; } = new(StringComparer.Ordinal) { ["level"] = 71_582_788 };

    /// <summary>A PKCS#12 certificate file for HTTPS, from <see cref="CertificateVariable"/>; plain HTTP without one.</summary>
    public string? CertificateFile { get; set; }

    /// <summary>The certificate file's password, from <see cref="CertificatePasswordVariable"/>. Never logged.</summary>
    public string? CertificatePassword { get; set; }

    public const string CertificateVariable = "BREKKO_CERTIFICATE";
    public const string CertificatePasswordVariable = "BREKKO_CERTIFICATE_PASSWORD";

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
            s.MaxConnections = Int(root, "maxConnections", s.MaxConnections, 1, 1_000_000);
            s.MaxConnectionsPerAddress = Int(root, "maxConnectionsPerAddress", s.MaxConnectionsPerAddress, 1, 1_000_000);
            s.MaxUpgradedConnections = Int(root, "maxUpgradedConnections", s.MaxUpgradedConnections, 0, 1_000_000);
            s.RequestHeadersTimeoutSeconds = Int(root, "requestHeadersTimeoutSeconds", s.RequestHeadersTimeoutSeconds, 1, 3600);
            s.RequestTimeoutSeconds = Int(root, "requestTimeoutSeconds", s.RequestTimeoutSeconds, 1, 3600);
            s.KeepAliveTimeoutSeconds = Int(root, "keepAliveTimeoutSeconds", s.KeepAliveTimeoutSeconds, 1, 3600);
            s.MinDataRateBytesPerSecond = Int(root, "minDataRateBytesPerSecond", s.MinDataRateBytesPerSecond, 1, 1_000_000);
            s.AccountCreationBurst = Int(root, "accountCreationBurst", s.AccountCreationBurst, 1, 1_000_000);
            s.AccountCreationRefillSeconds = Int(root, "accountCreationRefillSeconds", s.AccountCreationRefillSeconds, 1, 86400);
            s.SignInBurst = Int(root, "signInBurst", s.SignInBurst, 1, 1_000_000);
            s.SignInRefillSeconds = Int(root, "signInRefillSeconds", s.SignInRefillSeconds, 1, 86400);
            s.WriteBurst = Int(root, "writeBurst", s.WriteBurst, 1, 1_000_000);
            s.WriteRefillSeconds = Int(root, "writeRefillSeconds", s.WriteRefillSeconds, 1, 86400);
            s.MaxSavedGamesPerAccount = Int(root, "maxSavedGamesPerAccount", s.MaxSavedGamesPerAccount, 1, 10000);
            s.MaxSavedGameBytesPerAccount = Int(root, "maxSavedGameBytesPerAccount", s.MaxSavedGameBytesPerAccount, 1, 1024 * 1024 * 1024);
            s.MaxLeaderboardEntriesPerAccount = Int(root, "maxLeaderboardEntriesPerAccount", s.MaxLeaderboardEntriesPerAccount, 1, 10000);
            if (root.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Object)
            {
                var read = new Dictionary<string, long>(StringComparer.Ordinal);
                foreach (var b in boards.EnumerateObject())
                    if (ServiceApi.IsName(b.Name) && b.Value.TryGetInt64(out var max) && max >= 0) read[b.Name] = max;
                s.Leaderboards = read;
            }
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
