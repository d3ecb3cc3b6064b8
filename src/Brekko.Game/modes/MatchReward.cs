using Brekko.Game.character;

namespace Brekko.Game.modes;

/// <summary>The coins and experience a timed match pays the own player: a share of five per listed player by kills.</summary>
public static class MatchReward
{
    public static int Of(int ownFrags, IReadOnlyList<CharacterMotor> listed)
    {
        float sum = 0f;
        foreach (var p in listed) sum += p.fragsCount;
        if (sum == 0f) sum = 1f;
        var reward = (int)MathF.Ceiling(ownFrags / sum * (5f * listed.Count));
        return reward == 0 ? 1 : reward;
    }
}
