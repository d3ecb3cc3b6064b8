namespace Brekko.Server.Services;

/// <summary>One row of a leaderboard as the store keeps it.</summary>
public sealed record ScoreEntry(string AccountId, string Name, long Score);
