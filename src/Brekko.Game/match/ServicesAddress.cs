using System.Text.Json;
using Brekko.Engine;

namespace Brekko.Game.match;

/// <summary>
/// Where the game services are: the room server's host (<see cref="ConnectionSettings.Host"/>) on the HTTP port of
/// "config/services.json", unless <see cref="BaseUrl"/> is set. Addresses in scenes may be relative to it.
/// </summary>
public static class ServicesAddress
{
    public const string Document = "config/services.json";
    public const int DefaultHttpPort = 27301;

    private static string? baseUrl;
    private static int? httpPort;

    public static int HttpPort
    {
        get => httpPort ??= ReadPort(Resources.ContentRoot);
        set => httpPort = value;
    }

    private static bool? allowPlainHttp;

    /// <summary>Whether the services may be reached as plain HTTP on another machine (a LAN server without a
    /// certificate): "allowPlainHttp" of the document, off by default.</summary>
    public static bool AllowPlainHttp
    {
        get => allowPlainHttp ??= ReadAllowPlainHttp(Resources.ContentRoot);
        set => allowPlainHttp = value;
    }

    /// <summary>"http://host:port/" of the services on this machine; "https://host:port/" on another one, unless
    /// <see cref="AllowPlainHttp"/>.</summary>
    public static string BaseUrl
    {
        get
        {
            if (baseUrl != null) return baseUrl;
            var host = ConnectionSettings.Host;
            var loopback = host == "localhost" || (System.Net.IPAddress.TryParse(host, out var ip) && System.Net.IPAddress.IsLoopback(ip));
            if (host.Contains(':') && !host.StartsWith('[')) host = "[" + host + "]";
            var scheme = loopback || AllowPlainHttp ? "http" : "https";
            return $"{scheme}://{host}:{HttpPort}/";
        }
        set => baseUrl = value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>Goes back to the address made from the connection settings and the content.</summary>
    public static void Reset()
    {
        baseUrl = null;
        httpPort = null;
        allowPlainHttp = null;
    }

    /// <summary>An absolute http(s) address as it is; anything else is taken as a path under <see cref="BaseUrl"/>.</summary>
    public static string Resolve(string? address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return address!;
        return BaseUrl + (address ?? "").TrimStart('/');
    }

    /// <summary>
    /// A server certificate the game trusts beyond the system's authorities (a LAN server's self-signed one):
    /// "trustedCertificate" of the document, a certificate file (DER or PEM, no key) relative to the content
    /// folder; null when none is set.
    /// </summary>
    public static string? TrustedCertificateFile
    {
        get
        {
            var name = Member(Resources.ContentRoot, "trustedCertificate") is { ValueKind: JsonValueKind.String } v ? v.GetString() : null;
            return string.IsNullOrEmpty(name) ? null : Path.Combine(Resources.ContentRoot, name);
        }
    }

    private static bool ReadAllowPlainHttp(string contentRoot) => Member(contentRoot, "allowPlainHttp") is { ValueKind: JsonValueKind.True };

    private static JsonElement? Member(string contentRoot, string name)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, Document)));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(name, out var v) ? v.Clone() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private static int ReadPort(string contentRoot)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(contentRoot, Document)));
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("httpPort", out var p)
                && p.TryGetInt32(out var port) && port is > 0 and <= 65535)
                return port;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException) { }
        Log.Warning($"{Document}: no usable http port; using {DefaultHttpPort}");
        return DefaultHttpPort;
    }
}
