using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.Services;
using Brekko.Game.match;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>
/// The game services of the menu: activates the client once per run, signs in silently at later starts once a
/// sign-in has ever succeeded, posts the player's level to the leaderboard, shows our leaderboard screen, and
/// opens, reads and writes the saved game "backup" for the cloud backup. One saved-game request runs at a time;
/// one asked for meanwhile waits and runs after it (a load before a save, and a save rebuilt from the profile
/// as it is then). A write refused because another run wrote a newer version first reads and merges that
/// version, and the merge's own save follows.
/// </summary>
public sealed class GameServicesController : Behaviour
{
    public const string SavedGameName = "backup";

    /// <summary>The services client, made by the first activation of the run.</summary>
    public static GameServicesClient? platform;

    public static event Action<bool>? Authenticated;

    /// <summary>The leaderboard the level goes to (a setting of the services).</summary>
    public static string LeaderboardId = "level";

    public string leaderboardId = "level";

    /// <summary>Our own leaderboard screen.</summary>
    public LeaderboardScreen? leaderboardScreen;

    /// <summary>Refused writes in a row after which the backup stops trying until the next request from outside.</summary>
    public int maxConflictsInARow = 3;

    public SaveProgressState saveCallState;
    public byte[] DataForWriting = [];
    public GameProgressSaveManager? _gameProgressSaveManager;

    private bool busy;
    private bool pendingLoad;
    private bool pendingSave;
    private int conflictsInARow;

    static GameServicesController() => EngineLoop.Resetting += () =>
    {
        platform = null;
        LeaderboardId = "level";
        LastSignInStatus = null;
    };

    public static bool HasEverSuccessfullyAuthenticated
    {
        get => Preferences.Plain.GetInt("HasEverSuccessfullyAuthenticated", 0) == 1;
        set => Preferences.Plain.SetInt("HasEverSuccessfullyAuthenticated", value ? 1 : 0);
    }

    public static bool IsSignedIn => platform is { IsAuthenticated: true };

    private static bool IsGooglePlayBuild => DataModel.instance && DataModel.instance!.storeType == StoreType.GooglePlay;

    protected override void OnStart()
    {
        if (!IsGooglePlayBuild) return;
        if (!string.IsNullOrEmpty(leaderboardId)) LeaderboardId = leaderboardId;
        if (platform == null)
        {
            TrustConfiguredCertificate();
            var client = new GameServicesClient(ServicesAddress.BaseUrl, Preferences.Second) { DebugLog = true, AllowPlainHttp = ServicesAddress.AllowPlainHttp };
            client.Activate(enableSavedGames: true);
            platform = client;
        }
        if (!IsSignedIn && HasEverSuccessfullyAuthenticated) CallAuthenticate();
    }

    /// <summary>How the last sign-in ended; null before the first of the run.</summary>
    public static SignInStatus? LastSignInStatus { get; private set; }

    /// <summary>The signed-in account as a code for another device or after a wipe; null when signed out.</summary>
    public static string? RestoreCode => platform?.RestoreCode;

