namespace Brekko.Server.Services;

/// <summary>A player's saved game as the store keeps it. <see cref="Revision"/> grows by one with every accepted write.</summary>
public sealed record StoredSavedGame(byte[] Data, long PlayedTimeMs, string Description, long Revision, long ModifiedMs);
