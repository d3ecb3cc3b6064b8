using System.Diagnostics;
using LiteNetLib;

namespace Brekko.Net.Transport;

/// <summary>
/// When what a manager's peers were sent leaves. With a period of 0 it leaves after every batch that queued it, which
/// under load is nearly one datagram per message. With a period, the first batch after a quiet period still leaves at
/// once, and while the manager is busy the rest wait for its next update, at most one period away, so everything a
/// peer is sent within it goes out merged in one datagram and the update thread wakes once per period, not per message.
/// </summary>
public sealed class SendPacer
{
    private readonly NetManager manager;
    private readonly long periodTicks;
    private long flushedAt = long.MinValue / 2;
    private bool queued;

    /// <summary>Paces <paramref name="manager"/>'s sends; a period above 0 also becomes its update period.</summary>
    public SendPacer(NetManager manager, int periodMs)
    {
        this.manager = manager;
        PeriodMs = Math.Max(0, periodMs);
        periodTicks = PeriodMs * Stopwatch.Frequency / 1000;
        if (PeriodMs > 0) manager.UpdateTime = PeriodMs;
    }

    /// <summary>The longest a queued message waits for its datagram, in milliseconds; 0 is "at once".</summary>
    public int PeriodMs { get; }

    /// <summary>Notes that something was queued for a peer since the last <see cref="Flush"/>.</summary>
    public void Queued() => queued = true;

    /// <summary>Called at the end of each batch of handling: sends now, or leaves it to the update one period away.</summary>
    public void Flush()
    {
        if (!queued) return;
        queued = false;
        if (periodTicks > 0)
        {
            var now = Stopwatch.GetTimestamp();
            if (now - flushedAt < periodTicks) return;
            flushedAt = now;
        }
        manager.TriggerUpdate();
    }
}