    /// <param name="startOver">Make a new account when the server does not know this device's one. Only the
    /// player's own press after being told so passes it; a silent sign-in never gives a backup up.</param>
    private static void TrustConfiguredCertificate()
    {
        if (ServicesAddress.TrustedCertificateFile is not { } file) return;
        try
        {
            ServiceHttp.TrustCertificate(System.Security.Cryptography.X509Certificates.X509CertificateLoader.LoadCertificateFromFile(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            Log.Warning("game services: the trusted certificate of config/services.json could not be read");
        }
    }

    public static void CallAuthenticate(bool startOver = false)
    {
        if (!DataModel.isAndroid || platform == null || platform.IsAuthenticated) return;
        platform.Authenticate(OnSignInAnswer, startOver);
    }

    /// <summary>Signs in as the account of a restore code, which becomes this device's backup account.</summary>
    public static void Restore(string code)
    {
        if (!DataModel.isAndroid || platform == null) return;
        platform.Restore(code, OnSignInAnswer);
    }

    private static void OnSignInAnswer(SignInStatus status)
    {
        Log.Info("AUTH STATUS " + status);
        LastSignInStatus = status;
        var success = status == SignInStatus.Success;
        if (success)
        {
            HasEverSuccessfullyAuthenticated = true;
            // The board keeps each player's best, so the level reached before this sign-in belongs there too.
            PostScoreToLeaderboard(DataModel.PlayerLevelIndex);
        }
        Authenticated?.Invoke(success);
    }

    public static void PostScoreToLeaderboard(int score)
    {
        if (!IsSignedIn) return;
        platform!.ReportScore(score, LeaderboardId, StorageController.PlayerName,
            ok => Log.Info("PostScoreToLeaderboard STATUS " + (ok ? "True" : "False")));
    }

    public void ShowLeaderboard()
    {
        if (!leaderboardScreen || !ScreenManager.instance)
        {
            Log.Warning("ShowLeaderboard: no leaderboard screen");
            return;
        }
        ScreenManager.instance!.ShowScreen(leaderboardScreen);
    }

    /// <summary>The services keep one saved game, so the picker has nothing to choose from.</summary>
    public void ShowSavedGames() => Log.Info($"Select saved game: \"{SavedGameName}\" is the only saved game");

    // ---- the saved game ----

    public void LoadGameProgress()
    {
        if (!IsSignedIn) return;
        Request(SaveProgressState.Loading);
    }

    public void SaveGameProgress(byte[] data)
    {
        if (!IsSignedIn || !platform!.IsActivated) return;
        DataForWriting = data ?? [];
        Request(SaveProgressState.Writing);
    }

    public void OpenSavedGame(string filename)
    {
        if (platform == null)
        {
            Finish();
            return;
        }
        platform.OpenSavedGame(filename, OnSavedGameOpened);
    }

    public void OnSavedGameOpened(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        Log.Info("OnSavedGameOpened " + status);
        if (!Alive(this)) return;
        if (status != SavedGameRequestStatus.Success || game == null)
        {
            Finish();
            return;
        }
        if (saveCallState == SaveProgressState.Loading) LoadGameData(game);
        else SaveGame(game, DataForWriting, TimeSpan.Zero);
    }

    public void LoadGameData(SavedGameMetadata game) => platform!.ReadBinaryData(game, OnSavedGameDataRead);

    public void OnSavedGameDataRead(SavedGameRequestStatus status, byte[] data)
    {
        Log.Info("OnSavedGameDataRead " + status);
        if (!Alive(this)) return;
        if (status == SavedGameRequestStatus.Success && _gameProgressSaveManager) _gameProgressSaveManager!.ApplySavedProgress(data);
        Finish();
    }

    public void SaveGame(SavedGameMetadata game, byte[] savedData, TimeSpan totalPlaytime)
    {
        var description = "Saved game at " + DateTime.Now.ToString(CultureInfo.CurrentCulture);
        platform!.CommitUpdate(game, totalPlaytime, description, savedData, OnSavedGameWritten);
    }

    public void OnSavedGameWritten(SavedGameRequestStatus status, SavedGameMetadata? game)
    {
        Log.Info("OnSavedGameWritten " + status);
        if (!Alive(this)) return;
        if (status == SavedGameRequestStatus.Success) conflictsInARow = 0;
        else if (status == SavedGameRequestStatus.ConflictError && ++conflictsInARow <= maxConflictsInARow)
        {
            // Read and merge the newer version first, then write again from the merged profile (the merge also
            // schedules a save, but not when the newer version turns out unreadable).
            pendingLoad = true;
            pendingSave = true;
        }
        Finish();
    }

    private void Request(SaveProgressState kind)
    {
        if (busy)
        {
            if (kind == SaveProgressState.Loading) pendingLoad = true;
            else pendingSave = true;
            return;
        }
        if (kind == SaveProgressState.Loading && conflictsInARow > maxConflictsInARow) conflictsInARow = 0;
        busy = true;
        saveCallState = kind;
        OpenSavedGame(SavedGameName);
    }

    private void Finish()
    {
        busy = false;
        if (pendingLoad)
        {
            pendingLoad = false;
            Request(SaveProgressState.Loading);
            return;
        }
        if (pendingSave)
        {
            pendingSave = false;
            if (_gameProgressSaveManager) _gameProgressSaveManager!.SaveGameProgress();
            else Request(SaveProgressState.Writing);
        }
    }
}
