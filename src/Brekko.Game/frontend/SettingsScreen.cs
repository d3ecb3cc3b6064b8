using Brekko.Engine;
using Brekko.Engine.Services;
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

    /// <summary>The control choice is remembered under this key; it changes nothing else yet.</summary>
    public const string ControlTypeKey = "CarControlType";

    /// <summary>The chosen control button's colour; the others keep the one the scene gives the first.</summary>
    public Color chosenControlColor = new(0.988f, 0.561f, 0.227f);

    private Color? normalControlColor;

    // Without this the switch and the field would show whatever the scene holds rather than what is stored.
    public override void OnShow()
    {
        base.OnShow();
        if (vibroToggle && StorageController.instance)
            vibroToggle!.SetIsOnWithoutNotify(StorageController.instance!.IsVibroAllowed == 1);
        if (nameInput) nameInput!.SetTextWithoutNotify(StorageController.PlayerName);
        MarkControlType(Preferences.Plain.GetInt(ControlTypeKey));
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

    /// <summary>The control-type buttons: the choice is remembered and shown; nothing reads it yet.</summary>
    public void SetCarControlType(int i)
    {
        if (i < 0 || i >= controlButtonsImages.Length) return;
        Preferences.Plain.SetInt(ControlTypeKey, i);
        MarkControlType(i);
    }

    private void MarkControlType(int chosen)
    {
        for (var i = 0; i < controlButtonsImages.Length; i++)
        {
            var image = controlButtonsImages[i];
            if (!image) continue;
            normalControlColor ??= image.color;
            image.color = i == chosen ? chosenControlColor : normalControlColor.Value;
        }
    }
}
