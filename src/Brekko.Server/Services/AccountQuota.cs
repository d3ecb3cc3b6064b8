namespace Brekko.Server.Services;

/// <summary>What one account may keep: saved games (their count and their data's total bytes) and leaderboard
/// entries. <see cref="None"/> checks nothing.</summary>
public sealed record AccountQuota(int SavedGames, long SavedGameBytes, int LeaderboardEntries)
{
    public static readonly AccountQuota None = new(int.MaxValue, long.MaxValue, int.MaxValue);
}
