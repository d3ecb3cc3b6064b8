using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.frontend;

/// <summary>Edits the player's name and the vibration switch; both are stored as they change.</summary>
public sealed class SettingsScreen : BaseScreen
{
    public UiToggle? vibroToggle;
    public UiTextField? nameInput;
    public SceneObject[] controlTypeButtons = [];
    public string ActiveControlButtonSprite = "";
    public UiImage[] controlButtonsImages = [];

    // Without this the switch and the field would show whatever the scene holds rather than what is stored.
    public override void OnShow()
    {
        base.OnShow();
        if (vibroToggle && StorageController.instance)
            vibroToggle!.SetIsOnWithoutNotify(StorageController.instance!.IsVibroAllowed == 1);
        if (nameInput) nameInput!.SetTextWithoutNotify(StorageController.PlayerName);
    }

    public void handleVibroChange()
    {
        if (!vibroToggle || !StorageController.instance) return;
        StorageController.instance!.IsVibroAllowed = vibroToggle!.IsOn ? 1 : 0;
    }

    public void handlePlayerNameInput()
    {
        if (!nameInput) return;
        var text = nameInput!.Text;
        if (string.IsNullOrEmpty(text)) return;
        Log.Info("handlePlayerNameInput = " + text);
        StorageController.PlayerName = MainMenuScreen.CutName(text);
    }

    public override void MoveToPreviousScreen()
    {
        // Whatever the field holds is stored, an emptied one included: the profile then reads a fresh random name.
        // Stored before going back, so the main menu shows the new name as it appears.
        if (nameInput) StorageController.PlayerName = MainMenuScreen.CutName(nameInput!.Text ?? "");
        base.MoveToPreviousScreen();
    }

    public void SetCarControlType(int i) { }
}
