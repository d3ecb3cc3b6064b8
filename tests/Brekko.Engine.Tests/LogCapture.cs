namespace Brekko.Engine.Tests;

/// <summary>Collects log lines written while it is alive (lines from tests running alongside included).</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture() => Log.Written += OnWritten;

    public bool Has(LogLevel level, string fragment)
    {
        lock (lines) return lines.Any(l => l.Level == level && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }
}
