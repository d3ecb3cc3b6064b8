using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.sandbox;

/// <summary>
/// The pause window's form that names a save of the current map: the typed name and the clock's second make the
/// title. A title already saved is not replaced until the player presses Save again on the same name.
/// </summary>
public sealed class SaveGamePanel : Behaviour
{
    public UiTextField? gameNameInput;
    /// <summary>Shown when a save of that title exists: a second press replaces it.</summary>
    public SceneObject? existsMessage;
    /// <summary>Shown when the name cannot make a title.</summary>
    public SceneObject? refusedMessage;

    // The title that exists and waits for the second press, with the text it was made from.
    [NonSerialized] private string? pendingTitle;
    [NonSerialized] private string? pendingText;

    protected override void OnEnable()
    {
        pendingTitle = null;
        Show(existsMessage, false);
        Show(refusedMessage, false);
    }

    public void OnSaveBtnClick()
    {
        var typed = gameNameInput ? gameNameInput!.Text.Trim() : "";
        var confirming = pendingTitle != null && pendingText == typed;
        var title = confirming ? pendingTitle! : typed + "_" + DateTime.Now.Second;
        var result = GameSavingManager.SaveCurrentGameWithName(title, replace: confirming);
        Show(refusedMessage, result == GameSavingManager.SaveResult.Refused);
        Show(existsMessage, result == GameSavingManager.SaveResult.Exists);
        pendingTitle = result == GameSavingManager.SaveResult.Exists ? title : null;
        pendingText = typed;
        if (result == GameSavingManager.SaveResult.Saved) SceneObject.SetActive(false);
    }

    public void OnCancelBtnClick() => SceneObject.SetActive(false);

    private static void Show(SceneObject? o, bool show)
    {
        if (o != null && o) o.SetActive(show);
    }
}
