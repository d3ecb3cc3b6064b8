using System.Globalization;
using System.Text.Json;
using Brekko.Engine;
using Brekko.Engine.Services;

namespace Brekko.Platform;

/// <summary>
/// The game services on our own server: a device account made at the first sign-in (an id and a secret kept in a
/// preference store, one account per server), a leaderboard and saved games. Every answer arrives on the main
/// thread. A saved-game write is based on the version this client last read: when another run has written
/// since, the server refuses it with <see cref="SavedGameRequestStatus.ConflictError"/> and the caller must read
/// (and merge) first, so an older run can never overwrite a newer saved game.
/// </summary>
public sealed class GameServicesClient
{
    private readonly PreferenceStore credentials;
    private readonly Dictionary<string, long> lastReadRevision = new(StringComparer.Ordinal);
    private string? authorization;
    private bool signingIn;

    /// <summary>A client of the services at <paramref name="baseUrl"/> ("http://host:port/") keeping its account in <paramref name="credentials"/>.</summary>
    public GameServicesClient(string baseUrl, PreferenceStore credentials)
    {
        BaseUrl = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        this.credentials = credentials;
    }

    public string BaseUrl { get; }

    /// <summary>Set by <see cref="Activate"/>; nothing else works before.</summary>
    public bool IsActivated { get; private set; }

    public bool SavedGamesEnabled { get; private set; }

    public bool DebugLog { get; set; }

    /// <summary>Whether the device secret may go as plain HTTP to another machine (a LAN server without a
    /// certificate). Loopback is always allowed; anything else needs HTTPS unless this is set.</summary>
    public bool AllowPlainHttp { get; set; }

    /// <summary>The signed-in account as a code the player can enter on another device; null when signed out.</summary>
    public string? RestoreCode { get; private set; }

    private bool toldPlainHttp;

    public bool IsAuthenticated => authorization != null;

    /// <summary>The signed-in account's id; empty when signed out.</summary>
    public string LocalUserId { get; private set; } = "";

    private string Authority => Uri.TryCreate(BaseUrl, UriKind.Absolute, out var u) ? u.Authority : BaseUrl;
    private string IdKey => "GameServicesId@" + Authority;
    private string SecretKey => "GameServicesSecret@" + Authority;

    public void Activate(bool enableSavedGames)
    {
        IsActivated = true;
        SavedGamesEnabled = enableSavedGames;
        if (DebugLog) Log.Info($"game services: activated at {BaseUrl}");
    }

    /// <summary>
    /// Signs in with the stored account, making one first when there is none. When the server does not know the
    /// stored one, the answer is <see cref="SignInStatus.UnknownAccount"/> and the account is kept, so the player
    /// can be told (and enter a restore code); only <paramref name="startOver"/> replaces it with a new one.
    /// </summary>
    public void Authenticate(Action<SignInStatus> onDone, bool startOver = false)
    {
        if (!IsActivated)
        {
            MainThread.Post(() => onDone(SignInStatus.NotActivated));
            return;
        }
        if (IsAuthenticated)
        {
            MainThread.Post(() => onDone(SignInStatus.Success));
            return;
        }
        if (!MaySendSecret())
        {
            MainThread.Post(() => onDone(SignInStatus.InsecureAddress));
            return;
        }
        if (signingIn)
        {
            Log.Warning("game services: a sign-in is already running");
            return;
        }
        signingIn = true;
        void Done(SignInStatus s)
        {
            signingIn = false;
            onDone(s);
        }
        var id = credentials.GetString(IdKey, "");
        var secret = credentials.GetString(SecretKey, "");
        if (id.Length == 0 || secret.Length == 0) Register(Done);
        else SignIn(id, secret, registerWhenUnknown: startOver, store: false, Done);
    }

    /// <summary>
    /// Signs in as the account of a restore code, which then becomes this device's account. The answer is
    /// <see cref="SignInStatus.UnknownAccount"/> for a code that is no code or that the server does not know; the
    /// device's own account is then kept.
    /// </summary>
    public void Restore(string code, Action<SignInStatus> onDone)
    {
        if (!IsActivated || !MaySendSecret() || signingIn || !Platform.RestoreCode.TryDecode(code, out var id, out var secret))
        {
            var status = !IsActivated ? SignInStatus.NotActivated : !MaySendSecret() ? SignInStatus.InsecureAddress : SignInStatus.UnknownAccount;
            MainThread.Post(() => onDone(status));
            return;
        }
        signingIn = true;
        SignIn(id, secret, registerWhenUnknown: false, store: true, s =>
        {
            signingIn = false;
            onDone(s);
        });
    }

