/*
 * Fills the cells of one result-table row with a player's name, counters and icon. SetPlayer
 * copies the values at the moment of the call, so later changes show after another call. A cell
 * left unassigned is skipped.
 */
using System.Globalization;
using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;

namespace Brekko.Game.modes;

/// <summary>One player's row in a result table.</summary>
public class TeamPlayerRowFinal : Behaviour
{
    public UiImage? playerIcon;
    public UiLabel? playerName;
    public UiLabel? kills;
    public UiLabel? killAssists;
    public UiLabel? deaths;
    public UiLabel? score;
    public UiImage? background;
    public Color highlightColor = Color.White;
    public CharacterMotor? player;

    /// <summary>
    /// Fills the name and the four counters; the icon is left to SetIcon, which the caller runs
    /// separately. With null the field is cleared, but the cells keep their previous texts.
    /// </summary>
    public virtual void SetPlayer(CharacterMotor player)
    {
        this.player = player;
        if (player == null) return;
        SetName(player.playerInfo.name);
        SetKills(player.fragsCount);
        SetKillAssists(player.playerInfo.killAssistsCount);
        SetDeaths(player.playerInfo.deathCount);
        SetScore(player.playerInfo.score);
    }

    public void SetName(string name)
    {
        if (playerName == null) return;
        // Turned off before the text is set, so tags inside a player's name show as typed.
        playerName.richText = false;
        playerName.text = name ?? "";
    }

    public void SetKills(int value) => Write(kills, value);
    public void SetKillAssists(int value) => Write(killAssists, value);
    public void SetDeaths(int value) => Write(deaths, value);
    public void SetScore(int value) => Write(score, value);

    public void SetIcon(string sprite)
    {
        if (playerIcon != null) playerIcon.sprite = sprite ?? "";
    }

    /// <summary>Marks the own row: highlighted background and bold texts.</summary>
    public void HighlightAsSelf()
    {
        // Nothing in this class takes the marks off again, so they stay if the row is given
        // another player.
        if (background != null) background.color = highlightColor;
        foreach (var label in new[] { playerName, kills, killAssists, score, deaths })
            if (label != null) label.bold = true;
    }

    private static void Write(UiLabel? label, int value)
    {
        if (label != null) label.text = value.ToString(CultureInfo.InvariantCulture);
    }
}
