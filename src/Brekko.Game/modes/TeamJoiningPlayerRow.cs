using Brekko.Engine;
using Brekko.Engine.UI;

namespace Brekko.Game.modes;

/// <summary>One player's name in a side list or a lobby list.</summary>
public sealed class TeamJoiningPlayerRow : Behaviour
{
    public UiLabel? playerName;
    /// <summary>Part of the row's layout; no screen fills it.</summary>
    public UiLabel? fragsCount;

    public void SetPlayerName(string name)
    {
        // Names come from other players: shown as typed, never as markup.
        if (playerName == null) return;
        playerName.richText = false;
        playerName.text = name ?? "";
    }
}
