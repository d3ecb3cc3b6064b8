using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Platform;

namespace Brekko.Game.Tests.frontend;

/// <summary>The backup's account outliving the device: the restore code of the settings, and a server that does not
/// know the device's account, against the real services.</summary>
public class CloudRestoreTests : ServicesTestBase
{
    private const string SignIn = "Canvas/MainMenu/Links/SignIn";
    private const string Window = "Canvas/CloudBackup";

    private string IdKey => "GameServicesId@127.0.0.1:" + Host.Port;
    private string SecretKey => "GameServicesSecret@127.0.0.1:" + Host.Port;

    private static void OpenBackupWindow()
    {
        Click("Canvas/MainMenu/Settings");
        Frames(30);
        Click("Canvas/Settings/Card/Backup");
        Frames(2);
        Assert.True(Active(Window));
    }

    private static string Shown(string path) => SceneObject.FindByName(path)!.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void TheRestoreCodeOfTheSettingsBringsTheBackupBackAfterTheProfileIsWiped()
    {
        LoadMenu();
        OpenBackupWindow();
        Assert.True(Active(Window + "/Card/Code/NotSignedIn"));
        Assert.Equal("", Shown(Window + "/Card/Code/Text"));
        Click(Window + "/Card/Close");
        Click("Canvas/Settings/Card/Back");
        Frames(30);

        Click(SignIn);
        StepUntil(() => GameServicesController.IsSignedIn, "the sign-in");
        var account = GameServicesController.platform!.LocalUserId;
        LocalStore.GiveMoney(490);
        StepUntil(() => CountLogged("OnSavedGameWritten Success") >= 1, "the backup");
        var coins = LocalStore.currencyBalance;
        OpenBackupWindow();
        var code = Shown(Window + "/Card/Code/Text");
        Assert.False(Active(Window + "/Card/Code/NotSignedIn"));
        Assert.True(RestoreCode.TryDecode(code, out var id, out var secret));
        Assert.Equal((account, Second.GetString(SecretKey)), (id, secret));

        // The profile folder is gone: a new run starts from nothing, then takes the code, typed carelessly.
        EngineLoop.Reset();
        Engine.Services.Preferences.Configure(Path.Combine(ServerFolder, "wiped"));
        LoadMenu();
        Assert.NotEqual(coins, LocalStore.currencyBalance);
        OpenBackupWindow();
        var input = SceneObject.FindByName(Window + "/Card/Input")!.GetComponent<UiTextField>()!;
        input.Text = "not a code";
        Click(Window + "/Card/Restore");
        Assert.True(Active(Window + "/Card/CodeNotKnown"));
        input.Text = code.ToLowerInvariant().Replace(' ', '-').Replace('0', 'o');
        Click(Window + "/Card/Restore");
        StepUntil(() => GameServicesController.IsSignedIn, "the restore");
        Assert.Equal(account, GameServicesController.platform!.LocalUserId);
        StepUntil(() => LocalStore.currencyBalance == coins, "the merge of the restored backup");
        Assert.True(Active(Window + "/Card/Restored"));
        Assert.Equal(code, Shown(Window + "/Card/Code/Text"));
        Assert.Equal(96, code.Length); // 77 characters in groups of four
        // It is this device's account from now on: the next run signs in as it by itself.
        Assert.Equal(account, Second.GetString(IdKey));
        Assert.DoesNotContain(secret, LogText());
    }

    [Fact]
    public void AnAccountTheServerDoesNotKnowIsToldToThePlayerAndReplacedOnlyWhenThePlayerAsks()
    {
        LoadMenu();
        Click(SignIn);
        StepUntil(() => GameServicesController.IsSignedIn, "the sign-in");
        var account = GameServicesController.platform!.LocalUserId;

        // The next run's server does not know the device's account (here: its secret no longer matches).
        EngineLoop.Reset();
        Second.SetString(SecretKey, new string('A', 43));
        ClearLog();
        LoadMenu();
        StepUntil(() => Logged(LogLevel.Info, "AUTH STATUS UnknownAccount"), "the silent sign-in");
        Frames(2);
        Assert.False(GameServicesController.IsSignedIn);
        Assert.True(Active(Window));
        Assert.True(Active(Window + "/Card/UnknownAccount"));
        Assert.Equal(account, Second.GetString(IdKey));
        Assert.Equal(new string('A', 43), Second.GetString(SecretKey));

        // The player's own press of the sign-in button, after being told, starts over.
        Click(Window + "/Card/Close");
        Click(SignIn);
        StepUntil(() => GameServicesController.IsSignedIn, "the new account");
        Assert.NotEqual(account, GameServicesController.platform!.LocalUserId);
        Assert.Equal(GameServicesController.platform!.LocalUserId, Second.GetString(IdKey));
    }
}