    public void SignOut()
    {
        authorization = null;
        LocalUserId = "";
        RestoreCode = null;
    }

    /// <summary>Plain HTTP carries the secret readably to anyone on the way: only to this machine, or where the
    /// settings allow it, which is then said in the log.</summary>
    private bool MaySendSecret()
    {
        if (!Uri.TryCreate(BaseUrl, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps || uri.IsLoopback) return true;
        if (!AllowPlainHttp)
        {
            Log.Warning($"game services: {uri.Host} is plain HTTP to another machine; the device secret is not sent (allowPlainHttp is off)");
            return false;
        }
        if (!toldPlainHttp) Log.Warning($"game services: the device secret goes as plain HTTP to {uri.Host}, as the settings allow");
        toldPlainHttp = true;
        return true;
    }

    /// <summary>Reports a score to a leaderboard under the player's name; the answer tells whether it was recorded.</summary>
    public void ReportScore(long score, string board, string playerName, Action<bool> onDone)
    {
        if (authorization == null)
        {
            MainThread.Post(() => onDone(false));
            return;
        }
        ServiceHttp.Send(HttpMethod.Post, BaseUrl + "v1/leaderboards/" + Uri.EscapeDataString(board) + "/scores", authorization,
            new { score, name = playerName ?? "" }, r => onDone(r.IsSuccess));
    }

    /// <summary>The best scores of a leaderboard, highest first; null when they could not be read.</summary>
    public void LoadScores(string board, int limit, Action<IReadOnlyList<LeaderboardEntry>?> onDone)
    {
        var url = BaseUrl + "v1/leaderboards/" + Uri.EscapeDataString(board) + "?limit=" + limit.ToString(CultureInfo.InvariantCulture);
        ServiceHttp.Send(HttpMethod.Get, url, authorization, null, r =>
        {
            if (!r.IsSuccess || !r.Body!.Value.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                onDone(null);
                return;
            }
            var entries = new List<LeaderboardEntry>();
            foreach (var e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object) continue;
                var rank = e.TryGetProperty("rank", out var rk) && rk.TryGetInt32(out var rv) ? rv : entries.Count + 1;
                var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
                var score = e.TryGetProperty("score", out var s) && s.TryGetInt64(out var sv) ? sv : 0;
                var mine = e.TryGetProperty("mine", out var m) && m.ValueKind == JsonValueKind.True;
                entries.Add(new LeaderboardEntry(rank, name, score, mine));
            }
            onDone(entries);
        });
    }

    /// <summary>Opens the saved game of that name (a new, empty one when nothing was written yet).</summary>
    public void OpenSavedGame(string name, Action<SavedGameRequestStatus, SavedGameMetadata?> onDone)
    {
        if (!SavedGamesEnabled || authorization == null)
        {
            MainThread.Post(() => onDone(SavedGameRequestStatus.AuthenticationError, null));
            return;
        }
        ServiceHttp.Send(HttpMethod.Get, BaseUrl + "v1/savedgames/" + Uri.EscapeDataString(name), authorization, null, r =>
        {
            if (r.Status == 404)
            {
                onDone(SavedGameRequestStatus.Success, new SavedGameMetadata(name, 0, TimeSpan.Zero, "", null, []));
                return;
            }
            if (!r.IsSuccess)
            {
                onDone(StatusOf(r), null);
                return;
            }
            byte[] data;
            try { data = Convert.FromBase64String(r.Text("data")); }
            catch (FormatException)
            {
                Log.Warning("game services: a saved game with damaged data was dropped");
                onDone(SavedGameRequestStatus.InternalError, null);
                return;
            }
            var modified = r.Long("modifiedMs");
            onDone(SavedGameRequestStatus.Success, new SavedGameMetadata(name, r.Long("revision"),
                TimeSpan.FromMilliseconds(Math.Max(0, r.Long("playedTimeMs"))), r.Text("description"),
                modified > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(modified) : null, data));
        });
    }

