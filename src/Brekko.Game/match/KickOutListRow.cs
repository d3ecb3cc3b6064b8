using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;

namespace Brekko.Game.match;

/// <summary>A row of the kick list: its number, the player's portrait and name, and the button that proposes the vote.</summary>
public sealed class KickOutListRow : Behaviour
{
    public UiLabel? indexText;
    public UiImage? playerPhoto;
    public UiLabel? playerNameText;
    public UiButton? btn;

    public void SetIndex(int index)
    {
        if (indexText != null) indexText.text = index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The name as the player typed it: the label shows no markup.</summary>
    public void SetPlayerName(string name)
    {
        if (playerNameText == null) return;
        playerNameText.richText = false;
        playerNameText.text = name;
    }

    public void SetData(CharacterMotor character)
    {
        // Characters carry no portrait yet; the row keeps its stand-in picture.
        SetPlayerName(character.playerInfo.name);
        if (btn != null) GameWindow.SetShown(btn.SceneObject, MultiplayerController.gameType != GameMode.Duel);
    }
}
