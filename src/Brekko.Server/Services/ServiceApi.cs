/*
 * Maps the services' HTTP routes to handlers for accounts, leaderboards, saved games and a
 * configuration document, and turns the store's answers into status codes and JSON. Map wires each
 * handler through Guard, which runs it, answers for its exceptions and only then writes the
 * result. Handlers that need an account check the name in the address first, then the credentials,
 * and read the body last, so a refused caller costs no parsing. Only the store and the settings
 * are shared between requests; revisions and quotas are decided inside the store's own calls.
 */
using System.Text.Json;
using Brekko.Engine;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brekko.Server.Services;

/// <summary>
/// The HTTP requests of the services. Every answer is JSON; a player is known only by the device credentials of
/// the request, never by an id in the address or the body, so one player cannot reach another's saved game.
/// Anything malformed is refused with 400 and a fixed log line, and nothing a request carries is logged.
/// </summary>
public sealed class ServiceApi(ServiceStore store, ServicesSettings settings)
{
    /// <summary>Leaderboard and saved-game names: short, plain, so they never need escaping anywhere.</summary>
    public static bool IsName(string? name) =>
        name is { Length: > 0 and <= 64 } && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <summary>
    /// Built from the settings on each use. The switch that turns quotas off also turns off the
    /// rate limits in Limited.
    /// </summary>
    private AccountQuota Quota => settings.EnforceLimits
        ? new AccountQuota(settings.MaxSavedGamesPerAccount, settings.MaxSavedGameBytesPerAccount, settings.MaxLeaderboardEntriesPerAccount)
        : AccountQuota.None;

