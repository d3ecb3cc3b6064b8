using Brekko.Engine;

namespace Brekko.Net;

/// <summary>Writes each fixed text at most once a second, so a flood of bad input cannot flood the log.
/// Safe to share between threads.</summary>
public sealed class LogThrottle(Func<double> clock)
{
    private readonly Dictionary<string, (double Last, int Suppressed)> seen = new(StringComparer.Ordinal);

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Info(string text) => Write(LogLevel.Info, text);

    private void Write(LogLevel level, string text)
    {
        string suffix;
        lock (seen)
        {
            var now = clock();
            if (seen.TryGetValue(text, out var s) && now - s.Last < 1.0)
            {
                seen[text] = (s.Last, s.Suppressed + 1);
                return;
            }
            suffix = s.Suppressed > 0 ? $" (and {s.Suppressed} more)" : "";
            seen[text] = (now, 0);
            if (seen.Count > 256) seen.Clear();
        }
        Log.Write(level, text + suffix);
    }
}
