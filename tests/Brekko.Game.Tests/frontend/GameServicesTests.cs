/*
 * Takes the menu scene through sign-in, score posting and the leaderboard screen, reading the
 * outcome from GameServicesController's static state, the log and the scene's objects. Service
 * answers arrive over later frames, so the tests step the engine with StepUntil before they
 * assert. EngineLoop.Reset plays the part of a restart: the static platform goes, while the stored
 * preferences remain.
 */
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;

namespace Brekko.Game.Tests.frontend;

/// <summary>Sign-in, the level leaderboard and our leaderboard screen, against the real services.</summary>
public class GameServicesTests : ServicesTestBase
{
    private const string SignIn = "Canvas/MainMenu/Links/SignIn";
    private const string Leaders = "Canvas/MainMenu/Links/Leaderboard";

    [Fact]
    public void TheFirstRunSignsInOnlyFromTheButtonAndLaterStartsByThemselves()
    {
        LoadMenu();
        // Thirty frames give an automatic sign-in time to start, so the missing status line below
        // means that none was tried.
        Frames(30);
        Assert.False(GameServicesController.IsSignedIn);
        Assert.True(Active(SignIn));
        Assert.False(Active(Leaders));
        Assert.False(Logged(LogLevel.Info, "AUTH STATUS"));

        Click(SignIn);
        StepUntil(() => GameServicesController.IsSignedIn, "the sign-in");
        Assert.True(Logged(LogLevel.Info, "AUTH STATUS Success"));
        Assert.Equal(1, Plain.GetInt("HasEverSuccessfullyAuthenticated"));
        // The device's secret is readable by the player alone, and never written to the log.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Second.FilePath));
        Assert.True(Active(Leaders));
        var client = GameServicesController.platform!;
        var account = client.LocalUserId;

        // The menu again in the same run: no second activation, still signed in.
        LoadMenu();
        Assert.Same(client, GameServicesController.platform);
        Assert.True(Active(Leaders));
        Assert.False(Active(SignIn));

        // A later run signs in by itself, with the same device account.
        EngineLoop.Reset();
        // Only the running state is gone; the device account survives in the preferences, which is
        // why the same user id comes back below.
        Assert.Null(GameServicesController.platform);
        LoadMenu();
        StepUntil(() => GameServicesController.IsSignedIn, "the silent sign-in");
        Assert.Equal(account, GameServicesController.platform!.LocalUserId);
        Assert.True(Active(Leaders));
        Assert.DoesNotContain(Second.GetString("GameServicesSecret@127.0.0.1:" + Host.Port), LogText());
    }

    [Fact]
    public void TwoPlayersPostTheirLevelsAndTheScreenShowsThemInOrder()
    {
        PlayAs("Hen", exp: 80);      // level 3
        EngineLoop.Reset();
        // PlayAs waits for a post count of exactly 1, so the first player's lines must be gone
        // before the second one plays.
        ClearLog();
        // A separate preference folder makes the second player a new device with its own account.
        // It has to be set before PlayAs stores the name.
        Engine.Services.Preferences.Configure(Path.Combine(ServerFolder, "second-player"));
        PlayAs("Rooster", exp: 140); // level 5

        Click(Leaders);
        var screen = (LeaderboardScreen)ScreenManager.instance!.currentScreen!;
        Assert.Equal("Leaderboard", screen.Name);
        StepUntil(() => screen.shown.Count == 2, "the leaderboard");
        Assert.Equal("1. Rooster  5", screen.rows[0].Text);
        Assert.Equal("2. Hen  3", screen.rows[1].Text);
        Assert.Equal("", screen.rows[2].Text);
        // Rooster is the player signed in now, so the first row takes the own-row colour and Hen's
        // keeps the ordinary one.
        Assert.Equal(screen.ownRowColor, screen.rows[0].color);
        Assert.Equal(screen.rowColor, screen.rows[1].color);
    }

    /// <summary>
    /// Needs a log without earlier post lines, and returns once the level reached through exp has
    /// been accepted by the service.
    /// </summary>
    private void PlayAs(string name, int exp)
    {
        Engine.Services.Preferences.Second.SetString("PlayerName", name);
        LoadMenu();
        GameServicesController.CallAuthenticate();
        StepUntil(() => GameServicesController.IsSignedIn, "the sign-in of " + name);
        // The sign-in posts the level reached so far.
        StepUntil(() => CountLogged("PostScoreToLeaderboard STATUS") == 1, "the first level of " + name);
        // Taken after the sign-in's own post, so the wait below ends only on a further successful
        // post, the one that AddExp causes.
        var posts = CountLogged("PostScoreToLeaderboard STATUS True");
        StatisticsManager.AddExp(exp);
        StepUntil(() => CountLogged("PostScoreToLeaderboard STATUS True") > posts, "the level of " + name);
    }
}
