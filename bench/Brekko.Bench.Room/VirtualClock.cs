using System.Diagnostics;

namespace Brekko.Bench.Room;

/// <summary>
/// Frames of exactly 1/60 s of game time each, paced to at most 60 a second of wall-clock time. A room that cannot
/// keep up runs slower than the wall clock instead of taking longer frames, so what is counted per frame (time,
/// allocation, shots) is always that of one 60 Hz frame.
/// </summary>
public static class VirtualClock
{
    public const float FrameSeconds = 1f / 60f;

    /// <summary>Steps <paramref name="seconds"/> of game time; returns the wall-clock seconds it took.</summary>
    public static double Run(double seconds, Action<float> frame)
    {
        var clock = Stopwatch.StartNew();
        var frames = (long)Math.Round(seconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            var due = i * (double)FrameSeconds;
            var ahead = due - clock.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            frame(FrameSeconds);
        }
        return clock.Elapsed.TotalSeconds;
    }
}
