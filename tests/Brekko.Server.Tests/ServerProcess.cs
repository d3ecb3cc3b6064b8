using System.Diagnostics;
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
    private readonly Process process;
    private readonly StringBuilder output = new();

    public static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public string DataFolder { get; }
    public string? Postgres { get; }
    public int HttpPort { get; }
    public string BaseUrl => $"http://127.0.0.1:{HttpPort}/";

    public ServerProcess(string dataFolder, string? postgres = null, string? contentFolder = null)
    {
        DataFolder = dataFolder;
        Postgres = postgres;
        var dll = Path.Combine(AppContext.BaseDirectory, "Brekko.Server.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { dll, "--port", "0", "--bind", "127.0.0.1", "--http-port", "0", "--data", dataFolder }) psi.ArgumentList.Add(a);
        if (contentFolder != null)
        {
            psi.ArgumentList.Add("--content");
            psi.ArgumentList.Add(contentFolder);
        }
        if (postgres != null) psi.Environment["BREKKO_POSTGRES"] = postgres;
        else psi.Environment.Remove("BREKKO_POSTGRES");
        process = Process.Start(psi)!;
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(object? _, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            var m = ListeningLine().Match(e.Data);
            if (m.Success) port.TrySetResult(int.Parse(m.Groups[1].Value));
            else if (e.Data.Contains("services: the store") || e.Data.Contains("services: could not listen")) port.TrySetResult(-1);
        }
        process.OutputDataReceived += OnLine;
        process.ErrorDataReceived += OnLine;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!port.Task.Wait(TimeSpan.FromSeconds(60)) || port.Task.Result < 0)
        {
            Thread.Sleep(200);
            Kill();
            throw new InvalidOperationException("the server did not start its services:\n" + Output);
        }
        HttpPort = port.Task.Result;
    }

    public string Output { get { lock (output) return output.ToString(); } }

    /// <summary>Ends the process at once, as a crash or a power cut would (SIGKILL on Linux).</summary>
    public void Kill()
    {
        try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }

    // ---- the protocol ----

    public sealed record Account(string Id, string Secret)
    {
        public string Header => $"Device {Id}:{Secret}";
    }

    public async Task<Account> Register()
    {
        var (status, body) = await Send(HttpMethod.Post, "v1/accounts");
        Assert.Equal(201, status);
        return new Account(body.GetProperty("id").GetString()!, body.GetProperty("secret").GetString()!);
    }

    public async Task<(int Status, JsonElement Body)> Send(HttpMethod method, string path, string? auth = null, object? json = null, string? raw = null)
    {
        using var request = new HttpRequestMessage(method, BaseUrl + path);
        if (auth != null) request.Headers.TryAddWithoutValidation("Authorization", auth);
        if (json != null) request.Content = new StringContent(JsonSerializer.Serialize(json), Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        else if (raw != null) request.Content = new StringContent(raw, Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
        using var answer = await Client.SendAsync(request);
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

    [GeneratedRegex(@"services listening on [^ ]*:(\d+),")]
    private static partial Regex ListeningLine();
}
