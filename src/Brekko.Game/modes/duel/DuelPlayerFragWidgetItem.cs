/*
 * Fills one player's entry from a CharacterMotor through SetData, while SetAsKilled and SetAsAlive
 * only swap the portrait's tint.
 */
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;

namespace Brekko.Game.modes.duel;

/// <summary>One player in the duel's widget: portrait, name, and the portrait tinted while the player is down.</summary>
public sealed class DuelPlayerFragWidgetItem : Behaviour
{
    public UiImage? playerIcon;
    public UiLabel? playerName;
    public Color killedColor = new(0.35f, 0.35f, 0.35f, 0.8f);
    public SceneObject? mineIndicator;

    public void SetData(CharacterMotor player)
    {
        if (playerIcon != null) playerIcon.sprite = player.playerInfo.playerIcon ?? "";
        if (playerName != null)
        {
            // Rich text goes off before the name is set, so markup typed into a player's name
            // shows as plain characters.
            playerName.richText = false;
            playerName.text = player.playerInfo.name ?? "";
        }
        if (mineIndicator != null && mineIndicator.ActiveSelf) mineIndicator.SetActive(player.IsMine);
    }

    public void SetAsKilled()
    {
        if (playerIcon != null) playerIcon.color = killedColor;
    }

    public void SetAsAlive()
    {
        if (playerIcon != null) playerIcon.color = Color.White;
    }

    /// <summary>
    /// The tint is the only record of the state, so changing killedColor while a player is down
    /// makes this false.
    /// </summary>
    public bool ShowsKilled => playerIcon != null && playerIcon.color == killedColor;
}
