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

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/config/apps", Guard(GetApps));
        app.MapPost("/v1/accounts", Guard(CreateAccount));
        app.MapPost("/v1/signin", Guard(SignIn));
        app.MapPost("/v1/leaderboards/{board}/scores", Guard(PostScore));
        app.MapGet("/v1/leaderboards/{board}", Guard(GetLeaderboard));
        app.MapGet("/v1/savedgames/{name}", Guard(GetSavedGame));
        app.MapPut("/v1/savedgames/{name}", Guard(PutSavedGame));
    }

    private static RequestDelegate Guard(Func<HttpContext, Task<IResult>> handler) => async context =>
    {
        IResult result;
        try
        {
            result = await handler(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e)
        {
            Log.Warning("services: a request was refused as malformed or too large");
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
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            Log.Error("services: the app configuration document is missing");
            return Error(StatusCodes.Status404NotFound, "no configuration");
        }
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
        var account = await Authenticate(context).ConfigureAwait(false);
        return account == null ? Unauthorized() : Results.Json(new { id = account });
    }

    private async Task<IResult> PostScore(HttpContext context)
    {
        var board = context.Request.RouteValues["board"] as string;
        if (!IsName(board)) return Refused("leaderboard name");
        var account = await Authenticate(context).ConfigureAwait(false);
        if (account == null) return Unauthorized();
        using var body = await ReadJson(context).ConfigureAwait(false);
        if (body == null) return Refused("score body");
        var root = body.RootElement;
        if (!TryLong(root, "score", out var score) || score < 0) return Refused("score");
        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? CleanName(n.GetString()!) : "";
        var best = await store.PostScoreAsync(board!, account, name, score, Now()).ConfigureAwait(false);
        return Results.Json(new { best });
    }

    private async Task<IResult> GetLeaderboard(HttpContext context)
    {
        var board = context.Request.RouteValues["board"] as string;
        if (!IsName(board)) return Refused("leaderboard name");
        var limit = settings.LeaderboardLimit;
        if (context.Request.Query.TryGetValue("limit", out var l) && int.TryParse(l.ToString(), out var asked) && asked > 0)
            limit = Math.Min(asked, settings.LeaderboardLimit);
        // Signing a read is optional; it only marks the reader's own row.
        var me = context.Request.Headers.Authorization.Count > 0 ? await Authenticate(context).ConfigureAwait(false) : null;
        var rows = await store.TopScoresAsync(board!, limit).ConfigureAwait(false);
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
        if (body == null) return Refused("saved game body");
        var root = body.RootElement;
        if (!root.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.String) return Refused("saved game data");
        var text = d.GetString()!;
        if (text.Length > (settings.MaxSavedGameBytes + 2) / 3 * 4) return TooLarge();
        var data = new byte[text.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(text, data, out var length)) return Refused("saved game data");
        if (length > settings.MaxSavedGameBytes) return TooLarge();
        Array.Resize(ref data, length);
        var played = TryLong(root, "playedTimeMs", out var pt) && pt >= 0 ? pt : 0;
        var description = root.TryGetProperty("description", out var ds) && ds.ValueKind == JsonValueKind.String ? ds.GetString()! : "";
        if (description.Length > 200) description = description[..200];
        if (!TryLong(root, "baseRevision", out var baseRevision) || baseRevision < 0)
            return Refused("saved game revision");
        var outcome = await store.WriteSavedGameAsync(account, name!, data, played, description, baseRevision, Now()).ConfigureAwait(false);
        return outcome.Accepted
            ? Results.Json(new { revision = outcome.Revision })
            : Results.Json(new { revision = outcome.Revision, error = "conflict" }, statusCode: StatusCodes.Status409Conflict);
    }

    /// <summary>The account of a request whose credentials match the store; null otherwise (unknown and wrong look alike).</summary>
    private async Task<string?> Authenticate(HttpContext context)
    {
        if (!DeviceCredentials.TryParse(context.Request.Headers.Authorization.ToString(), out var credentials)) return null;
        var hash = await store.SecretHashAsync(credentials.Id).ConfigureAwait(false);
        return credentials.Matches(hash) ? credentials.Id : null;
    }

    private static async Task<JsonDocument?> ReadJson(HttpContext context)
    {
        try
        {
            var doc = await JsonDocument.ParseAsync(context.Request.Body, new JsonDocumentOptions { MaxDepth = 8 }, context.RequestAborted)
                .ConfigureAwait(false);
            if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
            doc.Dispose();
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool TryLong(JsonElement root, string name, out long value)
    {
        value = 0;
        return root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out value);
    }

    private string CleanName(string name)
    {
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return clean.Length > settings.MaxNameLength ? clean[..settings.MaxNameLength] : clean;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static IResult Refused(string what)
    {
        Log.Warning($"services: a request with a malformed {what} was refused");
        return Error(StatusCodes.Status400BadRequest, "bad request");
    }

    private static IResult TooLarge()
    {
        Log.Warning("services: a saved game over the size limit was refused");
        return Error(StatusCodes.Status413PayloadTooLarge, "too large");
    }

    private static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "not signed in");

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);
}
