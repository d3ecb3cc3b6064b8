namespace Brekko.Game.Tests.Harness;

/// <summary>A failure inside one headless player, named after it, with the tail of its log.</summary>
public sealed class PlayerFailure(HeadlessPlayer player, string message, Exception inner)
    : Exception($"{player.Name} failed: {message}\n--- {player.Name} log ---\n{string.Join("\n", player.LogLines.TakeLast(20))}", inner)
{
    public string PlayerName { get; } = player.Name;
}
