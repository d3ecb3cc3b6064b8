/*
 * Checks that a Log.Written subscriber receives the level and text of an info and an error line,
 * and detaches the listener even on failure because the event is shared with other tests.
 */
using Brekko.Engine;

namespace Brekko.Engine.Tests;

public class LogTests
{
    [Fact]
    public void ListenerSeesLinesAtOrAboveTheMinimumLevel()
    {
        var seen = new List<(LogLevel, string)>();
        // Other tests log from their own threads at the same time.
        void Listener(LogLevel l, string m) { lock (seen) seen.Add((l, m)); }
        Log.Written += Listener;
        try
        {
            Log.Info("probe-info");
            Log.Error("probe-error");
        }
        finally { Log.Written -= Listener; }
        Assert.Contains((LogLevel.Info, "probe-info"), seen);
        Assert.Contains((LogLevel.Error, "probe-error"), seen);
    }
}
