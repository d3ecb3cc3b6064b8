using Brekko.Engine;
using Brekko.Engine.UI;
using Brekko.Game.character;

namespace Brekko.Game.modes.battleroyale;

/// <summary>One player's standings row in a battle royale: the result row's counters and a mark of alive or dead.</summary>
public sealed class BattleRoyaleRowFinale : TeamPlayerRowFinal
{
    public UiImage? aliveStateIcon;
    public string aliveIcon = "";
    public string deadIcon = "";
    /// <summary>The mark's tint for each state, so the row reads without its pictures too.</summary>
    public Color aliveColor = Color.White;
    public Color deadColor = Color.White;

    public override void SetPlayer(CharacterMotor player)
    {
        base.SetPlayer(player);
        if (player != null && player) SetAlive(player.IsAlive);
    }

    public void SetAlive(bool alive)
    {
        if (aliveStateIcon == null) return;
        aliveStateIcon.sprite = alive ? aliveIcon : deadIcon;
        aliveStateIcon.color = alive ? aliveColor : deadColor;
    }
}
