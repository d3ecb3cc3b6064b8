namespace Brekko.Platform;

/// <summary>One row of a leaderboard: place, name, score, and whether it is the signed-in player's own.</summary>
public sealed record LeaderboardEntry(int Rank, string Name, long Score, bool Mine);
