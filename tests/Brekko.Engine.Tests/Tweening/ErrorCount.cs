/*
 * Counts errors through a handler that the constructor attaches and Dispose must detach, or it
 * would go on counting.
 */
namespace Brekko.Engine.Tests.Tweening;

/// <summary>Counts error lines logged while it is alive.</summary>
public sealed class ErrorCount : IDisposable
{
    private int count;

    public ErrorCount() => Log.Written += OnWritten;

    public int Count => count;

    public void Dispose() => Log.Written -= OnWritten;

    private void OnWritten(LogLevel level, string message)
    {
        // Interlocked keeps the count right when several threads log at once.
        if (level == LogLevel.Error) Interlocked.Increment(ref count);
    }
}
