using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Platform;

namespace Brekko.Game.frontend;

/// <summary>
/// The settings' cloud backup window: shows the signed-in account's restore code, takes one typed in from another
/// device (or after the profile folder was wiped) and signs in as that account, and tells the player when the
/// server does not know this device's backup, instead of quietly starting a new one.
/// </summary>
public sealed class CloudBackupPanel : Behaviour
{
    public UiLabel? codeLabel;
    public UiTextField? codeInput;

    /// <summary>Shown in place of the code while signed out.</summary>
    public SceneObject? notSignedInMessage;

    public SceneObject? unknownAccountMessage;
    public SceneObject? codeNotKnownMessage;
    public SceneObject? restoredMessage;
    public SceneObject? insecureMessage;

    private bool restoring;
    private bool subscribed;

    public void Show()
    {
        SceneObject.SetActive(true);
        if (!subscribed) GameServicesController.Authenticated += OnAuthenticated;
        subscribed = true;
        Refresh();
    }

    public void Close()
    {
        Unsubscribe();
        SceneObject.SetActive(false);
    }

    public void OnRestoreBtn()
    {
        var code = codeInput ? codeInput!.Text : "";
        if (!RestoreCode.TryDecode(code, out _, out _))
        {
            Message(codeNotKnownMessage);
            return;
        }
        restoring = true;
        Message(null);
        GameServicesController.Restore(code);
    }

    public void OnAuthenticated(bool success)
    {
        if (!Alive(this)) return;
        var wasRestoring = restoring;
        restoring = false;
        Refresh();
        if (wasRestoring)
        {
            Message(success ? restoredMessage : GameServicesController.LastSignInStatus == SignInStatus.InsecureAddress ? insecureMessage : codeNotKnownMessage);
            if (success && codeInput) codeInput!.SetTextWithoutNotify("");
        }
    }

    protected override void OnDestroyed() => Unsubscribe();

    private void Refresh()
    {
        var code = GameServicesController.RestoreCode;
        // Blanks between the groups let the label wrap the code over lines; they read back as well as dashes.
        if (codeLabel) codeLabel!.Text = code?.Replace('-', ' ') ?? "";
        if (notSignedInMessage) notSignedInMessage!.SetActive(code == null);
        Message(GameServicesController.LastSignInStatus switch
        {
            SignInStatus.UnknownAccount => unknownAccountMessage,
            SignInStatus.InsecureAddress => insecureMessage,
            _ => null,
        });
    }

    private void Message(SceneObject? shown)
    {
        foreach (var m in new[] { unknownAccountMessage, codeNotKnownMessage, restoredMessage, insecureMessage })
            if (m) m!.SetActive(m == shown);
    }

    private void Unsubscribe()
    {
        if (subscribed) GameServicesController.Authenticated -= OnAuthenticated;
        subscribed = false;
    }
}
