using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Brekko.Server.Tests;

/// <summary>
/// The real stand-alone server (room server and HTTP services) as a child process on loopback, over SQLite in a
/// temp folder or over a PostgreSQL database, with a small client of its JSON protocol.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly ServerChild child;

    public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    private static readonly ConcurrentDictionary<IPAddress, HttpClient> ClientsFrom = new();
    private static int registered;

    /// <summary>A client whose connections come from <paramref name="from"/> (any 127.x.y.z is this machine), as
    /// another player's would.</summary>
    public static HttpClient ClientFrom(IPAddress from) => ClientsFrom.GetOrAdd(from, address => LoopbackClient.From(address, TimeSpan.FromSeconds(30)));

    /// <summary>A loopback address of its own for each account a test makes, so the per-address limits meet
    /// players the way they would on the internet.</summary>
    private static IPAddress NextPlayerAddress()
    {
        var n = Interlocked.Increment(ref registered);
        return new IPAddress([127, 77, (byte)(n / 250 % 250), (byte)(n % 250 + 1)]);
    }

    public string DataFolder { get; }
    public string? Postgres { get; }
    public int HttpPort => child.Port;
    public string BaseUrl => $"{Scheme}://127.0.0.1:{HttpPort}/";
    public string Scheme { get; private set; } = "http";

    /// <param name="environment">More variables for the server (a certificate, say).</param>
    public ServerProcess(string dataFolder, string? postgres = null, string? contentFolder = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        DataFolder = dataFolder;
        Postgres = postgres;
        var args = new List<string> { "--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--data", dataFolder };
        if (contentFolder != null) args.AddRange(["--content", contentFolder]);
        var variables = new Dictionary<string, string?> { ["BREKKO_POSTGRES"] = postgres, ["BREKKO_CERTIFICATE"] = null, ["BREKKO_CERTIFICATE_PASSWORD"] = null };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>()) variables[name] = value;
        child = new ServerChild(args, variables, line =>
        {
            if (ListeningLine().Match(line) is { Success: true } m)
            {
                Scheme = m.Groups[2].Value;
                return int.Parse(m.Groups[1].Value);
            }
            if (line.Contains("services: the store") || line.Contains("services: could not listen") || line.Contains("services: the certificate")) return -1;
            return null;
        }, "the server's services");
    }

    public string Output => child.Output;

    public int ProcessId => child.ProcessId;

    public bool HasExited => child.HasExited;

    /// <summary>Ends the process at once, as a crash or a power cut would (SIGKILL on Linux).</summary>
    public void Kill() => child.Kill();

    public void Dispose() => child.Dispose();

    // ---- the protocol ----

    public sealed record Account(string Id, string Secret)
    {
        public string Header => $"Device {Id}:{Secret}";
    }

    public async Task<Account> Register()
    {
        var (status, body) = await Send(HttpMethod.Post, "v1/accounts", from: NextPlayerAddress());
        Assert.Equal(201, status);
        return new Account(body.GetProperty("id").GetString()!, body.GetProperty("secret").GetString()!);
    }

    public async Task<(int Status, JsonElement Body)> Send(HttpMethod method, string path, string? auth = null, object? json = null, string? raw = null,
        IPAddress? from = null)
    {
        using var request = new HttpRequestMessage(method, BaseUrl + path);
        if (auth != null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        if (json != null) request.Content = new StringContent(JsonSerializer.Serialize(json), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        else if (raw != null) request.Content = new StringContent(raw, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var answer = await (from == null ? Client : ClientFrom(from)).SendAsync(request);
        var text = await answer.Content.ReadAsStringAsync();
        var body = text.Length > 0 ? JsonDocument.Parse(text).RootElement.Clone() : default;
        return ((int)answer.StatusCode, body);
    }

    public Task<(int Status, JsonElement Body)> PutGame(Account who, string data, long baseRevision, string name = "backup") =>
        Send(HttpMethod.Put, "v1/savedgames/" + name, who.Header,
            new { data = Convert.ToBase64String(Encoding.UTF8.GetBytes(data)), playedTimeMs = 0, description = "test", baseRevision });

    public async Task<(long Revision, string Data)?> GetGame(Account who, string name = "backup")
    {
        var (status, body) = await Send(HttpMethod.Get, "v1/savedgames/" + name, who.Header);
        if (status == 404) return null;
        Assert.Equal(200, status);
        return (body.GetProperty("revision").GetInt64(), Encoding.UTF8.GetString(Convert.FromBase64String(body.GetProperty("data").GetString()!)));
    }

    [GeneratedRegex(@"services listening on [^ ]*:(\d+), (https?),")]
    private static partial Regex ListeningLine();
}
