using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Brekko.Engine;
using Brekko.Server.Services;
using Brekko.Server.Tests;

namespace Brekko.Bench.Services;

/// <summary>
/// Load benchmark of the HTTP services: N players (default 1,000) each make a device account, sign in and write
/// their saved game a few times, C at a time, against the real services over SQLite and, when
/// BREKKO_POSTGRES names a database, PostgreSQL. The baseline in the same run is the same number of requests
/// to the configuration document, which touches no store: the ratio shows what the store costs. Each store runs
/// twice, with the connection caps, rate limits and quotas off and then on, so the last ratio is what the limits
/// cost. Every player connects from a loopback address of its own (127.88.x.y), as players on the internet do,
/// which the per-address limits need to tell them apart.
/// Options: --players N --concurrency C --writes W.
/// </summary>
public static class Program
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler { MaxConnectionsPerServer = 512 }) { Timeout = TimeSpan.FromSeconds(60) };

    public static async Task<int> Main(string[] args)
    {
        Log.ToConsole = false;
        var players = Option(args, "--players", 1000);
        var concurrency = Option(args, "--concurrency", 64);
        var writes = Option(args, "--writes", 3);
        var folder = Path.Combine(Path.GetTempPath(), "brekko-bench-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var ok = await Compare("SQLite", folder, null, players, concurrency, writes);
            var pg = Environment.GetEnvironmentVariable(ServicesOptions.PostgresVariable);
            if (!string.IsNullOrWhiteSpace(pg)) ok &= await Compare("PostgreSQL", folder, pg, players, concurrency, writes);
            else Console.WriteLine($"PostgreSQL: skipped ({ServicesOptions.PostgresVariable} not set)");
            return ok ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<bool> Compare(string name, string folder, string? postgres, int players, int concurrency, int writes)
    {
        var off = await Run(name, folder, postgres, players, concurrency, writes, limits: false);
        var on = await Run(name, folder, postgres, players, concurrency, writes, limits: true);
        if (off == null || on == null) return false;
        Console.WriteLine($"  {name}: limits on/off, services requests/s {on.Rps / off.Rps:F2}, p99 {on.P99 / off.P99:F2}");
        return off.Failed == 0 && on.Failed == 0;
    }

    private static int nextAddress;

    /// <summary>A client of one player, connecting from a loopback address nobody else in the run uses.</summary>
    private static HttpClient PlayerClient()
    {
        var n = Interlocked.Increment(ref nextAddress);
        var address = new IPAddress([127, 88, (byte)(n / 250 % 250), (byte)(n % 250 + 1)]);
        return LoopbackClient.From(address, TimeSpan.FromSeconds(60));
    }

    private static async Task<Result?> Run(string name, string folder, string? postgres, int players, int concurrency, int writes, bool limits)
    {
        var settings = ServicesSettings.Load(Resources.ContentRoot);
        settings.HttpPort = 0;
        settings.BindAddress = "127.0.0.1";
        settings.DataFolder = Path.Combine(folder, name + (limits ? "-limits" : ""));
        settings.PostgresConnectionString = postgres;
        settings.EnforceLimits = limits;
        // The run's baseline client holds up to 512 connections from one address; the per-address cap is for players.
        settings.MaxConnectionsPerAddress = 1024;
        await using var host = await ServicesHost.StartAsync(settings);
        if (host == null)
        {
            Console.WriteLine($"{name}: the services did not start");
            return null;
        }
        var url = $"http://127.0.0.1:{host.Port}/";
        var requests = players * (2 + writes);

        async Task<int> GetDocument(Lat lat)
        {
            using var r = await lat.Time(() => Client.GetAsync(url + "v1/config/apps"));
            return r.IsSuccessStatusCode ? 1 : 0;
        }
        await Measure(500, concurrency, GetDocument, perTask: 1); // warm-up: connections and the JIT
        var baseline = await Measure(requests, concurrency, GetDocument, perTask: 1);

        var data = Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"nick\":\"Player\",\"exp\":1234,\"coins\":5678,\"items\":[" +
            string.Concat(Enumerable.Range(0, 60).Select(i => $"{{\"k\":\"item{i}\",\"v\":{i % 2}}},")) + "]}"));
        var flow = await Measure(players, concurrency, async lat =>
        {
            var ok = 0;
            using var client = PlayerClient();
            using (var r = await lat.Time(() => client.PostAsync(url + "v1/accounts", null)))
            {
                if (!r.IsSuccessStatusCode) return 0;
                using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
                var header = $"Device {doc.RootElement.GetProperty("id").GetString()}:{doc.RootElement.GetProperty("secret").GetString()}";
                ok++;
                using var signIn = new HttpRequestMessage(HttpMethod.Post, url + "v1/signin");
                signIn.Headers.TryAddWithoutValidation("Authorization", header);
                using (var s = await lat.Time(() => client.SendAsync(signIn))) if (s.IsSuccessStatusCode) ok++;
                for (var w = 0; w < writes; w++)
                {
                    using var put = new HttpRequestMessage(HttpMethod.Put, url + "v1/savedgames/backup");
                    put.Headers.TryAddWithoutValidation("Authorization", header);
                    put.Content = new StringContent($"{{\"data\":\"{data}\",\"playedTimeMs\":0,\"description\":\"bench\",\"baseRevision\":{w}}}",
                        Encoding.UTF8, new MediaTypeHeaderValue("application/json"));
                    using var p = await lat.Time(() => client.SendAsync(put));
                    if (p.IsSuccessStatusCode) ok++;
                }
            }
            return ok;
        }, perTask: 2 + writes);

        Console.WriteLine($"{name}, limits {(limits ? "on" : "off")}: {players} players, {requests} requests, {concurrency} at a time");
        Console.WriteLine($"  baseline (configuration document): {baseline.Rps,8:F0} requests/s, p50 {baseline.P50,6:F2} ms, p99 {baseline.P99,6:F2} ms, {baseline.Failed} failed");
        Console.WriteLine($"  sign-in + {writes} saved-game writes:   {flow.Rps,8:F0} requests/s, p50 {flow.P50,6:F2} ms, p99 {flow.P99,6:F2} ms, {flow.Failed} failed");
        Console.WriteLine($"  players per second {flow.Rps / (2 + writes):F0}; store cost ratio (baseline rps / services rps) {baseline.Rps / flow.Rps:F2}");
        return flow;
    }

    private sealed record Result(double Rps, double P50, double P99, int Failed);

    /// <summary>Collects the time of each request.</summary>
    private sealed class Lat
    {
        public readonly List<double> Ms = new();

        public async Task<T> Time<T>(Func<Task<T>> request)
        {
            var start = Stopwatch.GetTimestamp();
            var r = await request();
            Ms.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            return r;
        }
    }

    private static async Task<Result> Measure(int tasks, int concurrency, Func<Lat, Task<int>> work, int perTask)
    {
        var all = new List<double>[concurrency];
        var failed = 0;
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(worker => Task.Run(async () =>
        {
            var lat = new Lat();
            all[worker] = lat.Ms;
            while (Interlocked.Increment(ref next) < tasks)
            {
                int ok;
                try { ok = await work(lat); }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = 0; }
                if (ok != perTask) Interlocked.Add(ref failed, perTask - ok);
            }
        })));
        var seconds = clock.Elapsed.TotalSeconds;
        var latencies = all.SelectMany(l => l).Order().ToArray();
        return new Result(tasks * perTask / seconds, latencies[latencies.Length / 2], latencies[Math.Min(latencies.Length - 1, (int)(latencies.Length * 0.99))], failed);
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }
}