    /// <summary>The data of an opened saved game; reading it makes its version the one later writes build on.</summary>
    public void ReadBinaryData(SavedGameMetadata game, Action<SavedGameRequestStatus, byte[]> onDone)
    {
        lastReadRevision[game.Name] = game.Revision;
        var data = game.Data;
        MainThread.Post(() => onDone(SavedGameRequestStatus.Success, data));
    }

    /// <summary>Writes an opened saved game with its played time and description.</summary>
    public void CommitUpdate(SavedGameMetadata game, TimeSpan playedTime, string description, byte[] data,
        Action<SavedGameRequestStatus, SavedGameMetadata?> onDone)
    {
        if (!SavedGamesEnabled || authorization == null)
        {
            MainThread.Post(() => onDone(SavedGameRequestStatus.AuthenticationError, null));
            return;
        }
        var name = game.Name;
        var baseRevision = lastReadRevision.TryGetValue(name, out var r0) ? r0 : 0;
        var body = new
        {
            data = Convert.ToBase64String(data ?? []),
            playedTimeMs = (long)Math.Max(0, playedTime.TotalMilliseconds),
            description = description ?? "",
            baseRevision,
        };
        ServiceHttp.Send(HttpMethod.Put, BaseUrl + "v1/savedgames/" + Uri.EscapeDataString(name), authorization, body, r =>
        {
            if (!r.IsSuccess)
            {
                onDone(StatusOf(r), null);
                return;
            }
            var revision = r.Long("revision");
            lastReadRevision[name] = revision;
            onDone(SavedGameRequestStatus.Success, new SavedGameMetadata(name, revision, playedTime, description ?? "", DateTimeOffset.UtcNow, data ?? []));
        });
    }

    private void Register(Action<SignInStatus> onDone)
    {
        ServiceHttp.Send(HttpMethod.Post, BaseUrl + "v1/accounts", null, null, r =>
        {
            var id = r.Text("id");
            var secret = r.Text("secret");
            if (!r.IsSuccess || id.Length == 0 || secret.Length == 0)
            {
                onDone(r.Status == 0 ? SignInStatus.NetworkError : SignInStatus.InternalError);
                return;
            }
            credentials.SetString(IdKey, id);
            credentials.SetString(SecretKey, secret);
            SignIn(id, secret, registerWhenUnknown: false, store: false, onDone);
        });
    }

    /// <param name="store">Keep the account as this device's once the server knows it (a restored one).</param>
    private void SignIn(string id, string secret, bool registerWhenUnknown, bool store, Action<SignInStatus> onDone)
    {
        var header = Header(id, secret);
        ServiceHttp.Send(HttpMethod.Post, BaseUrl + "v1/signin", header, null, r =>
        {
            if (r.IsSuccess)
            {
                if (store)
                {
                    credentials.SetString(IdKey, id);
                    credentials.SetString(SecretKey, secret);
                    // The versions read so far were another account's.
                    lastReadRevision.Clear();
                }
                authorization = header;
                LocalUserId = id;
                RestoreCode = Platform.RestoreCode.Encode(id, secret);
                onDone(SignInStatus.Success);
            }
            else if (r.Status == 401 && registerWhenUnknown)
            {
                Log.Warning("game services: the server does not know this device's account; making a new one, as asked");
                Register(onDone);
            }
            else if (r.Status == 401)
            {
                // A server with a new store, or another server at this address: the player decides what happens.
                Log.Warning("game services: the server does not know this account");
                onDone(SignInStatus.UnknownAccount);
            }
            else onDone(r.Status == 0 ? SignInStatus.NetworkError : SignInStatus.InternalError);
        });
    }

    private static string Header(string id, string secret) => $"Device {id}:{secret}";

    private static SavedGameRequestStatus StatusOf(ServiceResponse r) => r.Status switch
    {
        0 => SavedGameRequestStatus.NetworkError,
        401 => SavedGameRequestStatus.AuthenticationError,
        // A quota refusal is no revision conflict: reading and writing again would not help.
        409 when r.Text("error") == "quota" => SavedGameRequestStatus.BadInputError,
        409 => SavedGameRequestStatus.ConflictError,
        400 or 413 => SavedGameRequestStatus.BadInputError,
        _ => SavedGameRequestStatus.InternalError,
    };
}
