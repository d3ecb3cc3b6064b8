namespace Brekko.Game.modes.battleroyale;

/// <summary>What a battle royale pays the own player, in experience and coins.</summary>
public static class BattleRoyaleReward
{
    /// <summary>Every player for himself, at the end: 20 + 3 per frag and assist (+50 for the winner), 8 + 2 per frag (+10).</summary>
    public static (int Exp, int Coins) PvPEnd(int frags, int assists, bool winner) =>
        (20 + 3 * (frags + assists) + (winner ? 50 : 0), 8 + 2 * frags + (winner ? 10 : 0));

    /// <summary>Sides, at the own death: frags plus half the assists (rounded down, at 0.51 each) plus 5, in both.</summary>
    public static int TeamsDeath(int frags, int assists) => frags + (int)(0.51f * assists) + 5;

    /// <summary>Sides, at the end: 10 and 5 for the winning side, 2 and 2 otherwise (a draw included).</summary>
    public static (int Exp, int Coins) TeamsEnd(bool won) => won ? (10, 5) : (2, 2);
}
