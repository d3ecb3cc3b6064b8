/*
 * Fills one score board row: PlayersListWidget copies the row object, then passes in the name and
 * score and highlights the local player's row. A missing label or image just skips that step.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.match;

/// <summary>One row of the score board.</summary>
public sealed class PlayersRowItem : Behaviour
{
    public UiLabel? playerName;
    public UiLabel? score;
    public Color highlightColor = new(1f, 0.85f, 0.3f, 0.6f);

    /// <summary>Shown as typed: a name cannot style the board.</summary>
    public void SetPlayerName(string name)
    {
        if (playerName == null) return;
        playerName.richText = false;
        playerName.text = name ?? "";
    }

    public void SetScore(int value)
    {
        // The invariant culture keeps the number's form independent of the device's language.
        if (score != null) score.text = value.ToString(CultureInfo.InvariantCulture);
    }

    public void HighlightAsSelf()
    {
        var image = GetComponent<UiImage>();
        if (image != null) image.color = highlightColor;
    }
}
