/*
 * Checks the sign-in, leaderboard, saved-game and configuration endpoints by sending HTTP requests
 * to a server that each test starts for itself. The theories run once for each store that
 * StoreCases.All yields; the facts pass only a folder, and two of them look at the services.db
 * file inside it. The usual path is to start a ServerProcess over a TempFolder, register accounts,
 * send requests with an account's Header and read the state back through the same endpoints. Order
 * matters within a test, because an accepted save raises the revision that the next write must
 * name.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Brekko.Server.Tests;

/// <summary>The HTTP services of the real server process, over each store.</summary>
public class ServicesTests
{
    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task TwoPlayersSignInPostLevelsAndReadTheLeaderboardInOrder(string store)
    {
        // Using declarations are disposed in reverse order, so the server goes before the folder
        // that holds its files is deleted. Keep the folder declared first.
        using var temp = new TempFolder();
        using var server = StoreCases.Start(store, temp.Path);
        var hen = await server.Register();
        var rooster = await server.Register();
        Assert.NotEqual(hen.Id, rooster.Id);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/signin", hen.Header)).Status);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/signin", rooster.Header)).Status);

        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", hen.Header, new { score = 3, name = "Hen" })).Status);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", rooster.Header, new { score = 5, name = "Rooster \"5\"" })).Status);
        // A lower level later keeps the best one; the name follows the latest post.
        var (_, best) = await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", rooster.Header, new { score = 2, name = "Rooster" });
        // The post of 2 is accepted, but the answer carries the stored best, 5, and not the score
        // just sent.
        Assert.Equal(5, best.GetProperty("best").GetInt64());
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", hen.Header, new { score = 7, name = "Hen" })).Status);

        var (status, board) = await server.Send(HttpMethod.Get, "v1/leaderboards/level", hen.Header);
        Assert.Equal(200, status);
        var rows = board.GetProperty("entries").EnumerateArray()
            .Select(e => (e.GetProperty("rank").GetInt32(), e.GetProperty("name").GetString(), e.GetProperty("score").GetInt64(), e.GetProperty("mine").GetBoolean()))
            .ToList();
        // The hen's 3 rose to 7 while the rooster's 5 stood, so first place changed hands. The
        // last column depends on who asks: with the hen's header only her row is marked as mine.
        Assert.Equal([(1, "Hen", 7L, true), (2, "Rooster", 5L, false)], rows);
        // An id is one half of a credential, so the board shows names and the mine flag but must
        // not give away either player's id.
        Assert.DoesNotContain(hen.Id, board.ToString());
        Assert.DoesNotContain(rooster.Id, board.ToString());

        // A score needs a signed request.
        Assert.Equal(401, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", null, new { score = 99 })).Status);
    }

    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task EachPlayerReachesOnlyItsOwnSavedGame(string store)
    {
        using var temp = new TempFolder();
        using var server = StoreCases.Start(store, temp.Path);
        var hen = await server.Register();
        var rooster = await server.Register();
        // An account that has not saved yet reads as null. Its first write names base revision 0
        // and produces revision 1.
        Assert.Null(await server.GetGame(hen));
        Assert.Equal(200, (await server.PutGame(hen, "{\"coins\":500}", 0)).Status);
        Assert.Equal(200, (await server.PutGame(rooster, "{\"coins\":7}", 0)).Status);
        Assert.Equal((1L, "{\"coins\":500}"), await server.GetGame(hen));
        Assert.Equal((1L, "{\"coins\":7}"), await server.GetGame(rooster));

        // Forged: the rooster's secret under the hen's id, a made-up secret, no credentials, an id in the body.
        var forged = new ServerProcess.Account(hen.Id, rooster.Secret);
        var guessed = new ServerProcess.Account(hen.Id, new string('A', 43));
        foreach (var who in new[] { forged, guessed })
        {
            Assert.Equal(401, (await server.Send(HttpMethod.Get, "v1/savedgames/backup", who.Header)).Status);
            // Base revision 1 is the hen's current one, so this write could not be refused as
            // stale. The 401 can only come from the credentials.
            Assert.Equal(401, (await server.PutGame(who, "{\"coins\":0}", 1)).Status);
        }
        Assert.Equal(401, (await server.Send(HttpMethod.Get, "v1/savedgames/backup")).Status);
        // The rooster's credentials are valid and base revision 1 matches his own game, so the
        // write succeeds. The hen's id in the query and the body must have no effect: the reads
        // below find her game still at revision 1 and his at 2.
        Assert.Equal(200, (await server.Send(HttpMethod.Put, "v1/savedgames/backup?account=" + hen.Id, rooster.Header,
            new { data = Convert.ToBase64String("{}"u8.ToArray()), baseRevision = 1, id = hen.Id, accountId = hen.Id })).Status);
        Assert.Equal((1L, "{\"coins\":500}"), await server.GetGame(hen));
        Assert.Equal((2L, "{}"), await server.GetGame(rooster));
    }

    [Theory]
    [MemberData(nameof(StoreCases.All), MemberType = typeof(StoreCases))]
    public async Task AWriteBasedOnAnOlderVersionNeverReplacesANewerOne(string store)
    {
        using var temp = new TempFolder();
        using var server = StoreCases.Start(store, temp.Path);
        var hen = await server.Register();
        // A write names the revision it was based on and is accepted only if that is still
        // current: base 0 creates revision 1, then base 1 creates revision 2.
        Assert.Equal(200, (await server.PutGame(hen, "first", 0)).Status);
        Assert.Equal(200, (await server.PutGame(hen, "second", 1)).Status);
        // An older run that read revision 1 (or none) is refused and told the current revision.
        var (status, body) = await server.PutGame(hen, "stale", 1);
        Assert.Equal(409, status);
        Assert.Equal(2, body.GetProperty("revision").GetInt64());
        // Base 0 claims that no game exists yet, so it conflicts once one does. Otherwise a device
        // that had never read the game could overwrite it.
        Assert.Equal(409, (await server.PutGame(hen, "never read", 0)).Status);
        Assert.Equal((2L, "second"), await server.GetGame(hen));
    }

    /// <summary>
    /// Yields bad requests with the status each must get. Bodies are raw text because several, such
    /// as the cut-off JSON, could not come from serialising an object. A row should hold a single
    /// fault: where data is "e30=", valid base64, only the revision or the name in the path can
    /// cause the refusal.
    /// </summary>
    private static IEnumerable<(string Method, string Path, string Body, int Expected)> Malformed()
    {
        // 70,000 bytes become 93,336 base64 characters. The row that uses them is otherwise well
        // formed, so only its size can earn the 413.
        var big = Convert.ToBase64String(new byte[70_000]);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":", 400);
        yield return ("PUT", "v1/savedgames/backup", "[1,2,3]", 400);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":\"%%%not base64\",\"baseRevision\":1}", 400);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":\"e30=\",\"baseRevision\":-1}", 400);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":\"e30=\",\"baseRevision\":\"1\"}", 400);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":\"e30=\"}", 400);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":12,\"baseRevision\":1}", 400);
        yield return ("PUT", "v1/savedgames/backup", $"{{\"data\":\"{big}\",\"baseRevision\":1}}", 413);
        yield return ("PUT", "v1/savedgames/backup", "{\"data\":\"" + new string('A', 400_000) + "\",\"baseRevision\":1}", 413);
        // The escaped slash keeps this name within one path segment, so the expected answer is a
        // 400 for a bad name and not a 404 for an unknown route.
        yield return ("PUT", "v1/savedgames/..%2Fbackup", "{\"data\":\"e30=\",\"baseRevision\":1}", 400);
        yield return ("PUT", "v1/savedgames/back'up;DROP TABLE saved_games", "{\"data\":\"e30=\",\"baseRevision\":1}", 400);
        yield return ("POST", "v1/leaderboards/level/scores", "{\"score\":\"ten\"}", 400);
        yield return ("POST", "v1/leaderboards/level/scores", "{\"score\":-5}", 400);
        yield return ("POST", "v1/leaderboards/level/scores", "{\"score\":1e400}", 400);
        yield return ("POST", "v1/leaderboards/level/scores", new string('[', 5000), 400);
        yield return ("POST", "v1/leaderboards/le%20vel/scores", "{\"score\":1}", 400);
        // Past the highest level a 32-bit experience count reaches, and a board the services do not keep.
        yield return ("POST", "v1/leaderboards/level/scores", "{\"score\":71582789}", 400);
        // This is the largest signed 64-bit integer. It still parses at that width, so the refusal
        // has to come from a limit on the score and not from overflow.
        yield return ("POST", "v1/leaderboards/level/scores", "{\"score\":9223372036854775807}", 400);
        // A well-formed name of an unknown board gives 404, while a name with a forbidden
        // character, like the one with a space above, gives 400.
        yield return ("POST", "v1/leaderboards/coins/scores", "{\"score\":1}", 404);
    }

    [Fact]
    public async Task MalformedRequestsAreRefusedAndChangeNothing()
    {
        using var temp = new TempFolder();
        using var server = new ServerProcess(temp.Path);
        var hen = await server.Register();
        // Gives the hen a game at revision 1 and a score of 4, so that a bad request that slips
        // through shows as a change. The rooster saves and posts nothing, so anything found under
        // his account would show it too.
        Assert.Equal(200, (await server.PutGame(hen, "kept", 0)).Status);
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/leaderboards/level/scores", hen.Header, new { score = 4, name = "Hen" })).Status);

        // Two senders, each within its account's write rate.
        var rooster = await server.Register();
        var n = 0;
        foreach (var (method, path, body, expected) in Malformed())
        {
            // Even rows go out as the hen and odd ones as the rooster, so the 19 rows split into
            // 10 and 9. A row inserted in the middle swaps the sender of those after it.
            var (status, _) = await server.Send(new HttpMethod(method), path, (n++ % 2 == 0 ? hen : rooster).Header, raw: body);
            Assert.True(expected == status, $"{method} {path} {body[..Math.Min(body.Length, 60)]}: {status}, expected {expected}");
        }

        Assert.Equal((1L, "kept"), await server.GetGame(hen));
        Assert.Null(await server.GetGame(rooster));
        var (_, board) = await server.Send(HttpMethod.Get, "v1/leaderboards/level");
        Assert.Single(board.GetProperty("entries").EnumerateArray());
        Assert.Equal(4, board.GetProperty("entries")[0].GetProperty("score").GetInt64());
        Assert.DoesNotContain(hen.Secret, server.Output);
        // Still serving after all of it.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/signin", hen.Header)).Status);
    }

    [Fact]
    public async Task CredentialsOfAnyOtherFormAreRefused()
    {
        using var temp = new TempFolder();
        using var server = new ServerProcess(temp.Path);
        var hen = await server.Register();
        // Near misses of the one accepted form: missing parts, another scheme, changed case, a
        // secret one character too long or too short, SQL in either half, and a doubled space.
        string[] headers =
        [
            "Device", "Device :", hen.Header.Replace("Device", "Bearer"), hen.Header.ToUpperInvariant(), hen.Header + "A",
            hen.Header[..^1], $"Device {hen.Id}:AAAA' OR '1'='1", $"Device ' OR 1=1 --:{hen.Secret}", $"Device  {hen.Id}:{hen.Secret}",
        ];
        foreach (var header in headers)
        {
            Assert.Equal(401, (await server.Send(HttpMethod.Post, "v1/signin", header)).Status);
            Assert.Equal(401, (await server.Send(HttpMethod.Get, "v1/savedgames/backup", header)).Status);
        }
        // The valid header still works after 18 refusals, so failed attempts do not lock the
        // account.
        Assert.Equal(200, (await server.Send(HttpMethod.Post, "v1/signin", hen.Header)).Status);
    }

    [Fact]
    public async Task TheConfigurationDocumentIsServedAsItStands()
    {
        using var temp = new TempFolder();
        using var server = new ServerProcess(temp.Path);
        // The comparison is on raw bytes, so a server that parsed and rewrote the JSON would fail
        // even if the content were equal.
        var expected = await File.ReadAllBytesAsync(Path.Combine(Engine.Core.Resources.ContentRoot, "config", "apps.json"));
        using var answer = await ServerProcess.Client.GetAsync(server.BaseUrl + "v1/config/apps");
        Assert.Equal(200, (int)answer.StatusCode);
        Assert.Equal("application/json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected, await answer.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task TheStoreKeepsOnlyADigestOfEachSecret()
    {
        using var temp = new TempFolder();
        ServerProcess.Account hen;
        // The block disposes the server before its files are read; the account is declared outside
        // so that its secret is still at hand.
        using (var server = new ServerProcess(temp.Path))
        {
            hen = await server.Register();
            Assert.Equal(200, (await server.PutGame(hen, "x", 0)).Status);
            Assert.DoesNotContain(hen.Secret, server.Output);
        }
        // The wildcard also takes in files SQLite may keep beside the database, such as a journal,
        // where a secret could linger.
        var bytes = Directory.GetFiles(temp.Path, "services.db*").SelectMany(File.ReadAllBytes).ToArray();
        Assert.NotEmpty(bytes);
        Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(hen.Secret)));
        // Finding the id proves that the search reads the right data in the right encoding;
        // without it, the missing secret would prove little.
        Assert.NotEqual(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(hen.Id)));
    }

    [Fact]
    public async Task ADamagedStoreIsLeftAsItIsAndTheServicesStayOff()
    {
        using var temp = new TempFolder();
        var file = Path.Combine(temp.Path, "services.db");
        var junk = Encoding.UTF8.GetBytes("this is not a database, but it is somebody's file\n" + new string('x', 5000));
        await File.WriteAllBytesAsync(file, junk);
        // A failed start surfaces as an exception from the constructor, so there is no server to
        // dispose. The message must name the store, and the file must keep its exact bytes.
        var ex = Assert.Throws<InvalidOperationException>(() => new ServerProcess(temp.Path));
        Assert.Contains("services: the store (SQLite", ex.Message);
        Assert.Equal(junk, await File.ReadAllBytesAsync(file));
    }
}