    /// <summary>
    /// Writes, account creation and sign-in carry a rate-limit policy; the three GET routes carry
    /// none. A new route needs Guard too, or its exceptions and its IResult go unhandled.
    /// </summary>
    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/config/apps", Guard(GetApps));
        Limited(app.MapPost("/v1/accounts", Guard(CreateAccount)), ServiceLimits.AccountsPolicy);
        Limited(app.MapPost("/v1/signin", Guard(SignIn)), ServiceLimits.SignInPolicy);
        Limited(app.MapPost("/v1/leaderboards/{board}/scores", Guard(PostScore)), ServiceLimits.WritesPolicy);
        app.MapGet("/v1/leaderboards/{board}", Guard(GetLeaderboard));
        app.MapGet("/v1/savedgames/{name}", Guard(GetSavedGame));
        Limited(app.MapPut("/v1/savedgames/{name}", Guard(PutSavedGame)), ServiceLimits.WritesPolicy);
    }

    /// <summary>
    /// This only attaches the policy's name to the route; the host must have registered a policy of
    /// that name and the rate-limiting middleware.
    /// </summary>
    private void Limited(IEndpointConventionBuilder endpoint, string policy)
    {
        if (settings.EnforceLimits) endpoint.RequireRateLimiting(policy);
    }

    /// <summary>
    /// Handlers return their answer instead of writing it, so an exception can still be turned into
    /// a clean error status. The result is executed outside the try: once the response has started,
    /// its status can no longer be replaced.
    /// </summary>
    private static RequestDelegate Guard(Func<HttpContext, Task<IResult>> handler) => async context =>
    {
        IResult result;
        try
        {
            result = await handler(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            ServiceLimits.Warnings.Warning("services: a request was refused as malformed or too large");
            // The exception's own status is kept, so a body past Kestrel's limit is answered 413
            // rather than 400.
            result = Error(e.StatusCode, "bad request");
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Error($"services: request failed ({e.GetType().Name}: {e.Message})");
            result = Error(StatusCodes.Status500InternalServerError, "internal error");
        }
        await result.ExecuteAsync(context).ConfigureAwait(false);
    };

    private async Task<IResult> GetApps(HttpContext context)
    {
        var path = settings.AppsDocumentPath;
        // The file is looked up and read on each request, so a replaced document is served without
        // a restart. Its bytes go out as they are, unparsed.
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            Log.Error("services: the app configuration document is missing");
            return Error(StatusCodes.Status404NotFound, "no configuration");
        }
        // Checked before reading, so an oversized document is not loaded into memory.
        if (info.Length > settings.MaxAppsDocumentBytes)
        {
            Log.Error("services: the app configuration document is over its size limit; not served");
            return Error(StatusCodes.Status500InternalServerError, "configuration too large");
        }
        var bytes = await File.ReadAllBytesAsync(path, context.RequestAborted).ConfigureAwait(false);
        return Results.Bytes(bytes, "application/json; charset=utf-8");
    }

    private async Task<IResult> CreateAccount(HttpContext context)
    {
        // A false from the store is taken as an id already in use, and each try draws a fresh id
        // and secret. The store receives only the hash, so the 201 answer is the one place where
        // the client learns its secret.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var credentials = DeviceCredentials.Create();
            if (await store.CreateAccountAsync(credentials.Id, credentials.SecretHash(), Now()).ConfigureAwait(false))
                return Results.Json(new { id = credentials.Id, secret = credentials.Secret }, statusCode: StatusCodes.Status201Created);
        }
        Log.Error("services: no free account id after three tries");
        return Error(StatusCodes.Status500InternalServerError, "internal error");
    }

    private async Task<IResult> SignIn(HttpContext context)
    {
        // Checks the credentials and echoes the id; no session or token is created, so later
        // requests must carry the credentials again.
        var account = await Authenticate(context).ConfigureAwait(false);
        return account == null ? Unauthorized() : Results.Json(new { id = account });
    }

    private async Task<IResult> PostScore(HttpContext context)
    {
        var board = context.Request.RouteValues["board"] as string;
        if (!IsName(board)) return Refused("leaderboard name");
        // The configured boards are the only ones accepted, so a post cannot create a board. The
        // value found is the board's highest possible score, used as the upper bound below.
        if (!settings.Leaderboards.TryGetValue(board!, out var highest)) return NoSuchBoard();
        var account = await Authenticate(context).ConfigureAwait(false);
        if (account == null) return Unauthorized();
        // The body must stay undisposed while root is in use, because root reads from its
        // document.
        using var body = await ReadJson(context).ConfigureAwait(false);
        if (body.Refusal is { } refusal) return refusal;
        var root = body.Document!.RootElement;
        // Nothing can reach a score above the board's highest: such a post is forged.
        if (!TryLong(root, "score", out var score) || score < 0 || score > highest) return Refused("score");
        // A missing name, or one that is not a text, becomes an empty name; only text that cannot
        // be decoded is refused.
        if (!TryText(root, "name", out var name)) return NotUtf8();
        var best = await store.PostScoreAsync(board!, account, CleanName(name ?? ""), score, Now(), Quota).ConfigureAwait(false);
        if (best == null) return OverQuota(StatusCodes.Status409Conflict);
        return Results.Json(new { best = best.Value });
    }

    private async Task<IResult> GetLeaderboard(HttpContext context)
    {
        var board = context.Request.RouteValues["board"] as string;
        if (!IsName(board)) return Refused("leaderboard name");
        if (!settings.Leaderboards.ContainsKey(board!)) return NoSuchBoard();
        var limit = settings.LeaderboardLimit;
        // An absent, unreadable, zero or negative limit leaves the configured one. With 50
        // configured, asking for 10 gives 10 and asking for 500 gives 50.
        if (context.Request.Query.TryGetValue("limit", out var l) && int.TryParse(l.ToString(), out var asked) && asked > 0)
            limit = Math.Min(asked, settings.LeaderboardLimit);
        // Signing a read is optional; it only marks the reader's own row.
        var me = context.Request.Headers.Authorization.Count > 0 ? await Authenticate(context).ConfigureAwait(false) : null;
        var rows = await store.TopScoresAsync(board!, limit).ConfigureAwait(false);
        // Rank is the position in the store's order, so equal scores get different ranks. When me
        // is null, after no or wrong credentials, no row is marked as the reader's. Account ids
        // are compared here but not sent.
        var entries = rows.Select((r, i) => new { rank = i + 1, name = r.Name, score = r.Score, mine = r.AccountId == me }).ToList();
        return Results.Json(new { entries });
    }

    private async Task<IResult> GetSavedGame(HttpContext context)
    {
        var name = context.Request.RouteValues["name"] as string;
        if (!IsName(name)) return Refused("saved game name");
        var account = await Authenticate(context).ConfigureAwait(false);
        if (account == null) return Unauthorized();
        var game = await store.ReadSavedGameAsync(account, name!).ConfigureAwait(false);
        // A missing game is answered with revision 0, a number PutSavedGame also accepts as
        // baseRevision.
        if (game == null) return Results.Json(new { revision = 0L }, statusCode: StatusCodes.Status404NotFound);
        return Results.Json(new
        {
            data = Convert.ToBase64String(game.Data),
            playedTimeMs = game.PlayedTimeMs,
            description = game.Description,
            revision = game.Revision,
            modifiedMs = game.ModifiedMs,
        });
    }

    private async Task<IResult> PutSavedGame(HttpContext context)
    {
        var name = context.Request.RouteValues["name"] as string;
        if (!IsName(name)) return Refused("saved game name");
        var account = await Authenticate(context).ConfigureAwait(false);
        if (account == null) return Unauthorized();
        using var body = await ReadJson(context).ConfigureAwait(false);
        if (body.Refusal is { } refusal) return refusal;
        var root = body.Document!.RootElement;
        // Makes sure data is present and a text, so text is not null once TryText has succeeded.
        if (!root.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.String) return Refused("saved game data");
        if (!TryText(root, "data", out var text) || !TryText(root, "description", out var description)) return NotUtf8();
        // Bounds the text before decoding, by the padded base64 length of the largest allowed
        // save. For a limit of 10 bytes that is 12 / 3 * 4 = 16 characters.
        if (text!.Length > (settings.MaxSavedGameBytes + 2) / 3 * 4) return TooLarge();
        // Large enough for whatever the text can decode to, so a failed decode means bad base64
        // and not a short buffer: 16 characters decode to at most 12 bytes and get 15.
        var data = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, data, out var length)) return Refused("saved game data");
        // The exact check is still needed, as the one on the text rounds up: 16 characters may
        // hold 12 bytes where 10 are allowed.
        if (length > settings.MaxSavedGameBytes) return TooLarge();
        Array.Resize(ref data, length);
        // A missing or invalid played time counts as 0, while a missing or invalid base revision
        // is refused, since conflicts could not be detected without it.
        var played = TryLong(root, "playedTimeMs", out var pt) && pt >= 0 ? pt : 0;
        if (!TryLong(root, "baseRevision", out var baseRevision) || baseRevision < 0)
            return Refused("saved game revision");
        var outcome = await store.WriteSavedGameAsync(account, name!, data, played, Cut(description ?? "", 200), baseRevision, Now(), Quota)
            .ConfigureAwait(false);
        // Two outcomes share status 409; the client tells them apart by the error text, "conflict"
        // or "quota", and only a conflict carries the stored revision.
        return outcome.Refusal switch
        {
            WriteRefusal.None => Results.Json(new { revision = outcome.Revision }),
            WriteRefusal.Conflict => Results.Json(new { revision = outcome.Revision, error = "conflict" }, statusCode: StatusCodes.Status409Conflict),
            WriteRefusal.Count => OverQuota(StatusCodes.Status409Conflict),
            _ => OverQuota(StatusCodes.Status413PayloadTooLarge),
        };
    }

    /// <summary>The account of a request whose credentials match the store; null otherwise (unknown and wrong look alike).</summary>
    private async Task<string?> Authenticate(HttpContext context)
    {
        // A missing header reads as an empty string, which fails to parse.
        if (!DeviceCredentials.TryParse(context.Request.Headers.Authorization.ToString(), out var credentials)) return null;
        var hash = await store.SecretHashAsync(credentials.Id).ConfigureAwait(false);
        // Matches is false for a null hash, so an unknown id ends just like a wrong secret.
        return credentials.Matches(hash) ? credentials.Id : null;
    }

    /// <summary>A request's JSON object, or the answer that refuses it (not JSON, not an object, not UTF-8).</summary>
    private sealed class Body(JsonDocument? document, IResult? refusal) : IDisposable
    {
        /// <summary>
        /// Exactly one of Document and Refusal is set, so callers must return the refusal before
        /// touching the document.
        /// </summary>
        public JsonDocument? Document { get; } = document;
        public IResult? Refusal { get; } = refusal;
        public void Dispose() => Document?.Dispose();
    }

    private static async Task<Body> ReadJson(HttpContext context)
    {
        // Kestrel's body limit bounds what is read here.
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        // Takes the stream's array without a copy, cut to the written length because the array may
        // be longer. The document keeps reading from this memory after the method returns;
        // disposing the stream does not reclaim the array.
        var bytes = buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
        if (!System.Text.Unicode.Utf8.IsValid(bytes.Span)) return new Body(null, NotUtf8());
        try
        {
            // Nesting deeper than 8 levels throws JsonException and is refused like any other bad
            // JSON.
            var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            // Ownership of the document passes to the Body; one whose root is not an object is
            // disposed here instead.
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return new Body(doc, null);
            doc.Dispose();
        }
        catch (JsonException) { }
        return new Body(null, Refused("body"));
    }

    /// <summary>A text member (null when absent or not a text); false when its escapes spell no valid text, such as
    /// a lone surrogate, which no store or log line could hold.</summary>
    private static bool TryText(JsonElement root, string name, out string? text)
    {
        text = null;
        // True with a null text means there is nothing usable, which the caller may default; false
        // is kept for undecodable text.
        if (!root.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return true;
        try
        {
            text = v.GetString()!;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return true;
    }

    private static bool TryLong(JsonElement root, string name, out long value)
    {
        value = 0;
        // False for a missing member, a quoted number, a fraction such as 1.5 or a number outside
        // the range of long.
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
    }

    /// <summary>A name as the leaderboard shows it: without control characters and, as the room server's nicknames,
    /// without format characters (direction overrides, zero-width ones), so one player cannot pass for another.</summary>
    private string CleanName(string name) =>
        Cut(Brekko.Net.Server.VisibleNames.Clean(new string(name.Where(c => !char.IsControl(c)).ToArray())).Trim(), settings.MaxNameLength);

    /// <summary>At most <paramref name="max"/> characters, never cutting a surrogate pair in two.</summary>
    private static string Cut(string text, int max)
    {
        // With max 200, a pair starting at index 199 is dropped whole, leaving 199 characters. A
        // longer text needs max to be at least 1, as the character at max - 1 is read.
        if (text.Length <= max) return text;
        return char.IsHighSurrogate(text[max - 1]) ? text[..(max - 1)] : text[..max];
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static IResult Refused(string what)
    {
        // The part named in what goes only to the log, so it must be fixed text and not request
        // data; the client just sees "bad request".
        ServiceLimits.Warnings.Warning($"services: a request with a malformed {what} was refused");
        return Error(StatusCodes.Status400BadRequest, "bad request");
    }

    private static IResult NotUtf8()
    {
        // Reached both for raw bytes that are not UTF-8, from ReadJson, and for bad escapes inside
        // valid JSON, from TryText.
        ServiceLimits.Warnings.Warning("services: a request with text that is not valid UTF-8 was refused");
        return Error(StatusCodes.Status400BadRequest, "bad request");
    }

    private static IResult NoSuchBoard()
    {
        ServiceLimits.Warnings.Warning("services: a request for a leaderboard the services do not keep was refused");
        return Error(StatusCodes.Status404NotFound, "no such leaderboard");
    }

    private static IResult TooLarge()
    {
        ServiceLimits.Warnings.Warning("services: a saved game over the size limit was refused");
        return Error(StatusCodes.Status413PayloadTooLarge, "too large");
    }

    /// <summary>A write past the account's quota: 409 for one entry too many, 413 for too many bytes.</summary>
    private static IResult OverQuota(int status)
    {
        ServiceLimits.Warnings.Warning("services: a write past its account's quota was refused");
        return Error(status, "quota");
    }

    /// <summary>
    /// One answer for a missing header, an unknown id and a wrong secret, so the caller cannot tell
    /// which ids exist.
    /// </summary>
    private static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "not signed in");

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
