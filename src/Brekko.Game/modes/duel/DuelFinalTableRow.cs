/*
 * Copies one player's portrait, name and score into a result row, skipping a widget that is not
 * set and showing empty text for a missing name.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;

namespace Brekko.Game.modes.duel;

/// <summary>One player's row in the duel's result window: portrait, name and score.</summary>
public sealed class DuelFinalTableRow : Behaviour
{
    public UiImage? playerIcon;
    public UiLabel? playerName;
    public UiLabel? playerScore;

    public void SetData(CharacterMotor player)
    {
        if (playerIcon != null) playerIcon.sprite = player.playerInfo.playerIcon ?? "";
        if (playerName != null)
        {
            // Rich text goes off first, so markup inside a player's name shows as plain
            // characters.
            playerName.richText = false;
            playerName.text = player.playerInfo.name ?? "";
        }
        if (playerScore != null) playerScore.text = player.playerInfo.score.ToString(CultureInfo.InvariantCulture);
    }
}
