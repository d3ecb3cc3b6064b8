using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.frontend;
using Brekko.Net.Client;

namespace Brekko.Game.match;

/// <summary>
/// The password prompt of the room browser. A typed password is checked against the room's digest when the
/// lobby lists one; a room listed only as locked is asked through the server, which alone knows the password,
/// and a refusal shows the same wrong-password hint.
/// </summary>
public sealed class EnterPasswordPanel : Behaviour
{
    public const float HintSeconds = 1.2f;

    public UiTextField? passInput;
    public SceneObject? passwordIsIncorrect;
    public GameConnectionScreen? gameConnectionScreen;

    /// <summary>The room the prompt was opened for.</summary>
    [NonSerialized] public RoomInfo? room;

    /// <summary>A join with the typed password is on its way to the server.</summary>
    [NonSerialized] public bool waitingForServer;

    public void Show(RoomInfo info)
    {
        room = info;
        waitingForServer = false;
        SceneObject.SetActive(true);
        if (passwordIsIncorrect) passwordIsIncorrect!.SetActive(false);
        if (passInput) passInput!.SetTextWithoutNotify("");
    }

    public void CloseWindow()
    {
        room = null;
        waitingForServer = false;
        SceneObject.SetActive(false);
    }

    public void OnJoinBtnClick()
    {
        if (passwordIsIncorrect) passwordIsIncorrect!.SetActive(false);
        if (room == null || waitingForServer) return;
        var listed = GameConnectionScreen.ListedPassword(room);
        if (listed.Length == 0 && !room.HasPassword)
        {
            SceneObject.SetActive(false);
            return;
        }
        var typed = passInput ? passInput!.Text : "";
        if (!RoomTexts.IsValidPassword(typed))
        {
            ShowWrongPassword();
            return;
        }
        if (IsDigest(listed))
        {
            if (GeneralUtils.ComputeHash(typed) != listed)
            {
                ShowWrongPassword();
                return;
            }
            SceneObject.SetActive(false);
        }
        else
        {
            // Only the server can tell; the prompt stays up so a refusal can say so.
            waitingForServer = true;
        }
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(true);
        if (MultiplayerController.instance) MultiplayerController.instance!.JoinRandomRoomWithThisNameAndPass(room.Name, typed);
    }

    /// <summary>The server refused the typed password.</summary>
    public void OnServerRefused()
    {
        waitingForServer = false;
        if (ScreenManager.instance) ScreenManager.instance!.ShowLoading(false);
        ShowWrongPassword();
    }

    public void HidePasPnl()
    {
        if (passwordIsIncorrect) passwordIsIncorrect!.SetActive(false);
    }

    private void ShowWrongPassword()
    {
        if (passwordIsIncorrect) passwordIsIncorrect!.SetActive(true);
        CancelInvoke(nameof(HidePasPnl));
        Invoke(nameof(HidePasPnl), HintSeconds);
    }

    private static bool IsDigest(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);
}
