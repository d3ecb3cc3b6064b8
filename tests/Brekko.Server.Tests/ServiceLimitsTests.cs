/*
 * Runs the real server as a child process and drives it past its connection, rate, quota and text
 * limits, checking that the offender is refused while others are still served. Each test starts
 * its own server over a temp folder, registers accounts through it, sends requests and compares
 * statuses, stored data and the lines the server printed. Expected limits come from the settings
 * in the content root, so the tests move with them except where a test pins its numbers. Those
 * driving the game's own client go through a helper that pumps the main-thread queue, since
 * answers arrive there.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.RegularExpressions;
using Brekko.Server.Services;

namespace Brekko.Server.Tests;

/// <summary>What one client can do to the services of the real server process: connections, rates, quotas, text.</summary>
public class ServiceLimitsTests
{
    /// <summary>
    /// Read once in the test process, while each server loads settings for itself; the expected
    /// counts hold only as long as both see the same limits.
    /// </summary>
    private static readonly ServicesSettings Defaults = ServicesSettings.Load(Engine.Core.Resources.ContentRoot);

    /// <summary>
    /// The text is escaped, so dots and brackets in a log line match literally; matches are counted
    /// over the whole output captured so far.
    /// </summary>
    private static int Count(string output, string text) => Regex.Matches(output, Regex.Escape(text)).Count;

    [Fact]
    public async Task TwentyThousandIdleConnectionsFromOneAddressLeaveTheServerServingOthers()
    {
        using var temp = new TempFolder();
        using var server = new ServerProcess(temp.Path);
        // Registered before the flood and from an address of its own, so neither the account nor
        // its creation depends on getting past the idle connections.
        var hen = await server.Register();
        var honest = IPAddress.Parse("127.0.0.2");

        // Two processes of 10,000 each, connecting at once: one process may not hold 20,000 open files here.
        using (var first = new IdleAttacker(server.HttpPort, 10_000, "127.66.0.1"))
        using (var second = new IdleAttacker(server.HttpPort, 10_000, "127.66.0.1"))
        {
            // All 20,000 must count as held on the connecting side, or the checks below would run
            // against a smaller load than intended.
            Assert.Equal(20_000, first.Held + second.Held);
            Assert.False(server.HasExited);
            // The server keeps only what the per-address cap lets in, not a file for every attacking connection.
            var files = Directory.GetFiles($"/proc/{server.ProcessId}/fd").Length;
            // The count comes from /proc, so this test needs Linux. The bound is far below 20,000
            // yet leaves room for the runtime's own files.
            Assert.True(files < 1000, $"the server holds {files} open files");

            // The fastest of five is judged, so one pause on a busy machine does not fail the
            // test; a server slowed throughout would be slow in all five.
            var best = double.MaxValue;
            for (var i = 0; i < 5; i++)
            {
                var clock = Stopwatch.StartNew();
                var (status, _) = await server.Send(HttpMethod.Post, "v1/signin", hen.Header, from: honest);
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
                Assert.Equal(200, status);
            }
            Assert.True(best < 100, $"the honest sign-in took {best:F1} ms at best");
            Assert.Equal(200, (await server.PutGame(hen, "still served", 0)).Status);
        }
        Assert.False(server.HasExited);
        Assert.DoesNotContain("Out of memory", server.Output);
        var refused = Count(server.Output, "services: a connection past the per-address connection limit was refused");
        // At least one refusal must be logged, but thousands of refused connections may not print
        // thousands of lines.
        Assert.InRange(refused, 1, 60);
        // After both connecting processes are disposed, an ordinary client is served again, so the
        // refusals left no lasting damage.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/signin", hen.Header)).Status);
    }

    /// <summary>
    /// The names select arms in the two switches of the test below. "writes" is matched by the
    /// default arm there, so a new name added only here would silently repeat the writes case.
    /// </summary>
    public static TheoryData<string> Policies() => ["accounts", "signin", "writes"];

    [Theory]
    [MemberData(nameof(Policies))]
    public async Task PastItsRateOneClientIsRefusedWhileAnotherIsServed(string policy)
    {
        using var temp = new TempFolder();
        using var server = new ServerProcess(temp.Path);
        // Both lie outside the range Register takes its addresses from, so making the two accounts
        // uses up nothing of the allowance measured here.
        var a = IPAddress.Parse("127.55.0.1");
        var b = IPAddress.Parse("127.55.0.2");
        var hen = await server.Register();
        var rooster = await server.Register();
        // The writes lambda captures this variable, not its value, so each request carries the
        // revision current when it is sent.
        var revision = 0L;
        // The request under test, from address a as the hen (or from b, or as the rooster, for "another").
        Func<bool, Task<(int Status, System.Text.Json.JsonElement Body)>> request = policy switch
        {
            "accounts" => other => server.Send(HttpMethod.Post, "v1/accounts", from: other ? b : a),
            "signin" => other => server.Send(HttpMethod.Post, "v1/signin", hen.Header, from: other ? b : a),
            _ => other => other
                ? server.Send(HttpMethod.Put, "v1/savedgames/backup", rooster.Header, Game("rooster", 0), from: a)
                : server.Send(HttpMethod.Put, "v1/savedgames/backup", hen.Header, Game("hen " + (revision + 1), revision), from: a),
        };
        // What counts as another client differs by policy: creations and sign-ins are limited per
        // address, so the other comes from b, even with the same hen signing in. Writes are
        // limited per account, so the other is the rooster, from the same address a.
        var (burst, text) = policy switch
        {
            "accounts" => (Defaults.AccountCreationBurst, "services: an account creation over its address's rate was refused"),
            "signin" => (Defaults.SignInBurst, "services: a sign-in over its address's rate was refused"),
            _ => (Defaults.WriteBurst, "services: a write over its account's rate was refused"),
        };
        for (var i = 0; i < burst; i++)
        {
            var (status, body) = await request(false);
            // Creating an account answers 201, the other two requests 200.
            Assert.True(status is 200 or 201, $"request {i + 1} of the burst: {status}");
            // Keeps the base revision in step with the save just stored. The first write sends
            // base 0 with the text "hen 1", the second base 1 with "hen 2", and so on.
            if (policy == "writes") revision = body.GetProperty("revision").GetInt64();
        }
        var refused = 0;
        for (var i = 0; i < 40; i++)
            if ((await request(false)).Status == 429) refused++;
        // A slow refill may let one more through during the loop; never the flood.
        Assert.InRange(refused, 38, 40);
        // Sent straight after the refusals, while the first client's allowance is still spent, so
        // success here shows the limits are counted separately.
        Assert.True((await request(true)).Status is 200 or 201);

        if (policy == "accounts")
        {
            // Posted directly because Send returns only status and body, and the Retry-After
            // header is what is checked. It comes from a, whose burst is already used up.
            using var answer = await ServerProcess.ClientFrom(a).PostAsync(server.BaseUrl + "v1/accounts", null);
            Assert.Equal(429, (int)answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter);
        }
        // One line, not forty: the refusal's own log line is throttled.
        Assert.InRange(Count(server.Output, text), 1, 3);
        // The text carries the revision it was expected to get, so revision and content together
        // show that the last accepted write is the one stored.
        if (policy == "writes") Assert.Equal((revision, "hen " + revision), await server.GetGame(hen));
    }

    /// <summary>
    /// A positive size replaces the data with that many 'x' bytes. Size counts bytes before Base64:
    /// 64 KiB becomes 87,384 characters on the wire.
    /// </summary>
    private static object Game(string data, long baseRevision, int size = 0) => new
    {
        data = Convert.ToBase64String(size > 0 ? Enumerable.Repeat((byte)'x', size).ToArray() : Encoding.UTF8.GetBytes(data)),
        playedTimeMs = 0,
        description = "test",
        baseRevision,
    };

    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task AWritePastTheAccountsQuotaIsRefusedAndLeavesTheOtherSavesAsTheyWere(string store)
    {
        using var temp = new TempFolder();
        using var server = StoreCases.Start(store, temp.Path);
        var hen = await server.Register();
        // Pins the defaults because the numbers below are worked out from them: eight of twelve
        // games kept, and three of four enlargements accepted. Changing either setting means
        // reworking this test.
        Assert.Equal((8, 256 * 1024), (Defaults.MaxSavedGamesPerAccount, Defaults.MaxSavedGameBytesPerAccount));

        // Twelve new saved games at once: exactly as many as the quota allows get in, however they interleave.
        var names = Enumerable.Range(0, 12).Select(i => "game" + i).ToArray();
        // WhenAll returns answers in the order of the tasks, not of completion, so answers[i]
        // belongs to names[i] whichever requests won.
        var answers = await Task.WhenAll(names.Select(n => server.PutGame(hen, "small " + n, 0, n)));
        var kept = names.Where((_, i) => answers[i].Status == 200).ToArray();
        Assert.Equal(8, kept.Length);
        Assert.All(answers.Where(r => r.Status != 200), r =>
        {
            Assert.Equal(409, r.Status);
            Assert.Equal("quota", r.Body.GetProperty("error").GetString());
        });

        // Growing them to the largest single size: three fit in 256 KiB beside the small ones, the fourth does not.
        for (var i = 0; i < 4; i++)
        {
            // Base revision 1 is right because each kept game has been written exactly once.
            var (status, body) = await server.Send(HttpMethod.Put, "v1/savedgames/" + kept[i], hen.Header, Game("", 1, 64 * 1024));
            // Three large games take 196,608 of 262,144 bytes; a fourth would fill the quota
            // exactly, and the four small games left tip it over. The count has to be of decoded
            // bytes, as three games in Base64 would already be 262,152. Too many games gives 409,
            // too many bytes 413, both with the error "quota".
            Assert.Equal(i < 3 ? 200 : 413, status);
            if (i == 3) Assert.Equal("quota", body.GetProperty("error").GetString());
        }
        for (var i = 0; i < kept.Length; i++)
        {
            var game = await server.GetGame(hen, kept[i]);
            Assert.NotNull(game);
            // The three enlarged games are at revision 2; the one whose growth was refused and
            // those never touched again keep revision 1 and their first text.
            Assert.Equal(i < 3 ? (2L, new string('x', 64 * 1024)) : (1L, "small " + kept[i]), game.Value);
        }
        // GetGame gives null only on a 404, so a refused name must have left no empty save behind.
        foreach (var name in names.Except(kept)) Assert.Null(await server.GetGame(hen, name));
        // Another account has a quota of its own.
        var rooster = await server.Register();
        Assert.Equal(200, (await server.PutGame(rooster, "mine", 0)).Status);
    }

    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task AnAccountHasEntriesOnOnlySoManyLeaderboards(string store)
    {
        using var temp = new TempFolder();
        // A content folder whose services keep ten boards, two more than one account may be on.
        var content = Path.Combine(temp.Path, "content");
        // The whole tree is copied so that the settings can be changed without touching the
        // content other tests read.
        foreach (var file in Directory.GetFiles(Engine.Core.Resources.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(content, Path.GetRelativePath(Engine.Core.Resources.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var document = Path.Combine(content, "config", "services.json");
        var settings = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(document))!;
        // The whole object is replaced, not added to, so the level board disappears, which the
        // last check relies on.
        settings["leaderboards"] = new System.Text.Json.Nodes.JsonObject(Enumerable.Range(0, 10)
            .Select(i => KeyValuePair.Create("board" + i, (System.Text.Json.Nodes.JsonNode?)1000)));
        File.WriteAllText(document, settings.ToJsonString());
        using var server = new ServerProcess(Path.Combine(temp.Path, "data"), store == "postgres" ? PostgresCluster.Shared.NewDatabase() : null, content);
        var hen = await server.Register();

        var answers = await Task.WhenAll(Enumerable.Range(0, 10).Select(i =>
            server.Send(HttpMethod.Post, $"v1/leaderboards/board{i}/scores", hen.Header, new { score = 10 + i, name = "Hen" })));
        Assert.Equal(Defaults.MaxLeaderboardEntriesPerAccount, answers.Count(a => a.Status == 200));
        Assert.All(answers.Where(a => a.Status != 200), a => Assert.Equal((409, "quota"), (a.Status, a.Body.GetProperty("error").GetString())));
        // The ten posts race, so which boards took the hen is read from the answers and not
        // assumed.
        var on = Enumerable.Range(0, 10).Where(i => answers[i].Status == 200).ToArray();
        // A better score on a board it is already on still counts; another player is on the full board too.
        var (status, best) = await server.Send(HttpMethod.Post, $"v1/leaderboards/board{on[0]}/scores", hen.Header, new { score = 999, name = "Hen" });
        Assert.Equal((200, 999L), (status, best.GetProperty("best").GetInt64()));
        var rooster = await server.Register();
        // A board that refused the hen. The rooster being its sole entry shows that the refused
        // score left nothing there.
        var off = Enumerable.Range(0, 10).Except(on).First();
        Assert.Equal(200, (await server.Send(HttpMethod.Post, $"v1/leaderboards/board{off}/scores", rooster.Header, new { score = 1, name = "Rooster" })).Status);
        var (_, board) = await server.Send(HttpMethod.Get, $"v1/leaderboards/board{off}");
        Assert.Equal(["Rooster"], board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()));
        // The level board is not among this server's.
        Assert.Equal(404, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", hen.Header, new { score = 1 })).Status);
    }

    /// <summary>
    /// Bodies broken in two ways: raw bytes that are not valid UTF-8, and plain ASCII whose JSON
    /// escapes name half a surrogate pair. They hit values and, in the last case, a property name,
    /// so checking only the known fields would not catch them all.
    /// </summary>
    private static IEnumerable<(string Path, byte[] Body)> NotUtf8()
    {
        // Strings are encoded as UTF-8 and byte arrays go in as they are; a part of another type
        // fails the cast.
        static byte[] Bytes(params object[] parts) =>
            parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();
        yield return ("v1/leaderboards/level/scores", Bytes("{\"score\":1,\"name\":\"", new byte[] { 0xFF, 0xFE }, "\"}"));
        yield return ("v1/leaderboards/level/scores", Bytes("{\"score\":1,\"name\":\"", new byte[] { 0xC0, 0x80 }, "\"}"));
        yield return ("v1/leaderboards/level/scores", Bytes("{\"score\":1,\"name\":\"\\ud800\"}"));
        yield return ("v1/leaderboards/level/scores", Bytes("{\"score\":1,\"name\":\"a\\udc00b\"}"));
        yield return ("v1/savedgames/backup", Bytes("{\"data\":\"e30=\",\"baseRevision\":0,\"description\":\"\\udfff\"}"));
        yield return ("v1/savedgames/backup", Bytes("{\"data\":\"e30=\",\"baseRevision\":0,\"", new byte[] { 0xED, 0xA0, 0x80 }, "\":1}"));
    }

    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task TextThatIsNotUtf8IsABadRequestAndNamesLoseWhatNobodyCanSee(string store)
    {
        using var temp = new TempFolder();
        using var server = StoreCases.Start(store, temp.Path);
        var hen = await server.Register();
        // Six bodies three times each make 18 refusals, enough to show below that their log line
        // is throttled to three at most.
        foreach (var (path, body) in NotUtf8())
            for (var i = 0; i < 3; i++)
            {
                using var request = new HttpRequestMessage(path.Contains("savedgames") ? HttpMethod.Put : HttpMethod.Post, server.BaseUrl + path);
                request.Headers.TryAddWithoutValidation("Authorization", hen.Header);
                // Sent as bytes because Send takes text and encodes it itself, which would replace
                // the invalid sequences before they reached the server.
                request.Content = new ByteArrayContent(body) { Headers = { ContentType = new MediaTypeHeaderValue("application/json") } };
                using var answer = await ServerProcess.Client.SendAsync(request);
                Assert.Equal(400, (int)answer.StatusCode);
            }
        // Two of the bodies were writes to this very save, so its absence shows they were refused
        // before anything was stored.
        Assert.Null(await server.GetGame(hen));
        Assert.InRange(Count(server.Output, "services: a request with text that is not valid UTF-8 was refused"), 1, 3);
        Assert.DoesNotContain("ERROR", server.Output);
        Assert.DoesNotContain("request failed", server.Output);

        // Direction overrides and zero-width characters go; a name cut at its length keeps whole characters.
        var rooster = await server.Register();
        var chick = await server.Register();
        // One short of the limit plus a character of two UTF-16 units, so a plain cut at the limit
        // would leave half a pair. The whole character has to go, leaving only the a's.
        var emoji = new string('a', Defaults.MaxNameLength - 1) + "\U0001F414";
        // Three accounts with scores 3, 2 and 1 fix the order of the board, so the names can be
        // compared as a list, and two may end up the same.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", hen.Header, new { score = 3, name = "H\u200Ben\u202E" })).Status);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", rooster.Header, new { score = 2, name = "\u2066Hen\u2069\uFEFF" })).Status);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", chick.Header, new { score = 1, name = emoji })).Status);
        var (_, board) = await server.Send(HttpMethod.Get, "v1/leaderboards/level");
        var shown = board.GetProperty("entries").EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToList();
        Assert.Equal(["Hen", "Hen", new string('a', Defaults.MaxNameLength - 1)], shown);
    }

    [Fact]
    public async Task AnHttpsServerWithATestCertificateServesARealClient()
    {
        using var temp = new TempFolder();
        var (pfx, password, publicCertificate) = TestCertificate.Write(temp.Path);
        var environment = new Dictionary<string, string?> { ["BREKKO_CERTIFICATE"] = pfx, ["BREKKO_CERTIFICATE_PASSWORD"] = password };
        using var server = new ServerProcess(Path.Combine(temp.Path, "data"), environment: environment);
        // The scheme is taken from the line the server prints when it listens, so this checks what
        // it actually serves.
        Assert.Equal("https", server.Scheme);

        // A client that does not know the certificate refuses the server; one that trusts it is served.
        var stranger = new Platform.GameServicesClient(server.BaseUrl, new Engine.Services.PreferenceStore(Path.Combine(temp.Path, "stranger.json")));
        stranger.Activate(enableSavedGames: true);
        // This has to run before TrustCertificate below, which is a static call tied to no single
        // client.
        Assert.Equal(Platform.SignInStatus.NetworkError, await Answer<Platform.SignInStatus>(done => stranger.Authenticate(done)));

        Platform.ServiceHttp.TrustCertificate(publicCertificate);
        var client = new Platform.GameServicesClient(server.BaseUrl, new Engine.Services.PreferenceStore(Path.Combine(temp.Path, "client.json")));
        client.Activate(enableSavedGames: true);
        Assert.Equal(Platform.SignInStatus.Success, await Answer<Platform.SignInStatus>(done => client.Authenticate(done)));
        var opened = await Answer<(Platform.SavedGameRequestStatus, Platform.SavedGameMetadata?)>(done => client.OpenSavedGame("backup", (s, g) => done((s, g))));
        // The commit needs the metadata the open returned, so the two calls cannot be swapped or
        // run together.
        var written = await Answer<Platform.SavedGameRequestStatus>(done =>
            client.CommitUpdate(opened.Item2!, TimeSpan.Zero, "over TLS", "{\"coins\":5}"u8.ToArray(), (s, _) => done(s)));
        Assert.Equal(Platform.SavedGameRequestStatus.Success, written);
        Assert.True(await Answer<bool>(done => client.ReportScore(4, "level", "Hen", done)));

        // A certificate that cannot be opened keeps the services off rather than serving them in the clear.
        environment["BREKKO_CERTIFICATE_PASSWORD"] = "wrong";
        // The constructor itself throws: the server's certificate line counts as a failed start,
        // and the exception carries the printed output, which is why the message can be searched
        // for it.
        var ex = Assert.Throws<InvalidOperationException>(() => new ServerProcess(Path.Combine(temp.Path, "other"), environment: environment));
        Assert.Contains("services: the certificate could not be loaded", ex.Message);

        // Plain HTTP to another machine is not sent the device secret unless the settings allow it.
        var lan = new Platform.GameServicesClient("http://192.0.2.1:27301/", new Engine.Services.PreferenceStore(Path.Combine(temp.Path, "lan.json")));
        lan.Activate(enableSavedGames: true);
        // The address is in a range reserved for documentation, so no real machine is expected
        // there; the client has to answer from the address alone, not from a failed connection.
        Assert.Equal(Platform.SignInStatus.InsecureAddress, await Answer<Platform.SignInStatus>(done => lan.Authenticate(done)));
    }

    /// <summary>Runs a client call and pumps the main-thread queue its answer is posted to.</summary>
    private static async Task<T> Answer<T>(Action<Action<T>> call)
    {
        var answered = false;
        T result = default!;
        // A callback that runs before this returns is fine too: the flag is then already set and
        // the loop is skipped.
        call(r =>
        {
            result = r;
            answered = true;
        });
        var clock = Stopwatch.StartNew();
        while (!answered)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Assert.Fail("no answer from the client");
            // Posted answers run here, on the test's own flow. Without draining, the callback
            // would stay queued and the wait would end in the 20-second failure.
            Engine.Services.MainThread.Drain();
            await Task.Delay(5);
        }
        return result;
    }
}
