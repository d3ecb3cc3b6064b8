using System.Diagnostics;

namespace Brekko.Game.Tests.Harness;

/// <summary>
/// Frames at about 60 a second of wall-clock time, each as long as the clock says: on a busy machine a late
/// frame is a long one, so movement stays true on the server clock that drawing follows.
/// </summary>
public static class WallClock
{
    /// <summary>Calls <paramref name="frame"/> with each frame's length (at most 0.1 s) until the time has passed.</summary>
    public static void Run(double seconds, Action<float> frame)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            var now = clock.Elapsed.TotalSeconds;
            var dt = now - last;
            if (dt < 1.0 / 60)
            {
                Thread.Sleep(TimeSpan.FromSeconds(1.0 / 60 - dt));
                continue;
            }
            last = now;
            frame((float)Math.Min(dt, 0.1));
        }
    }
}
